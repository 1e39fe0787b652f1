namespace Overcity.Engine;

/// <summary>
/// The rules for creation, activation, deactivation and start. Creation (Awake) runs the first time
/// an object is active in a live scene, for all its components in the order they were added, before
/// any of them is activated (OnEnable). Deactivation runs OnDisable and stops the object's routines.
/// </summary>
internal static class Lifecycle
{
    /// <summary>When set, an exception in a component step is rethrown (tests); otherwise logged.</summary>
    public static bool RethrowErrors;

    public static event Action<string> ErrorLogged;

    public static void Report(Component c, string step, Exception e)
    {
        string msg = $"{c?.GetType().Name} on '{c?.GameObject?.Name}' failed in {step}: {e}";
        Log.Error(msg);
        ErrorLogged?.Invoke(msg);
        if (RethrowErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
    }

    public static void PropagateActive(GameObject go, bool active)
    {
        if (go._activeInHierarchy == active) return;
        if (active)
        {
            // lists are reused (pooled objects switch on all the time); activation steps may nest
            var list = ActivationLists.Count > 0 ? ActivationLists.Pop() : new List<GameObject>();
            try
            {
                MarkActive(go, true, list);
                RunActivation(list);
            }
            finally
            {
                list.Clear();
                ActivationLists.Push(list);
            }
        }
        else Deactivate(go);
    }

    private static readonly Stack<List<GameObject>> ActivationLists = new();

    /// <summary>Room in the next activation's list for this many objects (a hidden panel or prop group switched on at once).</summary>
    public static void ReserveActivation(int objects)
    {
        if (ActivationLists.Count == 0) ActivationLists.Push(new List<GameObject>(objects));
        else ActivationLists.Peek().EnsureCapacity(objects);
    }

    /// <summary>Sets the active-in-hierarchy flag down a subtree and collects what became active.</summary>
    public static void MarkActive(GameObject go, bool parentActive, List<GameObject> becameActive)
    {
        bool active = parentActive && go._activeSelf;
        if (!active || go._activeInHierarchy) return;
        go._activeInHierarchy = true;
        becameActive.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkActive(t.GetChild(i).GameObject, true, becameActive);
    }

    public static void RunActivation(List<GameObject> objects)
    {
        // creation first for the whole subtree, so activation steps can rely on every sibling existing
        foreach (var go in objects)
        {
            if (go._destroyed) continue;
            go._awakeDone = true;
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._awakeCalled || c._destroyed) continue;
                if (!go._activeInHierarchy) break;
                c._awakeCalled = true;
                long mark = AllocationProbe.Mark();
                try { c.Awake(); } catch (Exception e) { Report(c, "Awake", e); }
                AllocationProbe.Add(mark, c, "Awake");
            }
        }
        foreach (var go in objects)
        {
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (go._destroyed || !go._activeInHierarchy) break;
                var c = comps[i];
                if (c._destroyed || c._enabledRunning || !c._awakeCalled) continue;
                if (c is Behaviour b && !b.Enabled) continue;
                EnableComponent(c);
            }
        }
    }

    private static void Deactivate(GameObject go)
    {
        if (!go._activeInHierarchy) return;
        go._activeInHierarchy = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._enabledRunning) DisableComponent(c);
            if (c is Behaviour b) Scheduler.StopRoutines(b, null, null);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (child._activeInHierarchy) Deactivate(child);
        }
    }

    public static void ComponentAddedWhileActive(Component c)
    {
        if (!c._awakeCalled)
        {
            c._awakeCalled = true;
            long mark = AllocationProbe.Mark();
            try { c.Awake(); } catch (Exception e) { Report(c, "Awake", e); }
            AllocationProbe.Add(mark, c, "Awake");
        }
        if (c._destroyed || !c.GameObject._activeInHierarchy) return;
        if (c is Behaviour b && !b.Enabled) return;
        EnableComponent(c);
    }

    public static void EnableComponent(Component c)
    {
        if (c._enabledRunning || c._destroyed) return;
        var scene = c.GameObject.Scene;
        if (scene == null) return;
        if (!c._awakeCalled)
        {
            c._awakeCalled = true;
            long awakeMark = AllocationProbe.Mark();
            try { c.Awake(); } catch (Exception e) { Report(c, "Awake", e); }
            AllocationProbe.Add(awakeMark, c, "Awake");
            if (c._destroyed || !c.GameObject._activeInHierarchy) return;
        }
        c._enabledRunning = true;
        if (c is Behaviour b)
        {
            var traits = b.Traits;
            if (traits.HasUpdate) scene.Updates.Add(b, ref b._updateSlot);
            if (traits.HasFixedUpdate) scene.FixedUpdates.Add(b, ref b._fixedSlot);
            if (traits.HasLateUpdate) scene.LateUpdates.Add(b, ref b._lateSlot);
        }
        if (!c._startCalled && !c._startQueued)
        {
            c._startQueued = true;
            scene.PendingStarts.Add(c);
        }
        long mark = AllocationProbe.Mark();
        try { c.OnEnable(); } catch (Exception e) { Report(c, "OnEnable", e); }
        AllocationProbe.Add(mark, c, "OnEnable");
    }

    public static void DisableComponent(Component c)
    {
        if (!c._enabledRunning) return;
        c._enabledRunning = false;
        var scene = c.GameObject?.Scene;
        if (c is Behaviour b && scene != null)
        {
            scene.Updates.Remove(ref b._updateSlot);
            scene.FixedUpdates.Remove(ref b._fixedSlot);
            scene.LateUpdates.Remove(ref b._lateSlot);
        }
        long mark = AllocationProbe.Mark();
        try { c.OnDisable(); } catch (Exception e) { Report(c, "OnDisable", e); }
        AllocationProbe.Add(mark, c, "OnDisable");
    }

    /// <summary>Start steps for everything enabled since the last call, in the order it was enabled.</summary>
    public static void RunPendingStarts(Scene scene)
    {
        var list = scene.PendingStarts;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            c._startQueued = false;
            if (c._destroyed || c._startCalled || !c._enabledRunning) continue;
            c._startCalled = true;
            long mark = AllocationProbe.Mark();
            try { c.Start(); } catch (Exception e) { Report(c, "Start", e); }
            AllocationProbe.Add(mark, c, "Start");
        }
        list.Clear();
    }
}
