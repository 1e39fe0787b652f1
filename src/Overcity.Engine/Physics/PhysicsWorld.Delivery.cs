/*
 * Walks three pair lists in a fixed order: trigger exits, then trigger enters and stays, then
 * collisions in the order GatherContacts listed them. Side A of a pair is told before side B; for
 * each side one method picks the GameObjects to notify and a second calls their Behaviours. A kind
 * byte travels along and selects the callback: 0 enter, 1 stay, 2 exit.
 */
namespace Overcity.Engine;

// Delivery: the step's trigger and collision callbacks sent to the components, after the step.
public sealed partial class PhysicsWorld
{
    private void DeliverEvents()
    {
        for (int i = 0; i < _triggerExits.Count; i++)
        {
            var p = _triggerExits[i];
            SendTrigger(p.A, p.RbA, p.B, 2);
            SendTrigger(p.B, p.RbB, p.A, 2);
            Recycle(p);
        }
        _triggerExits.Clear();
        // callbacks never change this list (removals wait for the next step), so it is walked as it is
        for (int i = 0; i < _currentPairs.Count; i++)
        {
            var p = _currentPairs[i];
            byte kind = p.Fresh ? (byte)0 : (byte)1;
            // Cleared once read, so a new pair sends kind 0 now and kind 1 on the next delivery if
            // it is still listed.
            p.Fresh = false;
            SendTrigger(p.A, p.RbA, p.B, kind);
            SendTrigger(p.B, p.RbB, p.A, kind);
        }
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var p = _contactEvents[i];
            // GatherContacts fills both lists together, so one index serves both.
            byte kind = _contactKinds[i];
            SendCollision(p.A, p.RbA, p.ViewA, kind);
            SendCollision(p.B, p.RbB, p.ViewB, kind);
            // Pooled only after both sends, since the callbacks read the views this pair owns.
            if (kind == 2) _contactPool.Push(p);
        }
        _contactEvents.Clear();
    }

    private static void SendTrigger(Collider self, Rigidbody owner, Collider other, byte kind)
    {
        var go = self.GameObject;
        if (go == null) return;
        SendTriggerTo(go, other, kind);
        var rbGo = owner?.GameObject;
        // A collider on a child object notifies the child, then its body's object; when both are
        // the same object it hears once.
        if (rbGo != null && !ReferenceEquals(rbGo, go)) SendTriggerTo(rbGo, other, kind);
    }

    private static void SendTriggerTo(GameObject go, Collider other, byte kind)
    {
        if (go._destroyed || !go.ActiveInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested per component, as an earlier callback in this loop may have destroyed a later
            // one.
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            try
            {
                if (kind == 0) b.OnTriggerEnter(other);
                else if (kind == 1) b.OnTriggerStay(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { Lifecycle.Report(b, kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", e); }
        }
    }

    private static void SendCollision(Collider self, Rigidbody owner, Collision view, byte kind)
    {
        var go = self.GameObject;
        if (go == null) return;
        SendCollisionTo(go, view, kind);
        var rbGo = owner?.GameObject;
        if (rbGo != null && !ReferenceEquals(rbGo, go)) SendCollisionTo(rbGo, view, kind);
    }

    private static void SendCollisionTo(GameObject go, Collision view, byte kind)
    {
        if (go._destroyed || !go.ActiveInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            try
            {
                if (kind == 0) b.OnCollisionEnter(view);
                else if (kind == 1) b.OnCollisionStay(view);
                else b.OnCollisionExit(view);
            }
            catch (Exception e) { Lifecycle.Report(b, kind == 0 ? "OnCollisionEnter" : kind == 1 ? "OnCollisionStay" : "OnCollisionExit", e); }
        }
    }
}
