using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Overcity.Engine;

// Shapes made while loading for bodies that are not yet in play (hidden prop groups, pool members),
// and solver bodies for the kinematic ones among them (props), so their first outing makes neither.
// The solver numbers every shape and body it makes from one counter and orders its work by those
// numbers: what is made ahead gives its numbers back (the counter is put back as it was) and takes
// fresh ones when it is first used, the ones it would have had if made then, so every run numbers
// them exactly as before. Dynamic bodies are left to their first outing: one made ahead waits in a
// different place of the solver's lists, and the long scripted runs diverged.
public sealed partial class PhysicsWorld
{
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong SolverIdCounter(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Jitter2.Dynamics.RigidBody.RigidBodyId))]
    private static extern ref ulong BodyIdOf(Jitter2.Dynamics.RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    private static extern ref ulong ShapeIdOf(Shape shape);

    private readonly List<Rigidbody> _scratchBodies = new();
    private readonly List<Collider> _aheadColliders = new();

    private static void TakeNumbers(ColliderShape shape)
    {
        // in the order a new one takes them: the inner shape first
        ShapeIdOf(shape.OriginalShape) = World.RequestId();
        ShapeIdOf(shape) = World.RequestId();
        shape.MadeAhead = false;
    }

    /// <summary>Gives a detached shape the numbers a new one would take now; false with another solver version.</summary>
    private static bool TryRenumber(ColliderShape shape)
    {
        try { TakeNumbers(shape); }
        catch (MissingFieldException) { return false; }
        return true;
    }

    private void MakeAhead()
    {
        ulong counter;
        try { counter = SolverIdCounter(null); }
        catch (MissingFieldException) { return; } // another solver version: first outings make them
        var roots = Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(true, _scratchBodies);
            for (int k = 0; k < _scratchBodies.Count; k++) MakeAhead(_scratchBodies[k]);
            _scratchBodies.Clear();
        }
        SolverIdCounter(null) = counter;
    }

    private void MakeAhead(Rigidbody rb)
    {
        // a pool member put away while loading (its body parked before any step) has a body but no shapes yet
        if (rb._destroyed || rb._body != null || rb.GameObject.ActiveInHierarchy) return;
        // the colliders it will own, in the order they will register (its own and its subtree's, down to the next body)
        rb.GameObject.GetComponentsInChildren(true, _aheadColliders);
        for (int i = _aheadColliders.Count - 1; i >= 0; i--)
        {
            var c = _aheadColliders[i];
            if (c._destroyed || !c.Enabled || c.FindOwner() != rb) _aheadColliders.RemoveAt(i);
        }
        var t = rb.Transform;
        var rbPos = t.Position;
        var invRot = Quaternion.Conjugate(t.Rotation);
        var com = rb.CenterOfMassWith(AutoCenterOfMass(_aheadColliders, rbPos, invRot, out _));
        foreach (var c in _aheadColliders)
        {
            if (c.IsTrigger || c._jshape != null || c._spareShape != null) continue;
            ref readonly var s = ref c.GetWorldShape();
            var shape = NewShape(c, s, RelativePosition(s, rbPos, invRot) - com, RelativeRotation(s, invRot));
            shape.MadeAhead = true;
            c._spareShape = shape;
        }
        _aheadColliders.Clear();
        if (!rb.IsKinematic || rb._parked != null) return;
        ulong before = SolverIdCounter(null);
        var body = World.CreateRigidBody();
        // a body that takes more than its own number cannot be renumbered as one made later
        if (SolverIdCounter(null) - before != 1) { World.Remove(body); return; }
        Park(body);
        rb._parked = body;
        rb._parkedWorld = this;
        rb._parkedAhead = true;
    }

    /// <summary>A body made ahead comes into play: the number a body made now would take.</summary>
    private static void TakeNumber(Jitter2.Dynamics.RigidBody body) => BodyIdOf(body) = World.RequestId();
}
