using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Overcity.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when none).
/// The constraint is made when both bodies are simulated and re-aimed from the transforms whenever one
/// of them returns; a pooled object keeps its constraints while it is away, so coming back makes none.
/// </summary>
public abstract class Joint : Behaviour
{
    /// <summary>The other body; null pins to the world.</summary>
    public Rigidbody ConnectedBody;
    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor;
    /// <summary>Main axis in this object's local space (twist axis, hinge axis).</summary>
    public Vector3 Axis = Vector3.UnitX;
    public bool EnableCollision;

    [NonSerialized] private readonly List<Constraint> _constraints = new(3);
    [NonSerialized] private Jitter2.Dynamics.RigidBody _b1, _b2;
    [NonSerialized] private PhysicsWorld _world;
    [NonSerialized] private Collider _ignoredA, _ignoredB;
    [NonSerialized] private bool _kinematic1, _kinematic2;
    [NonSerialized] private bool _away;
    // what the last look saw: the world's joint tick and the connected body
    [NonSerialized] private long _lookedAt;
    [NonSerialized] private Rigidbody _lookedConnected;

    public override void OnEnable()
    {
        var scene = GameObject?.Scene;
        if (scene == null) return;
        _world = scene.GetSystem<PhysicsWorld>();
        _world._joints.Add(this);
        _world.JointsLookAgain();
    }

    public override void OnDisable()
    {
        // switched off with its object (a pool taking it back): the constraints wait, disabled, for its return
        bool keep = GameObject != null && !GameObject.ActiveInHierarchy && !_destroyed;
        Tear(keep);
        _away = keep && _constraints.Count > 0;
        _world?._joints.Remove(this);
        _world = null;
    }

    public override void OnDestroy() => Tear(false);

    /// <summary>Whether anything its constraints depend on may have changed since its last look.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool NeedsLook(long jointTick) => _lookedAt != jointTick || !ReferenceEquals(_lookedConnected, ConnectedBody);

    internal void EnsureBuilt(PhysicsWorld world)
    {
        // nothing it depends on changed since the last look (the usual step): nothing to do
        if (_lookedAt == world._jointTick && ReferenceEquals(_lookedConnected, ConnectedBody)) return;
        _lookedAt = world._jointTick;
        _lookedConnected = ConnectedBody;
        var own = GetComponent<Rigidbody>();
        var b1 = own?._body;
        var b2 = ConnectedBody != null ? ConnectedBody._body : world.World.NullBody;
        if (b1 == null || b2 == null || ReferenceEquals(b1, b2)) { Tear(false); return; }
        bool kin1 = own.IsKinematic, kin2 = ConnectedBody != null && ConnectedBody.IsKinematic;
        bool same = _constraints.Count > 0 && ReferenceEquals(b1, _b1) && ReferenceEquals(b2, _b2);
        if (same) foreach (var c in _constraints) if (!c.IsValid || !ReferenceEquals(c.Body1, b1) || !ReferenceEquals(c.Body2, b2)) { same = false; break; }
        // a joint made while a body was kinematic holds that pose (an animated limb lags its bone by a
        // frame): aim it again from the transforms once the body is simulated, as a ragdoll lets go
        if (same && !_away && kin1 == _kinematic1 && kin2 == _kinematic2) return;
        Tear(same);
        _away = false;
        _b1 = b1; _b2 = b2;
        _kinematic1 = kin1; _kinematic2 = kin2;
        var anchor = ShapeMath.J(Transform.TransformPoint(Anchor));
        var axisW = Transform.TransformDirection(Axis);
        if (axisW.LengthSquared() < 1e-8f) axisW = Transform.Right;
        var axis = ShapeMath.J(Vector3.Normalize(axisW));
        if (same)
        {
            // the same two solver bodies: the kept constraints are aimed again, as good as new ones
            Aim(_constraints, anchor, axis);
            foreach (var c in _constraints)
            {
                c.ResetWarmStart();
                c.IsEnabled = true;
            }
        }
        else
        {
            Build(world.World, b1, b2, _constraints);
            foreach (var c in _constraints) c.Tag = this;
            Aim(_constraints, anchor, axis);
        }
        if (!EnableCollision && ConnectedBody != null)
        {
            // joined limbs overlap at the joint; their contacts would fight the constraint
            _ignoredA = GetComponent<Collider>();
            _ignoredB = ConnectedBody.GetComponent<Collider>();
            if (_ignoredA != null && _ignoredB != null) Physics.IgnoreCollision(_ignoredA, _ignoredB);
        }
    }

    /// <summary>
    /// For a joint on a pooled object that has not been in play yet, both of whose bodies are parked:
    /// makes its constraints now, disabled, so its first time in play only aims them.
    /// </summary>
    internal void Prepare(PhysicsWorld world)
    {
        if (_constraints.Count > 0 || GameObject == null || GameObject.ActiveInHierarchy || _destroyed) return;
        var own = GetComponent<Rigidbody>();
        var b1 = own != null && ReferenceEquals(own._parkedWorld, world) ? own._parked : null;
        var b2 = ConnectedBody == null ? world.World.NullBody
            : ReferenceEquals(ConnectedBody._parkedWorld, world) ? ConnectedBody._parked : null;
        if (b1 == null || b2 == null || ReferenceEquals(b1, b2) || !b1.IsValid || !b2.IsValid) return;
        Build(world.World, b1, b2, _constraints);
        foreach (var c in _constraints)
        {
            c.Tag = this;
            c.IsEnabled = false;
        }
        _b1 = b1; _b2 = b2;
        _away = true;
        // parked bodies that hold constraints wait kinematic (see the world's parking), so the
        // ragdoll's island forms now and not on its first outing
        world.ParkKinematic(b1);
        if (ConnectedBody != null) world.ParkKinematic(b2);
    }

    /// <summary>Makes the joint's constraints between the two bodies, in the order <see cref="Aim"/> expects.</summary>
    private protected abstract void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, List<Constraint> into);

    /// <summary>Sets the constraints' anchor, axis and limits from the present pose of the bodies.</summary>
    private protected abstract void Aim(List<Constraint> constraints, JVector anchor, JVector axis);

    /// <summary>Takes the constraints out of play: kept disabled for the same bodies' return, or removed.</summary>
    private void Tear(bool keep)
    {
        if (_constraints.Count > 0)
        {
            if (keep)
            {
                foreach (var c in _constraints) if (c.IsValid) c.IsEnabled = false;
            }
            else
            {
                foreach (var c in _constraints) if (c.IsValid) c.Body1.World.Remove(c);
                _constraints.Clear();
                _b1 = _b2 = null;
            }
        }
        if (_ignoredA is not null && _ignoredB is not null) Physics.IgnoreCollision(_ignoredA, _ignoredB, false);
        _ignoredA = _ignoredB = null;
    }

    /// <summary>True while the constraint is live in the solver.</summary>
    public bool IsConnected => _constraints.Count > 0 && !_away;
}

/// <summary>A ball joint with a swing cone and a twist range about <see cref="Joint.Axis"/>: limbs of a ragdoll.</summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Twist range about the axis, in degrees.</summary>
    public float LowTwistLimit = -20f;
    public float HighTwistLimit = 70f;
    /// <summary>Largest swing of the axis away from its rest direction, in degrees.</summary>
    public float SwingLimit = 40f;

    private protected override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, List<Constraint> into)
    {
        into.Add(w.CreateConstraint<BallSocket>(b1, b2));
        into.Add(w.CreateConstraint<ConeLimit>(b1, b2));
        into.Add(w.CreateConstraint<TwistAngle>(b1, b2));
    }

    private protected override void Aim(List<Constraint> constraints, JVector anchor, JVector axis)
    {
        ((BallSocket)constraints[0]).Initialize(anchor);
        float swing = Math.Clamp(SwingLimit, 1f, 179f); // the solver refuses a fully locked cone
        ((ConeLimit)constraints[1]).Initialize(axis, AngularLimit.FromDegree(0f, swing));
        float lo = Math.Clamp(MathF.Min(LowTwistLimit, HighTwistLimit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(LowTwistLimit, HighTwistLimit), -179f, 179f);
        if (hi - lo < 1f) { lo = Math.Max(-179f, lo - 0.5f); hi = lo + 1f; }
        ((TwistAngle)constraints[2]).Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> with an optional angle range (doors, knees).</summary>
public sealed class HingeJoint : Joint
{
    public bool UseLimits;
    public float MinAngle = -90f;
    public float MaxAngle = 90f;

    private protected override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, List<Constraint> into)
    {
        into.Add(w.CreateConstraint<BallSocket>(b1, b2));
        into.Add(w.CreateConstraint<HingeAngle>(b1, b2));
    }

    private protected override void Aim(List<Constraint> constraints, JVector anchor, JVector axis)
    {
        ((BallSocket)constraints[0]).Initialize(anchor);
        var limit = UseLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(MinAngle, MaxAngle), -179f, 179f), Math.Clamp(MathF.Max(MinAngle, MaxAngle), -179f, 179f))
            : AngularLimit.Full;
        ((HingeAngle)constraints[1]).Initialize(axis, limit);
    }
}

/// <summary>Holds two bodies rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, List<Constraint> into)
    {
        into.Add(w.CreateConstraint<BallSocket>(b1, b2));
        into.Add(w.CreateConstraint<FixedAngle>(b1, b2));
    }

    private protected override void Aim(List<Constraint> constraints, JVector anchor, JVector axis)
    {
        ((BallSocket)constraints[0]).Initialize(anchor);
        ((FixedAngle)constraints[1]).Initialize();
    }
}
