using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Overcity.Engine;

// Solver bodies: static bodies for lone colliders, rigid bodies with their shapes, mass and motion type.
public sealed partial class PhysicsWorld
{
    private void CreateStaticBody(Collider c)
    {
        ref readonly var s = ref c.GetWorldShape();
        var body = c._parkedStatic;
        c._parkedStatic = null;
        if (body == null || c._parkedWorld != this || !body.IsValid || body.Shapes.Count > 0) body = World.CreateRigidBody();
        c._parkedWorld = null;
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = ShapeMath.J(s.Center);
        body.Orientation = ShapeMath.J(s.Rotation);
        var shape = MakeShape(c, s, Vector3.Zero, Quaternion.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ApplyMaterial(body, c.Material);
        c._staticBody = body;
        c._syncedScale = ShapeSize(s);
        c._stamp = c._paramVersion;
    }

    private ColliderShape MakeShape(Collider c, in WorldShape s, Vector3 translation, Quaternion rotation)
    {
        // the shape it had (detached by a rebuild or a deactivation) goes back when nothing about it changed
        var old = c._jshape ?? c._spareShape;
        if (c._jshape != null) _byShapeId.Remove(c._jshape.ShapeId);
        ColliderShape shape;
        if (old != null && old.Matches(s, translation, rotation))
        {
            shape = old;
            if (shape.MadeAhead) TakeNumbers(shape);
        }
        else if (old != null && old.SameMake(s) && TryRenumber(old))
        {
            // placed elsewhere on its body (a pooled car back in another spot differs in the last bits):
            // put where a new one would be, with the numbers a new one would take
            shape = old;
            shape.Place(translation, rotation);
        }
        else shape = NewShape(c, s, translation, rotation);
        c._spareShape = null;
        c._jshape = shape;
        _byShapeId[shape.ShapeId] = c;
        return shape;
    }

    private static ColliderShape NewShape(Collider c, in WorldShape s, Vector3 translation, Quaternion rotation)
    {
        RigidBodyShape inner = s.Kind switch
        {
            ShapeKind.Sphere => new SphereShape(s.Radius),
            ShapeKind.Capsule => s.HalfLength > 1e-4f ? new CapsuleShape(s.Radius, s.HalfLength * 2f) : new SphereShape(s.Radius),
            _ => new BoxShape(MathF.Max(2e-3f, s.HalfExtents.X * 2f), MathF.Max(2e-3f, s.HalfExtents.Y * 2f), MathF.Max(2e-3f, s.HalfExtents.Z * 2f)),
        };
        return new ColliderShape(c, inner, s, translation, rotation);
    }

    private static Vector3 ShapeSize(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Box => s.HalfExtents,
        _ => new Vector3(s.Radius, s.HalfLength, 0f),
    };

    private static void ApplyMaterial(RigidBody body, PhysicMaterial m)
    {
        float friction = m == null ? 0.6f : Math.Clamp(0.5f * (m.DynamicFriction + m.StaticFriction), 0f, 10f);
        body.Friction = friction;
        body.Restitution = m == null ? 0f : Math.Clamp(m.Bounciness, 0f, 1f);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb._world != null || World == null) return;
        var t = rb.Transform;
        // a pooled object coming back gets its old solver body rather than a new one
        var body = rb._parked;
        rb._parked = null;
        if (body == null || rb._parkedWorld != this || !body.IsValid || body.Shapes.Count > 0) body = World.CreateRigidBody();
        else if (rb._parkedAhead)
        {
            // made while loading: numbered and awake as a new one would be
            TakeNumber(body);
            body.SetActivationState(true);
        }
        rb._parkedAhead = false;
        rb._parkedWorld = null;
        body.Tag = rb;
        body.Damping = (0f, 0f);
        rb._world = this;
        rb._body = body;
        rb._mayHaveContacts = true;
        body.Orientation = ShapeMath.J(t.Rotation);
        body.Position = ShapeMath.J(t.Position);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        // one parked kinematic wakes as one coming back from static would
        if (body.MotionType == MotionType.Kinematic && rb.IsKinematic) body.SetActivationState(true);
        ApplyMotionType(rb);
        body.Velocity = ShapeMath.J(rb.StoredVelocity);
        body.AngularVelocity = ShapeMath.J(rb.StoredAngularVelocity);

        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        rb._depth = depth;
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1]._depth > depth) i--;
        _bodies.Insert(i, rb);

        // colliders already registered in this subtree whose nearest body is this one move over
        rb.GameObject.GetComponentsInChildren(false, _scratchColliders);
        for (int k = 0; k < _scratchColliders.Count; k++)
        {
            var c = _scratchColliders[k];
            if (c._world != this || c._owner == rb) continue;
            if (c.FindOwner() != rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        _scratchColliders.Clear();
        RebuildShapes(rb);
        if (rb._sleepRequested) body.SetActivationState(false);
        rb._syncedVersion = t.Version;
        t.Watcher = this;
        QueueBody(rb);
        JointsLookAgain();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb._world != this) return;
        // an object switched off comes back at rest (pooled people and cars must not keep their old speed)
        rb.ClearStoredState();
        rb._leaving = true;
        bool staying = rb.GameObject != null && rb.GameObject.ActiveInHierarchy && !rb._destroyed;
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb._colliders);
        foreach (var c in _scratchColliders)
        {
            RemoveCollider(c);
            // a body removed on its own leaves its colliders behind as static geometry (or to a body above)
            if (staying && c.IsActiveAndEnabled) AddCollider(c);
        }
        _scratchColliders.Clear();
        rb._colliders.Clear();
        rb._offColliders = 0;
        rb._firstShape = null;
        Park(rb._body);
        rb._parked = rb._body;
        rb._parkedWorld = this;
        rb._body = null;
        rb._world = null;
        _bodies.Remove(rb);
        rb._leaving = false;
        rb._linearDelta = rb._angularDelta = rb._angularImpulse = Vector3.Zero;
        rb._hasMoveTarget = rb._hasRotateTarget = false;
        rb._kinematicMoving = false;
        JointsLookAgain();
    }

    /// <summary>Detaches every shape of a body (an index walk: the shape list's enumerator is a class).</summary>
    private void ForgetShapes(RigidBody body)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 0) return;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i] is ColliderShape cs) _byShapeId.Remove(cs.ShapeId);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Takes a body out of play but keeps it: no shapes, asleep; a joint's constraints stay, disabled,
    /// for the joint to re-aim or remove (it looks at them whenever it is in play), others go. A body
    /// that keeps constraints parks kinematic, so its island (a ragdoll's limbs) stays whole and its
    /// return merges nothing; any other parks static.
    /// </summary>
    private void Park(RigidBody body)
    {
        ForgetShapes(body);
        bool keepsJoints = false;
        if (body.Constraints.Count > 0)
        {
            _scratchConstraints.Clear();
            foreach (var c in body.Constraints) _scratchConstraints.Add(c);
            foreach (var c in _scratchConstraints)
            {
                if (!c.IsValid) continue;
                if (c.Tag is Joint)
                {
                    c.IsEnabled = false;
                    keepsJoints = true;
                }
                else World.Remove(c);
            }
            _scratchConstraints.Clear();
        }
        body.Tag = null;
        if (keepsJoints) ParkKinematic(body);
        else
        {
            body.MotionType = MotionType.Static;
            body.SetActivationState(false);
        }
    }

    internal void ParkKinematic(RigidBody body)
    {
        body.MotionType = MotionType.Kinematic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
    }

    /// <summary>A component kept a parked solver body and is going for good: the body goes too.</summary>
    internal void ReleaseParked(RigidBody body)
    {
        if (World == null || body == null || !body.IsValid || !ReferenceEquals(body.World, World)) return;
        World.Remove(body);
        JointsLookAgain();
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb._body;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetActivationState(true);
        }
        QueueBody(rb);
        JointsLookAgain();
    }

    /// <summary>Rebuilds a body's simulated shapes, centre of mass and inertia from its colliders.</summary>
    private void RebuildShapes(Rigidbody rb)
    {
        rb._shapesDirty = false;
        var body = rb._body;
        var t = rb.Transform;
        ForgetShapes(body);
        var rbPos = t.Position;
        var invRot = Quaternion.Conjugate(t.Rotation);

        rb._autoCenterOfMass = AutoCenterOfMass(rb._colliders, rbPos, invRot, out var material);
        var com = rb.CenterOfMass;

        _scratchShapes.Clear();
        foreach (var c in rb._colliders)
        {
            if (c.IsTrigger) { c._jshape = null; continue; }
            ref readonly var s = ref c.GetWorldShape();
            var rel = RelativePosition(s, rbPos, invRot);
            var relRot = RelativeRotation(s, invRot);
            c._relPos = rel;
            c._relRot = relRot;
            c._syncedScale = ShapeSize(s);
            c._stamp = c._paramVersion;
            _scratchShapes.Add(MakeShape(c, s, rel - com, relRot));
        }
        // one by one: handing the list over as a sequence would box its enumerator
        for (int i = 0; i < _scratchShapes.Count; i++) body.AddShape(_scratchShapes[i], MassInertiaUpdateMode.Preserve);
        rb._firstShape = _scratchShapes.Count > 0 ? _scratchShapes[0] as ColliderShape : null;
        if (rb._firstShape is not null) rb._mayHaveContacts = true;
        _scratchShapes.Clear();
        try { body.SetMassInertia(rb.Mass); }
        catch (ArgumentException)
        {
            var inertia = JSymmetricMatrix.Identity;
            body.SetMassInertia(in inertia, rb.Mass * 0.1f);
        }
        ApplyMaterial(body, material);
        body.Position = ShapeMath.J(rbPos + Vector3.Transform(com, t.Rotation));
        rb._syncedScale = t.LossyScale;
    }

    /// <summary>Centre of mass in the body's frame: the volume-weighted centre of its solid colliders.</summary>
    private static Vector3 AutoCenterOfMass(List<Collider> colliders, Vector3 rbPos, Quaternion invRot, out PhysicMaterial material)
    {
        Vector3 sum = Vector3.Zero;
        float volume = 0f;
        material = null;
        bool any = false;
        foreach (var c in colliders)
        {
            if (c.IsTrigger) continue;
            ref readonly var s = ref c.GetWorldShape();
            float v = Volume(s);
            sum += RelativePosition(s, rbPos, invRot) * v;
            volume += v;
            if (!any) material = c.Material;
            any = true;
        }
        return volume > 1e-9f ? sum / volume : Vector3.Zero;
    }

    private static Vector3 RelativePosition(in WorldShape s, Vector3 rbPos, Quaternion invRot) => Vector3.Transform(s.Center - rbPos, invRot);
    private static Quaternion RelativeRotation(in WorldShape s, Quaternion invRot) => Quaternion.Normalize(invRot * s.Rotation);

    private static float Volume(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Box => 8f * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z,
        ShapeKind.Sphere => 4.18879f * s.Radius * s.Radius * s.Radius,
        _ => MathF.PI * s.Radius * s.Radius * (2f * s.HalfLength + 1.33333f * s.Radius),
    };

    /// <summary>Teleports a body to its transform now (used by the position and rotation setters).</summary>
    internal void SyncBodyFromTransform(Rigidbody rb)
    {
        if (rb._body == null) return;
        var t = rb.Transform;
        Place(rb._body, t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation), t.Rotation);
        if (!rb.IsKinematic) rb._body.SetActivationState(true);
        rb._syncedVersion = t.Version;
        foreach (var c in rb._colliders) Tree.Move(ref c._leaf, c.Bounds);
        QueueBody(rb);
    }
}
