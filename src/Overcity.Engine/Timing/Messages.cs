/*
 * Delivers a named call to the behaviours of one object, of it and its ancestors, or of it and its
 * active descendants. Each route ends in SendToObject, which calls through MethodCache and reports
 * a handler's exception to Lifecycle so the remaining components still get the message. The
 * results are combined, and a missing receiver throws only after the whole route has been tried.
 */
namespace Overcity.Engine;

/// <summary>Calls a method by name on every component of an object (and up or down its hierarchy).</summary>
internal static class Messages
{
    public static bool Send(GameObject go, string method, object arg, bool requireReceiver)
    {
        bool received = SendToObject(go, method, arg);
        if (!received && requireReceiver) MissingReceiver(go, method);
        return received;
    }

    public static void SendUpwards(GameObject go, string method, object arg, bool requireReceiver)
    {
        bool received = false;
        for (var t = go.Transform; t != null; t = t.Parent) received |= SendToObject(t.GameObject, method, arg);
        if (!received && requireReceiver) MissingReceiver(go, method);
    }

    public static void Broadcast(GameObject go, string method, object arg, bool requireReceiver)
    {
        bool received = BroadcastInner(go, method, arg);
        if (!received && requireReceiver) MissingReceiver(go, method);
    }

    private static bool BroadcastInner(GameObject go, string method, object arg)
    {
        // An inactive object cuts off its whole branch. Send and SendUpwards make no such check.
        if (!go.ActiveInHierarchy) return false;
        bool received = SendToObject(go, method, arg);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) received |= BroadcastInner(t.GetChild(i).GameObject, method, arg);
        return received;
    }

    private static bool SendToObject(GameObject go, string method, object arg)
    {
        if (go == null) return false;
        bool received = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked at each step because an earlier handler in this loop may have destroyed a
            // later component.
            if (c._destroyed || c is not Behaviour) continue;
            try
            {
                // The |= operator does not short-circuit, so later components are called even
                // after one has received. A null argument prefers the parameterless method, any
                // other the one-parameter method.
                received |= arg == null ? MethodCache.Call(c, method) : MethodCache.Call(c, method, arg);
            }
            catch (Exception e) { Lifecycle.Report(c, method, e); }
        }
        return received;
    }

    private static void MissingReceiver(GameObject go, string method) =>
        throw new InvalidOperationException($"message '{method}' sent to '{go.Name}' has no receiver");
}
