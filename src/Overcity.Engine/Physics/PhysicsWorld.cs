using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Overcity.Engine;

/// <summary>
/// The scene's physics: owns the solver world, keeps bodies and transforms in step, answers
/// queries from its own bounding-volume tree and raises trigger and contact callbacks.
/// </summary>
public sealed partial class PhysicsWorld : SceneSystem, ITransformWatcher
{
    internal World World { get; private set; }
    internal readonly ColliderTree Tree = new(search: true);
    // triggers again, on their own, so a moving body finds the zones it touches without walking the city
    private readonly ColliderTree _triggerTree = new();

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
    private readonly List<MovedCollider> _movedColliders = new();
    private readonly List<Rigidbody> _stepBodies = new();
    private readonly List<Rigidbody> _postBodies = new();
    private readonly List<Rigidbody> _sorted = new();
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
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not ColliderShape ca || b is not ColliderShape cb) return true;
            // neither side simulated (a ragdoll's animated limbs against each other or the street): the
            // solver makes no contact of them whatever this says, so the layer and pair look-ups are skipped
            if (ca.RigidBody.MotionType != MotionType.Dynamic && cb.RigidBody.MotionType != MotionType.Dynamic) return false;
            return Physics.CanCollide(ca.Owner, cb.Owner);
        }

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
    /// <summary>Bodies the solver steps now (not asleep), what decides whether its step is shared out.</summary>
    public int AwakeBodyCount => World?.RigidBodies.Active.Length ?? 0;
    public int ColliderCount => Tree.Count;

    public override void Initialise()
    {
        World = new World();
        var f = new PairFilter();
        World.BroadPhaseFilter = f;
        World.NarrowPhaseFilter = f;
        World.SubstepCount = 2;
        World.SolverIterations = (6, 2);
        // repeatable runs: contacts and constraints solved in id order, not memory order
        World.SolveMode = SolveMode.Deterministic;
        World.Gravity = ShapeMath.J(Physics.Gravity);
        _onLayerChanged = OnLayerChanged;
        _filterVersion = Physics.FilterVersion;
        JointsLookAgain();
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
            if (!ReferenceEquals(c.Transform, owner.Transform)) owner._offColliders++;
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
        if (c.GameObject._registeredColliders++ == 0) c.GameObject.LayerChanged += _onLayerChanged;
        QueueCollider(c);
        if (c._owner != null) QueueBody(c._owner);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._world != this) return;
        var owner = c._owner;
        if (owner != null)
        {
            if (owner._colliders.Remove(c) && !ReferenceEquals(c.Transform, owner.Transform)) owner._offColliders--;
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
        // one listener for all of an object's colliders: a second would make a delegate list on every outing
        if (c.GameObject != null && --c.GameObject._registeredColliders == 0) c.GameObject.LayerChanged -= _onLayerChanged;
        // its trigger pairs end at the next step (its exits are raised there)
        if (c._pairs != null && c._pairs.Count > 0) QueueCollider(c);
    }

    internal void ColliderParamsChanged(Collider c)
    {
        if (c._world != this) return;
        if (c._owner != null) { c._owner._shapesDirty = true; QueueBody(c._owner); }
        else c._syncedVersion = -1;
        Tree.Move(ref c._leaf, c.Bounds);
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
        if (c._queued != 0) return;
        c._queued = 1;
        _colliderQueue.Add(c);
    }

    // unique across worlds (a joint may move to another scene's world)
    private static long s_jointTicks;

    /// <summary>
    /// Bumped whenever something a joint's constraints depend on may have changed: a body came, went or
    /// changed between kinematic and simulated, a parked body was freed, a joint came into play. Until
    /// then a joint whose connected body is the same needs no look (see <see cref="Joint.EnsureBuilt"/>).
    /// </summary>
    internal long _jointTick;

    internal void JointsLookAgain() => _jointTick = Interlocked.Increment(ref s_jointTicks);

    void ITransformWatcher.TransformChanged(Transform t)
    {
        // the transform goes with its object (destroyed last of its components, right before it), so
        // its own flag, on the line the marking just read, stands for the object's
        var first = t._tracker0;
        if (first is null || t._destroyed) return;
        // which of the first two is a body the transform knows: a collider's type word sits on another
        // line of it than what is read here
        int bodies = t._bodyTrackers;
        PoseMoved(t, first, (bodies & 1) != 0);
        var second = t._tracker1;
        if (second is null) return;
        PoseMoved(t, second, (bodies & 2) != 0);
        for (int i = 2; i < t._poseTrackerCount; i++)
        {
            var more = t._moreTrackers[i - 2];
            PoseMoved(t, more, more is Rigidbody);
        }
    }

    /// <summary>One of a moved transform's colliders or its body: queued for the next step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PoseMoved(Transform t, Component comp, bool isBody)
    {
        if (isBody)
        {
            var rb = Unsafe.As<Rigidbody>(comp);
            if (rb._world == this) QueueBody(rb);
            return;
        }
        var c = Unsafe.As<Collider>(comp);
        if (c._world != this) return;
        QueueCollider(c);
        var owner = c._owner;
        if (owner is not null && !owner._destroyed && !ReferenceEquals(owner.Transform, t))
        {
            // a child collider moved: relative to its body, or with it
            owner._checkCompound = true;
            QueueBody(owner);
        }
    }

    private void OnLayerChanged(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c._world != this) continue;
            Tree.SetLayer(c._leaf, go.Layer);
            _triggerTree.SetLayer(c._triggerLeaf, go.Layer);
            QueueCollider(c);
        }
    }

    /// <summary>A body's trigger filter changed (collision detection switched): re-test its colliders.</summary>
    internal void QueueColliders(Rigidbody rb)
    {
        for (int i = 0; i < rb._colliders.Count; i++) QueueCollider(rb._colliders[i]);
        QueueBody(rb);
    }
}
