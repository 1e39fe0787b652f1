using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace Overcity.Engine;

// Shapes made while loading for bodies that are not yet in play (hidden prop groups, pool members),
// so their first outing does not make them. The solver numbers every shape it makes from one counter
// and orders contacts by those numbers: a shape made ahead gives its numbers back (the counter is put
// back as it was) and takes fresh ones when it is first used, the ones a shape made then would have
// had, so every run numbers its shapes exactly as before.
public sealed partial class PhysicsWorld
{
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong SolverIdCounter(World world);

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

    private void MakeShapesAhead()
    {
        ulong counter;
        try { counter = SolverIdCounter(null); }
        catch (MissingFieldException) { return; } // another solver version: first outings make them
        var roots = Scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(true, _scratchBodies);
            for (int k = 0; k < _scratchBodies.Count; k++) MakeShapesAhead(_scratchBodies[k]);
            _scratchBodies.Clear();
        }
        SolverIdCounter(null) = counter;
    }

    private void MakeShapesAhead(Rigidbody rb)
    {
        if (rb._destroyed || rb._body != null || rb._parked != null || rb.GameObject.ActiveInHierarchy) return;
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
    }
}
