namespace Overcity.Engine;

/// <summary>
/// A set of objects that run together. A scene is built first (lifecycle held back), then made
/// live: every active object runs its creation and activation steps, and frames start.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene _buildTarget;

    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _all = new();
    private bool _unloading;
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<(EngineObject obj, float due)> _pendingDestroy = new();
    private readonly List<SceneSystem> _systems = new();
    private int _creationCounter;

    internal readonly BehaviourList Updates = new();
    internal readonly BehaviourList FixedUpdates = new();
    internal readonly BehaviourList LateUpdates = new();
    internal readonly List<Component> PendingStarts = new();

    public string Name { get; }
    public bool IsLive { get; private set; }
    public bool IsUnloaded { get; private set; }

    public Scene(string name) => Name = name;

    /// <summary>Where `new GameObject()` puts its object: the scene under construction, else the active one.</summary>
    public static Scene CurrentForCreation => _buildTarget ?? SceneManager.ActiveScene;

    /// <summary>Runs a builder with this scene as the target for new objects.</summary>
    public void Build(Action<Scene> builder)
    {
        var previous = _buildTarget;
        _buildTarget = this;
        try { builder(this); }
        finally { _buildTarget = previous; }
    }

    public IReadOnlyList<GameObject> RootObjects => _roots;
    public IReadOnlyList<GameObject> AllObjects => _all;

    internal void AddRoot(GameObject go)
    {
        go._scene = this;
        go._creationOrder = _creationCounter++;
        _roots.Add(go);
        _all.Add(go);
        AddTag(go, go.Tag);
        if (IsLive)
        {
            go._activeInHierarchy = go.ActiveSelf;
            go._awakeDone = go.ActiveSelf;
        }
        foreach (var s in _systems) s.ObjectAdded(go);
    }

    /// <summary>Adds an object (made elsewhere, e.g. a copy) with no lifecycle step.</summary>
    internal void Adopt(GameObject go, bool asRoot)
    {
        go._scene = this;
        go._creationOrder = _creationCounter++;
        if (asRoot) _roots.Add(go);
        _all.Add(go);
        AddTag(go, go.Tag);
        foreach (var s in _systems) s.ObjectAdded(go);
    }

    internal void AddRootExisting(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void RemoveObject(GameObject go)
    {
        // the lists are cleared at once when the whole scene goes: one by one each removal shifts
        // lists of every object, which made a crowded city's unload take most of a second
        if (_unloading)
        {
            foreach (var sys in _systems) sys.ObjectRemoved(go);
            return;
        }
        _roots.Remove(go);
        _all.Remove(go);
        if (_byTag.TryGetValue(go.Tag, out var list)) list.Remove(go);
        foreach (var s in _systems) s.ObjectRemoved(go);
    }

    internal void RetagObject(GameObject go, string oldTag, string newTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list)) list.Remove(go);
        AddTag(go, newTag);
    }

    private void AddTag(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<GameObject>();
        list.Add(go);
    }

    // --- look-ups (active objects only, like a player would see them) ---

    public GameObject Find(string name)
    {
        if (name != null && name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in _roots)
                if (r.ActiveInHierarchy && r.Name == parts[0])
                {
                    var t = parts.Length == 1 ? r.Transform : r.Transform.Find(parts[1]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in _all)
            if (go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    /// <summary>Any object of that name, active or not.</summary>
    public GameObject FindIncludingInactive(string name)
    {
        foreach (var go in _all)
            if (go.Name == name) return go;
        return null;
    }

    public GameObject FindWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return null;
        foreach (var go in list) if (go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        var result = new List<GameObject>(list.Count);
        foreach (var go in list) if (go.ActiveInHierarchy) result.Add(go);
        return result.ToArray();
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return;
        foreach (var go in list) if (go.ActiveInHierarchy) results.Add(go);
    }

    /// <summary>Every live component of a type in this scene (active objects only unless asked).</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var go in _all)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed) results.Add(t);
        }
    }

    public T FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _all)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            foreach (var c in go._components)
                if (c is T t && !c._destroyed) return t;
        }
        return null;
    }

    // --- systems (physics, navigation, animation, rendering lists) ---

    /// <summary>The scene's instance of a system, made on first request.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var created = new T();
        created.Scene = this;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= created.Order) i++;
        _systems.Insert(i, created);
        created.Initialise();
        return created;
    }

    public T TryGetSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<SceneSystem> Systems => _systems;
    internal List<SceneSystem> SystemList => _systems;

    // --- destruction ---

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        _pendingDestroy.Add((obj, Time.GameTime + Math.Max(0f, delay)));
    }

    internal void RunPendingDestroys()
    {
        if (_pendingDestroy.Count == 0) return;
        float now = Time.GameTime;
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            var (obj, due) = _pendingDestroy[i];
            if (due > now + 1e-6f) continue;
            _pendingDestroy.RemoveAt(i);
            i--;
            EngineObject.DestroyImmediate(obj);
        }
    }

    // --- going live and away ---

    /// <summary>Makes the scene run: creation steps for every active object, then activation steps.</summary>
    internal void GoLive()
    {
        if (IsLive) return;
        IsLive = true;
        var awaken = new List<GameObject>();
        foreach (var root in _roots.ToArray()) Lifecycle.MarkActive(root, true, awaken);
        Lifecycle.RunActivation(awaken);
    }

    private bool _reserved;

    /// <summary>
    /// After the scene's first frame: room in the step lists and the start queue for every behaviour
    /// it holds, and in the activation list for every hidden object, so switching on a hidden panel,
    /// prop group or pool member during play grows none of them. Only capacity changes.
    /// </summary>
    internal void ReserveAhead()
    {
        if (_reserved) return;
        _reserved = true;
        int hidden = 0, unstarted = 0, updates = 0, fixedUpdates = 0, lateUpdates = 0, animators = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var go = _all[i];
            if (!go._activeInHierarchy) hidden++;
            var comps = go._components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (!c._startCalled) unstarted++;
                if (c is Animator a)
                {
                    animators++;
                    try { a.MakeRoomAhead(); } catch (Exception e) { Lifecycle.Report(a, "MakeRoomAhead", e); }
                }
                if (c is not Behaviour b) continue;
                var traits = b.Traits;
                if (traits.HasUpdate) updates++;
                if (traits.HasFixedUpdate) fixedUpdates++;
                if (traits.HasLateUpdate) lateUpdates++;
            }
        }
        Lifecycle.ReserveActivation(hidden);
        PendingStarts.EnsureCapacity(unstarted);
        // removals leave holes until the next walk: a little room above the members
        Updates.EnsureCapacity(updates + 64);
        FixedUpdates.EnsureCapacity(fixedUpdates + 64);
        LateUpdates.EnsureCapacity(lateUpdates + 64);
        TryGetSystem<AnimationSystem>()?.Reserve(animators);
        Scheduler.ReserveCalls(64);
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        _unloading = true;
        foreach (var root in _roots.ToArray()) EngineObject.DestroyImmediate(root);
        _roots.Clear();
        _all.Clear();
        _byTag.Clear();
        _unloading = false;
        foreach (var s in _systems) s.Dispose();
        _systems.Clear();
        IsLive = false;
        IsUnloaded = true;
    }
}

/// <summary>Per-scene engine service that hooks into the frame (physics, animation, navigation...).</summary>
public abstract class SceneSystem : IDisposable
{
    public Scene Scene { get; internal set; }

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    public virtual void Initialise() { }
    /// <summary>One physics step: step the world, then raise trigger and contact callbacks.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>After frame updates and routines, before animation.</summary>
    public virtual void AfterUpdate(float dt) { }
    /// <summary>The animation phase: advance, events, root motion.</summary>
    public virtual void Animate(float dt) { }
    /// <summary>After late updates.</summary>
    public virtual void AfterLateUpdate(float dt) { }
    public virtual void ObjectAdded(GameObject go) { }
    public virtual void ObjectRemoved(GameObject go) { }
    public virtual void Dispose() { }
}
