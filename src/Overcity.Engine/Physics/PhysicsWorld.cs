using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Overcity.Engine;

/// <summary>The simulated shape of one collider; knows its collider so filters and contacts can find it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    // what it was made from: a detached shape of the same make is put back instead of a new one
    public readonly ShapeKind Kind;
    public readonly Vector3 Size, Offset;
    public readonly Quaternion Turn;

    public ColliderShape(Collider owner, RigidBodyShape inner, in WorldShape s, Vector3 translation, Quaternion rotation)
        : base(inner, ShapeMath.J(translation), JMatrix.CreateFromQuaternion(ShapeMath.J(rotation)))
    {
        Owner = owner;
        Kind = s.Kind;
        Size = MakeSize(s);
        Offset = translation;
        Turn = rotation;
    }

    public static Vector3 MakeSize(in WorldShape s) => s.Kind == ShapeKind.Box ? s.HalfExtents : new Vector3(s.Radius, s.HalfLength, 0f);

    public bool Matches(in WorldShape s, Vector3 translation, Quaternion rotation) =>
        RigidBody == null && Kind == s.Kind && Size == MakeSize(s) && Offset == translation && Turn == rotation;
}

/// <summary>A trigger and a collider overlapping; kept until one side moves apart, goes or is re-registered.</summary>
internal sealed class TriggerPair
{
    public Collider A, B;
    public Rigidbody RbA, RbB;
    public int GenA, GenB, Stamp;
    public long Key;
    public int Index; // place in the world's list of current pairs
    public bool Fresh;
}

/// <summary>
/// The scene's physics: owns the solver world, keeps bodies and transforms in step, answers
/// queries from its own bounding-volume tree and raises trigger and contact callbacks.
/// </summary>
public sealed class PhysicsWorld : SceneSystem, ITransformWatcher
{
    internal World World { get; private set; }
    internal readonly AabbTree Tree = new();
    // triggers again, on their own, so a moving body finds the zones it touches without walking the city
    private readonly AabbTree _triggerTree = new();

    private readonly List<Rigidbody> _bodies = new();
    // static colliders get their solver body at the next step: a pooled object's colliders that wake
    // before its rigid body then join the body directly instead of making a static body first
    private readonly List<Collider> _pendingStatics = new();
    private readonly List<Jitter2.Dynamics.Constraints.Constraint> _scratchConstraints = new();
    private readonly List<Collider> _triggers = new();
    internal readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly Dictionary<long, ContactPair> _contactPairs = new();
    private readonly Dictionary<long, TriggerPair> _triggerPairs = new();
    private readonly List<TriggerPair> _currentPairs = new();
    private readonly Stack<TriggerPair> _triggerPool = new();
    private readonly List<TriggerPair> _triggerExits = new();
    // what needs looking at next step: bodies whose transform, forces, targets or shapes changed,
    // colliders that moved, changed or came and went; everything else is left alone
    private List<Rigidbody> _bodyQueue = new();
    private List<Rigidbody> _bodyWork = new();
    private List<Collider> _colliderQueue = new();
    private List<Collider> _colliderWork = new();
    private readonly List<Collider> _movedColliders = new();
    private readonly List<Rigidbody> _stepBodies = new();
    private readonly List<Rigidbody> _postBodies = new();
    private readonly List<Rigidbody> _sorted = new();
    private readonly List<Rigidbody> _activeBodies = new();
    private int[] _depthCounts = new int[16];
    private int _bodyStamp;
    private int _filterVersion;
    private Action<GameObject> _onLayerChanged;
    private readonly Stack<ContactPair> _contactPool = new();
    private readonly List<long> _removeKeys = new();
    private readonly List<ContactPair> _contactEvents = new();
    private readonly List<byte> _contactKinds = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private int _stamp;

    private sealed class PairFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not ColliderShape ca || b is not ColliderShape cb || Physics.CanCollide(ca.Owner, cb.Owner);

        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector n, ref float pen) =>
            a is not ColliderShape ca || b is not ColliderShape cb || Physics.CanCollide(ca.Owner, cb.Owner);
    }

    private sealed class ContactPair
    {
        public Collider A, B;
        public Rigidbody RbA, RbB;
        public int GenA, GenB, Stamp;
        public bool Fresh;
        public readonly Collision ViewA = new(), ViewB = new();
    }

    /// <summary>Physics runs before the other systems' fixed work.</summary>
    public override int Order => -100;

    /// <summary>The physics of the active scene, if it has any colliders or bodies.</summary>
    public static PhysicsWorld Current => SceneManager.ActiveScene?.TryGetSystem<PhysicsWorld>();

    public int BodyCount => _bodies.Count;
    public int ColliderCount => Tree.Count;

    public override void Initialise()
    {
        World = new World();
        var f = new PairFilter();
        World.BroadPhaseFilter = f;
        World.NarrowPhaseFilter = f;
        World.SubstepCount = 2;
        World.SolverIterations = (6, 2);
        // scripted runs replay in other processes: contacts are solved in a repeatable order
        World.SolveMode = SolveMode.Deterministic;
        World.Gravity = ShapeMath.J(Physics.Gravity);
        _onLayerChanged = OnLayerChanged;
        _filterVersion = Physics.FilterVersion;
    }

    public override void Dispose()
    {
        World?.Dispose();
        World = null;
    }

    // ------------------------------------------------------------------ registration

    internal void AddCollider(Collider c)
    {
        if (c._world != null || World == null) return;
        c._world = this;
        c._generation++;
        var owner = c.FindOwner();
        if (owner != null && owner._world == this && owner._body != null)
        {
            c._owner = owner;
            owner._colliders.Add(c);
            owner._shapesDirty = true;
        }
        else
        {
            c._owner = null;
            if (!c.IsTrigger) _pendingStatics.Add(c);
        }
        c._leaf = Tree.Insert(c, c.Bounds);
        if (c.IsTrigger)
        {
            _triggers.Add(c);
            c._triggerLeaf = _triggerTree.Insert(c, c.Bounds);
        }
        c._syncedVersion = c.Transform.Version;
        c.Transform.Watcher = this;
        c.GameObject.LayerChanged += _onLayerChanged;
        QueueCollider(c);
        if (c._owner != null) QueueBody(c._owner);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        var owner = c._owner;
        if (owner != null)
        {
            owner._colliders.Remove(c);
            if (c._jshape != null && owner._body != null && c._jshape.RigidBody == owner._body)
                owner._body.RemoveShape(c._jshape, MassInertiaUpdateMode.Preserve);
            owner._shapesDirty = true;
            QueueBody(owner);
        }
        if (c._staticBody != null)
        {
            // kept, shapeless and asleep, for the collider's next registration
            if (c._jshape != null && c._jshape.RigidBody == c._staticBody) c._staticBody.RemoveShape(c._jshape, MassInertiaUpdateMode.Preserve);
            c._staticBody.Tag = null;
            c._parkedStatic = c._staticBody;
            c._parkedWorld = this;
            c._staticBody = null;
        }
        if (c._jshape != null) _byShapeId.Remove(c._jshape.ShapeId);
        if (c._jshape != null) c._spareShape = c._jshape;
        c._jshape = null;
        if (c._triggerLeaf >= 0)
        {
            _triggers.Remove(c);
            _triggerTree.Remove(c._triggerLeaf);
            c._triggerLeaf = -1;
        }
        Tree.Remove(c._leaf);
        c._leaf = -1;
        c._owner = null;
        c._world = null;
        c._generation++;
        if (c.GameObject != null) c.GameObject.LayerChanged -= _onLayerChanged;
        // its trigger pairs end at the next step (its exits are raised there)
        if (c._pairs != null && c._pairs.Count > 0) QueueCollider(c);
    }

    internal void ColliderParamsChanged(Collider c)
    {
        if (c._world != this) return;
        if (c._owner != null) { c._owner._shapesDirty = true; QueueBody(c._owner); }
        else c._syncedVersion = -1;
        Tree.Move(c._leaf, c.Bounds);
        QueueCollider(c);
    }

    // ------------------------------------------------------------------ change tracking

    /// <summary>The body gets looked at next step (it moved, was pushed, or its shape or settings changed).</summary>
    internal void QueueBody(Rigidbody rb)
    {
        if (rb._queued || rb._world != this) return;
        rb._queued = true;
        _bodyQueue.Add(rb);
    }

    /// <summary>The collider's pose, shape or registration changed: its static body, tree box and trigger pairs get refreshed.</summary>
    internal void QueueCollider(Collider c)
    {
        if (c._queued) return;
        c._queued = true;
        _colliderQueue.Add(c);
    }

    void ITransformWatcher.TransformChanged(Transform t)
    {
        var go = t.GameObject;
        if (go == null) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Collider c)
            {
                if (c._world != this) continue;
                QueueCollider(c);
                var owner = c._owner;
                if (owner != null && !ReferenceEquals(owner.Transform, t))
                {
                    // a child collider moved: relative to its body, or with it
                    owner._checkCompound = true;
                    QueueBody(owner);
                }
            }
            else if (comp is Rigidbody rb && rb._world == this) QueueBody(rb);
        }
    }

    private void OnLayerChanged(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._world == this) QueueCollider(c);
    }

    /// <summary>A body's trigger filter changed (collision detection switched): re-test its colliders.</summary>
    internal void QueueColliders(Rigidbody rb)
    {
        for (int i = 0; i < rb._colliders.Count; i++) QueueCollider(rb._colliders[i]);
        QueueBody(rb);
    }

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
        ColliderShape shape;
        if (old != null && old.Matches(s, translation, rotation)) shape = old;
        else
        {
            RigidBodyShape inner = s.Kind switch
            {
                ShapeKind.Sphere => new SphereShape(s.Radius),
                ShapeKind.Capsule => s.HalfLength > 1e-4f ? new CapsuleShape(s.Radius, s.HalfLength * 2f) : new SphereShape(s.Radius),
                _ => new BoxShape(MathF.Max(2e-3f, s.HalfExtents.X * 2f), MathF.Max(2e-3f, s.HalfExtents.Y * 2f), MathF.Max(2e-3f, s.HalfExtents.Z * 2f)),
            };
            shape = new ColliderShape(c, inner, s, translation, rotation);
        }
        c._spareShape = null;
        if (c._jshape != null) _byShapeId.Remove(c._jshape.ShapeId);
        c._jshape = shape;
        _byShapeId[shape.ShapeId] = c;
        return shape;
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
        rb._parkedWorld = null;
        body.Tag = rb;
        body.Damping = (0f, 0f);
        rb._world = this;
        rb._body = body;
        body.Orientation = ShapeMath.J(t.Rotation);
        body.Position = ShapeMath.J(t.Position);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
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
    }

    /// <summary>Detaches every shape of a body (an index walk: the shape list's enumerator is a class).</summary>
    private void ForgetShapes(RigidBody body)
    {
        var shapes = body.Shapes;
        if (shapes.Count == 0) return;
        for (int i = 0; i < shapes.Count; i++) if (shapes[i] is ColliderShape cs) _byShapeId.Remove(cs.ShapeId);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Takes a body out of play but keeps it: no shapes, no constraints, static and asleep.</summary>
    private void Park(RigidBody body)
    {
        ForgetShapes(body);
        if (body.Constraints.Count > 0)
        {
            _scratchConstraints.Clear();
            foreach (var c in body.Constraints) _scratchConstraints.Add(c);
            foreach (var c in _scratchConstraints) if (c.IsValid) World.Remove(c);
            _scratchConstraints.Clear();
        }
        body.Tag = null;
        body.MotionType = MotionType.Static;
        body.SetActivationState(false);
    }

    /// <summary>A component kept a parked solver body and is going for good: the body goes too.</summary>
    internal void ReleaseParked(RigidBody body)
    {
        if (World == null || body == null || !body.IsValid || !ReferenceEquals(body.World, World)) return;
        World.Remove(body);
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

        // centre of mass: volume-weighted centre of the solid colliders
        Vector3 sum = Vector3.Zero;
        float volume = 0f;
        PhysicMaterial material = null;
        bool any = false;
        foreach (var c in rb._colliders)
        {
            if (c.IsTrigger) continue;
            ref readonly var s = ref c.GetWorldShape();
            float v = Volume(s);
            sum += Vector3.Transform(s.Center - rbPos, invRot) * v;
            volume += v;
            if (!any) material = c.Material;
            any = true;
        }
        rb._autoCenterOfMass = volume > 1e-9f ? sum / volume : Vector3.Zero;
        var com = rb.CenterOfMass;

        _scratchShapes.Clear();
        foreach (var c in rb._colliders)
        {
            if (c.IsTrigger) { c._jshape = null; continue; }
            ref readonly var s = ref c.GetWorldShape();
            var rel = Vector3.Transform(s.Center - rbPos, invRot);
            var relRot = Quaternion.Normalize(invRot * s.Rotation);
            c._relPos = rel;
            c._relRot = relRot;
            c._syncedScale = ShapeSize(s);
            c._stamp = c._paramVersion;
            _scratchShapes.Add(MakeShape(c, s, rel - com, relRot));
        }
        // one by one: handing the list over as a sequence would box its enumerator
        for (int i = 0; i < _scratchShapes.Count; i++) body.AddShape(_scratchShapes[i], MassInertiaUpdateMode.Preserve);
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
        rb._body.Position = ShapeMath.J(t.Position + Vector3.Transform(rb.CenterOfMass, t.Rotation));
        rb._body.Orientation = ShapeMath.J(t.Rotation);
        if (!rb.IsKinematic) rb._body.SetActivationState(true);
        rb._syncedVersion = t.Version;
        foreach (var c in rb._colliders) Tree.Move(c._leaf, c.Bounds);
        QueueBody(rb);
    }

    // ------------------------------------------------------------------ the step

    public override void FixedStep(float dt)
    {
        if (World == null || dt <= 0f) return;
        World.Gravity = ShapeMath.J(Physics.Gravity);
        // a loaded or much changed scene gets a freshly built query tree
        if (Tree.Churn > 64 && Tree.Churn > Tree.Count / 2) Tree.Rebuild();
        if (_triggerTree.Churn > 64 && _triggerTree.Churn > _triggerTree.Count / 2) _triggerTree.Rebuild();
        CreatePendingStatics();
        PreStep(dt);
        World.Step(dt, false);
        PostStep(dt);
        GatherContacts();
        GatherTriggers();
        DeliverEvents();
    }

    private void CreatePendingStatics()
    {
        for (int i = 0; i < _pendingStatics.Count; i++)
        {
            var c = _pendingStatics[i];
            // it may have gone, joined a body or become a trigger since it was queued
            if (c._world != this || c._owner != null || c._staticBody != null || c.IsTrigger) continue;
            CreateStaticBody(c);
            c._syncedVersion = c.Transform.Version;
        }
        _pendingStatics.Clear();
    }

    /// <summary>Adds a body to a step list once (the stamp marks membership for this pass).</summary>
    private void Collect(List<Rigidbody> list, Rigidbody rb)
    {
        if (rb._world != this || rb._stepStamp == _bodyStamp) return;
        rb._stepStamp = _bodyStamp;
        list.Add(rb);
    }

    /// <summary>The solver's awake bodies (dynamic ones moving, kinematic ones that moved lately).</summary>
    private void CollectActive(List<Rigidbody> list)
    {
        var active = World.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is Rigidbody rb) Collect(list, rb);
    }

    private void PreStep(float dt)
    {
        // only bodies that are awake in the solver or were touched since the last step are looked at;
        // a still kinematic prop or a sleeping crate costs nothing here
        (_bodyQueue, _bodyWork) = (_bodyWork, _bodyQueue);
        _bodyStamp++;
        _stepBodies.Clear();
        for (int i = 0; i < _bodyWork.Count; i++)
        {
            _bodyWork[i]._queued = false;
            Collect(_stepBodies, _bodyWork[i]);
        }
        _bodyWork.Clear();
        CollectActive(_stepBodies);

        for (int i = 0; i < _stepBodies.Count; i++)
        {
            var rb = _stepBodies[i];
            var body = rb._body;
            var t = rb.Transform;
            bool moved = t.Version != rb._syncedVersion;
            if (moved && t.LossyScale != rb._syncedScale) rb._shapesDirty = true;
            if (!rb._shapesDirty && (moved || rb._checkCompound)) CheckCompoundShapes(rb);
            rb._checkCompound = false;
            if (rb._shapesDirty) RebuildShapes(rb);
            var com = rb.CenterOfMass;

            if (rb.IsKinematic)
            {
                var targetRot = rb._hasRotateTarget ? rb._rotateTarget : t.Rotation;
                var targetPos = rb._hasMoveTarget ? rb._moveTarget : t.Position;
                var targetCom = targetPos + Vector3.Transform(com, targetRot);
                var cur = ShapeMath.V(body.Position);
                var curRot = ShapeMath.Q(body.Orientation);
                var delta = targetCom - cur;
                bool turning = targetRot != curRot;
                if (delta.LengthSquared() > 25f * 25f)
                {
                    // a jump, not a motion: no sweep
                    body.Position = ShapeMath.J(targetCom);
                    body.Orientation = ShapeMath.J(targetRot);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    rb._kinematicMoving = true;
                }
                else if (delta != Vector3.Zero || turning)
                {
                    body.Velocity = ShapeMath.J(delta / dt);
                    body.AngularVelocity = ShapeMath.J(AngularVelocityBetween(curRot, targetRot, dt));
                    if (!body.IsActive) body.SetActivationState(true);
                    rb._kinematicMoving = true;
                }
                else
                {
                    // at rest: zero velocity (touching nothing else) lets the solver put it to sleep
                    if (body.Velocity != JVector.Zero) body.Velocity = JVector.Zero;
                    if (body.AngularVelocity != JVector.Zero) body.AngularVelocity = JVector.Zero;
                    rb._kinematicMoving = false;
                }
                rb._moveTarget = targetPos;
                rb._rotateTarget = targetRot;
                rb._preStepVelocity = delta / dt;
                continue;
            }

            if (moved || rb._hasMoveTarget || rb._hasRotateTarget)
            {
                var rot = rb._hasRotateTarget ? rb._rotateTarget : t.Rotation;
                var pos = rb._hasMoveTarget ? rb._moveTarget : t.Position;
                body.Position = ShapeMath.J(pos + Vector3.Transform(com, rot));
                body.Orientation = ShapeMath.J(rot);
                body.SetActivationState(true);
                rb._hasMoveTarget = rb._hasRotateTarget = false;
            }

            bool pushed = rb._linearDelta != Vector3.Zero || rb._angularDelta != Vector3.Zero || rb._angularImpulse != Vector3.Zero;
            if (pushed)
            {
                var v = ShapeMath.V(body.Velocity) + rb._linearDelta;
                var w = ShapeMath.V(body.AngularVelocity) + rb._angularDelta + Rigidbody.InverseInertiaTimes(body, rb._angularImpulse);
                body.Velocity = ShapeMath.J(v);
                body.AngularVelocity = ShapeMath.J(w);
                rb._linearDelta = rb._angularDelta = rb._angularImpulse = Vector3.Zero;
                if (!body.IsActive) body.SetActivationState(true);
            }
            if (body.IsActive)
            {
                if (rb.Drag > 0f) body.Velocity = ShapeMath.J(ShapeMath.V(body.Velocity) * (1f / (1f + rb.Drag * dt)));
                if (rb.AngularDrag > 0f) body.AngularVelocity = ShapeMath.J(ShapeMath.V(body.AngularVelocity) * (1f / (1f + rb.AngularDrag * dt)));
            }
            rb._preStepVelocity = ShapeMath.V(body.Velocity);
        }

        // static geometry that was moved, rescaled or edited (queued by its transform or its settings)
        for (int i = 0; i < _colliderQueue.Count; i++)
        {
            var c = _colliderQueue[i];
            if (c._world != this || c._owner != null || c.Transform.Version == c._syncedVersion) continue;
            c._syncedVersion = c.Transform.Version;
            ref readonly var s = ref c.GetWorldShape();
            if (c._staticBody != null)
            {
                if (ShapeSize(s) != c._syncedScale || c._stamp != c._paramVersion)
                {
                    c._staticBody.RemoveShape(c._jshape, MassInertiaUpdateMode.Preserve);
                    c._staticBody.AddShape(MakeShape(c, s, Vector3.Zero, Quaternion.Identity), MassInertiaUpdateMode.Preserve);
                    ApplyMaterial(c._staticBody, c.Material);
                    c._syncedScale = ShapeSize(s);
                    c._stamp = c._paramVersion;
                }
                c._staticBody.Position = ShapeMath.J(s.Center);
                c._staticBody.Orientation = ShapeMath.J(s.Rotation);
            }
            Tree.Move(c._leaf, Collider.ComputeBounds(s));
        }

        for (int i = 0; i < _joints.Count; i++) _joints[i].EnsureBuilt(this);
    }

    /// <summary>Child colliders may move relative to their body (doors, wheels): rebuild when they do.</summary>
    private static void CheckCompoundShapes(Rigidbody rb)
    {
        var t = rb.Transform;
        for (int i = 0; i < rb._colliders.Count; i++)
        {
            var c = rb._colliders[i];
            if (c.IsTrigger) continue;
            if (c._stamp != c._paramVersion) { rb._shapesDirty = true; return; }
            if (ReferenceEquals(c.Transform, t)) continue;
            ref readonly var s = ref c.GetWorldShape();
            var invRot = Quaternion.Conjugate(t.Rotation);
            var rel = Vector3.Transform(s.Center - t.Position, invRot);
            var relRot = invRot * s.Rotation;
            if (Vector3.DistanceSquared(rel, c._relPos) > 1e-6f || MathF.Abs(Quaternion.Dot(relRot, c._relRot)) < 0.99999f || ShapeSize(s) != c._syncedScale)
            {
                rb._shapesDirty = true;
                return;
            }
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = -d;
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * (angle / dt);
    }

    private void PostStep(float dt)
    {
        // this step's bodies plus any the solver woke during it (something ran into them)
        _bodyStamp++;
        _activeBodies.Clear();
        CollectActive(_activeBodies);
        _postBodies.Clear();
        _bodyStamp++;
        for (int i = 0; i < _stepBodies.Count; i++) Collect(_postBodies, _stepBodies[i]);
        for (int i = 0; i < _activeBodies.Count; i++) Collect(_postBodies, _activeBodies[i]);
        SortByDepth(_postBodies);

        for (int i = 0; i < _postBodies.Count; i++)
        {
            var rb = _postBodies[i];
            var body = rb._body;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (rb._kinematicMoving)
                {
                    // land exactly on the target rather than where the velocity carried it
                    var targetCom = rb._moveTarget + Vector3.Transform(rb.CenterOfMass, rb._rotateTarget);
                    body.Position = ShapeMath.J(targetCom);
                    body.Orientation = ShapeMath.J(rb._rotateTarget);
                }
                if (rb._hasMoveTarget || rb._hasRotateTarget)
                    t.SetPositionAndRotation(rb._moveTarget, rb._rotateTarget);
                rb._hasMoveTarget = rb._hasRotateTarget = false;
            }
            else
            {
                if (!body.IsActive && t.Version == rb._syncedVersion) continue;
                var w = ShapeMath.V(body.AngularVelocity);
                float max = rb.MaxAngularVelocity;
                if (w.LengthSquared() > max * max) body.AngularVelocity = ShapeMath.J(w * (max / w.Length()));
                var rot = Quaternion.Normalize(ShapeMath.Q(body.Orientation));
                var pos = ShapeMath.V(body.Position) - Vector3.Transform(rb.CenterOfMass, rot);
                // the transform's watcher queues the colliders, whose tree boxes and trigger pairs follow
                t.SetPositionAndRotation(pos, rot);
            }
            rb._syncedVersion = t.Version;
        }
    }

    /// <summary>Parents before children (a limb's pose is written after its root's), otherwise in list order.</summary>
    private void SortByDepth(List<Rigidbody> list)
    {
        int maxDepth = 0;
        bool sorted = true;
        for (int i = 0; i < list.Count; i++)
        {
            int d = list[i]._depth;
            if (d > maxDepth) maxDepth = d;
            if (i > 0 && d < list[i - 1]._depth) sorted = false;
        }
        if (sorted) return;
        if (_depthCounts.Length < maxDepth + 2) _depthCounts = new int[maxDepth + 2];
        Array.Clear(_depthCounts, 0, maxDepth + 2);
        for (int i = 0; i < list.Count; i++) _depthCounts[list[i]._depth + 1]++;
        for (int d = 1; d <= maxDepth + 1; d++) _depthCounts[d] += _depthCounts[d - 1];
        _sorted.Clear();
        for (int i = 0; i < list.Count; i++) _sorted.Add(null);
        for (int i = 0; i < list.Count; i++) _sorted[_depthCounts[list[i]._depth]++] = list[i];
        list.Clear();
        list.AddRange(_sorted);
        _sorted.Clear();
    }

    // ------------------------------------------------------------------ contacts and triggers

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private void GatherContacts()
    {
        _stamp++;
        // contacts change only where something is awake; pairs of sleeping or still bodies are kept below
        for (int i = 0; i < _postBodies.Count; i++)
        {
            var body = _postBodies[i]._body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_byShapeId.TryGetValue(cd.Key.Key1, out var c1) || !_byShapeId.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var b1 = arbiter.Body1;
                if (c1._jshape == null || !ReferenceEquals(c1._jshape.RigidBody, b1)) (c1, c2) = (c2, c1);
                long key = PairKey(c1, c2);
                if (!_contactPairs.TryGetValue(key, out var pair))
                {
                    pair = _contactPool.Count > 0 ? _contactPool.Pop() : new ContactPair();
                    pair.A = c1; pair.B = c2;
                    pair.GenA = c1._generation; pair.GenB = c2._generation;
                    pair.Fresh = true;
                    pair.Stamp = 0;
                    _contactPairs[key] = pair;
                    var va = c1._owner != null ? c1._owner._preStepVelocity : Vector3.Zero;
                    var vb = c2._owner != null ? c2._owner._preStepVelocity : Vector3.Zero;
                    pair.ViewA.RelativeVelocity = vb - va;
                    pair.ViewB.RelativeVelocity = va - vb;
                }
                else if (pair.Stamp == _stamp) continue;
                pair.Stamp = _stamp;
                pair.RbA = pair.A._owner; pair.RbB = pair.B._owner;
                bool aIsFirst = ReferenceEquals(pair.A, c1);
                FillContacts(ref cd, arbiter, aIsFirst ? pair.ViewA : pair.ViewB, aIsFirst ? pair.ViewB : pair.ViewA, c1, c2);
                pair.ViewA.Collider = pair.B;
                pair.ViewB.Collider = pair.A;
            }
        }

        _contactEvents.Clear();
        _contactKinds.Clear();
        _removeKeys.Clear();
        foreach (var (key, pair) in _contactPairs)
        {
            bool alive = pair.A._world == this && pair.B._world == this && pair.A._generation == pair.GenA && pair.B._generation == pair.GenB;
            if (alive && pair.Stamp != _stamp && IsResting(pair.A) && IsResting(pair.B)) pair.Stamp = _stamp;
            if (!alive || pair.Stamp != _stamp)
            {
                _removeKeys.Add(key);
                if (!pair.Fresh) { _contactEvents.Add(pair); _contactKinds.Add(2); }
                else _contactPool.Push(pair);
                continue;
            }
            _contactEvents.Add(pair);
            _contactKinds.Add(pair.Fresh ? (byte)0 : (byte)1);
            pair.Fresh = false;
        }
        foreach (var k in _removeKeys) _contactPairs.Remove(k);
    }

    /// <summary>Neither stepped nor awake: the solver kept its contacts as they were.</summary>
    private bool IsResting(Collider c)
    {
        var rb = c._owner;
        return rb == null || (rb._stepStamp != _bodyStamp && !rb._body.IsActive);
    }

    private static void FillContacts(ref ContactData cd, Arbiter arbiter, Collision first, Collision second, Collider c1, Collider c2)
    {
        first._contacts.Clear();
        second._contacts.Clear();
        var p1 = ShapeMath.V(arbiter.Body1.Position);
        var p2 = ShapeMath.V(arbiter.Body2.Position);
        Vector3 impulse = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
            var n = ShapeMath.V(c.Normal);
            var a = p1 + ShapeMath.V(c.RelativePosition1);
            var b = p2 + ShapeMath.V(c.RelativePosition2);
            // the solver's normal points from body 1 toward body 2 (its impulse pushes body 2 along it)
            float sep = Vector3.Dot(b - a, n);
            var point = (a + b) * 0.5f;
            impulse += n * c.Impulse;
            first._contacts.Add(new ContactPoint { Point = point, Normal = -n, ThisCollider = c1, OtherCollider = c2, Separation = sep });
            second._contacts.Add(new ContactPoint { Point = point, Normal = n, ThisCollider = c2, OtherCollider = c1, Separation = sep });
        }
        first.Impulse = -impulse;
        second.Impulse = impulse;
    }

    private void GatherTriggers()
    {
        int stamp = _stamp;
        _triggerExits.Clear();

        // the layer matrix or ignored pairs changed: every trigger looks again
        if (_filterVersion != Physics.FilterVersion)
        {
            _filterVersion = Physics.FilterVersion;
            for (int i = 0; i < _triggers.Count; i++) QueueCollider(_triggers[i]);
        }

        // a pair's overlap can only change when one side moved, changed or came and went: only those
        // colliders are looked at; the other pairs stay as they were
        (_colliderQueue, _colliderWork) = (_colliderWork, _colliderQueue);
        _movedColliders.Clear();
        for (int i = 0; i < _colliderWork.Count; i++)
        {
            var c = _colliderWork[i];
            c._queued = false;
            var pairs = c._pairs;
            if (pairs != null)
            {
                for (int k = pairs.Count - 1; k >= 0; k--)
                {
                    if (k >= pairs.Count) continue;
                    var p = pairs[k];
                    if (!IsAlive(p)) EndPair(p);
                }
            }
            if (c._world != this) continue;
            var bounds = c.Bounds;
            Tree.Move(c._leaf, bounds);
            if (c._triggerLeaf >= 0) _triggerTree.Move(c._triggerLeaf, bounds);
            _movedColliders.Add(c);
        }
        _colliderWork.Clear();

        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var x = _movedColliders[i];
            ref readonly var xs = ref x.GetWorldShape();
            var b = Collider.ComputeBounds(xs);
            _candidates.Clear();
            bool xt = x.IsTrigger;
            // a trigger meets anything; anything else meets only triggers
            (xt ? Tree : _triggerTree).Query(b.Min, b.Max, _candidates);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var y = _candidates[k];
                if (ReferenceEquals(x, y) || y._world != this) continue;
                if (!xt && !y.IsTrigger) continue;
                if (x._owner == null && y._owner == null) continue;
                if (x._owner != null && ReferenceEquals(x._owner, y._owner)) continue;
                var trig = xt ? x : y;
                var other = xt ? y : x;
                if (!trig.Enabled) continue;
                if (!Physics.CanCollide(trig, other)) continue;
                long key = PairKey(trig, other);
                if (_triggerPairs.TryGetValue(key, out var pair) && pair.Stamp == stamp) continue;
                if (!ShapeMath.Overlap(trig.GetWorldShape(), other.GetWorldShape())) continue;
                if (pair == null) pair = BeginPair(trig, other, key);
                pair.Stamp = stamp;
                pair.RbA = pair.A._owner; pair.RbB = pair.B._owner;
            }
        }
        _candidates.Clear();

        // pairs of a moved collider that its new place no longer overlaps have ended
        for (int i = 0; i < _movedColliders.Count; i++)
        {
            var pairs = _movedColliders[i]._pairs;
            if (pairs == null) continue;
            for (int k = pairs.Count - 1; k >= 0; k--)
            {
                if (k >= pairs.Count) continue;
                if (pairs[k].Stamp != stamp) EndPair(pairs[k]);
            }
        }
        _movedColliders.Clear();
    }

    private static bool IsAlive(TriggerPair p) =>
        p.A._world != null && p.A._world == p.B._world && p.A._generation == p.GenA && p.B._generation == p.GenB;

    private TriggerPair BeginPair(Collider trig, Collider other, long key)
    {
        var p = _triggerPool.Count > 0 ? _triggerPool.Pop() : new TriggerPair();
        p.A = trig; p.B = other;
        p.GenA = trig._generation; p.GenB = other._generation;
        p.Key = key;
        p.Fresh = true;
        p.Index = _currentPairs.Count;
        _currentPairs.Add(p);
        _triggerPairs[key] = p;
        (trig._pairs ??= new List<TriggerPair>(2)).Add(p);
        (other._pairs ??= new List<TriggerPair>(2)).Add(p);
        return p;
    }

    /// <summary>Drops a pair from every list; an announced one gets its exit at delivery.</summary>
    private void EndPair(TriggerPair p)
    {
        _triggerPairs.Remove(p.Key);
        p.A._pairs.Remove(p);
        p.B._pairs.Remove(p);
        int last = _currentPairs.Count - 1;
        var moved = _currentPairs[last];
        _currentPairs[p.Index] = moved;
        moved.Index = p.Index;
        _currentPairs.RemoveAt(last);
        p.Index = -1;
        if (!p.Fresh) _triggerExits.Add(p);
        else Recycle(p);
    }

    private void Recycle(TriggerPair p)
    {
        p.A = p.B = null;
        p.RbA = p.RbB = null;
        _triggerPool.Push(p);
    }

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
            p.Fresh = false;
            SendTrigger(p.A, p.RbA, p.B, kind);
            SendTrigger(p.B, p.RbB, p.A, kind);
        }
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var p = _contactEvents[i];
            byte kind = _contactKinds[i];
            SendCollision(p.A, p.RbA, p.ViewA, kind);
            SendCollision(p.B, p.RbB, p.ViewB, kind);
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
        if (rbGo != null && !ReferenceEquals(rbGo, go)) SendTriggerTo(rbGo, other, kind);
    }

    private static void SendTriggerTo(GameObject go, Collider other, byte kind)
    {
        if (go._destroyed || !go.ActiveInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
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
