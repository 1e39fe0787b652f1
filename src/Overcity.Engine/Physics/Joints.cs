using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Overcity.Engine;

/// <summary>
/// Ties the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when none).
/// The constraint is made when both bodies are simulated and remade whenever one of them returns.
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

    public override void OnEnable()
    {
        var scene = GameObject?.Scene;
        if (scene == null) return;
        _world = scene.GetSystem<PhysicsWorld>();
        _world._joints.Add(this);
    }

    public override void OnDisable()
    {
        Tear();
        _world?._joints.Remove(this);
        _world = null;
    }

    internal void EnsureBuilt(PhysicsWorld world)
    {
        var own = GetComponent<Rigidbody>();
        var b1 = own?._body;
        var b2 = ConnectedBody != null ? ConnectedBody._body : world.World.NullBody;
        if (b1 == null || b2 == null || ReferenceEquals(b1, b2)) { Tear(); return; }
        bool kin1 = own.IsKinematic, kin2 = ConnectedBody != null && ConnectedBody.IsKinematic;
        // a joint made while a body was kinematic holds that pose (an animated limb lags its bone by a
        // frame): remake it from the transforms once the body is simulated, as a ragdoll lets go
        bool valid = _constraints.Count > 0 && ReferenceEquals(b1, _b1) && ReferenceEquals(b2, _b2)
            && kin1 == _kinematic1 && kin2 == _kinematic2;
        if (valid) foreach (var c in _constraints) if (!c.IsValid) { valid = false; break; }
        if (valid) return;
        Tear();
        _b1 = b1; _b2 = b2;
        _kinematic1 = kin1; _kinematic2 = kin2;
        var anchor = ShapeMath.J(Transform.TransformPoint(Anchor));
        var axisW = Transform.TransformDirection(Axis);
        if (axisW.LengthSquared() < 1e-8f) axisW = Transform.Right;
        Build(world.World, b1, b2, anchor, ShapeMath.J(Vector3.Normalize(axisW)), _constraints);
        if (!EnableCollision && ConnectedBody != null)
        {
            // joined limbs overlap at the joint; their contacts would fight the constraint
            _ignoredA = GetComponent<Collider>();
            _ignoredB = ConnectedBody.GetComponent<Collider>();
            if (_ignoredA != null && _ignoredB != null) Physics.IgnoreCollision(_ignoredA, _ignoredB);
        }
    }

    private protected abstract void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2,
        JVector anchor, JVector axis, List<Constraint> into);

    private void Tear()
    {
        if (_constraints.Count > 0)
        {
            var w = _world?.World;
            foreach (var c in _constraints) if (c.IsValid && w != null) w.Remove(c);
            _constraints.Clear();
        }
        _b1 = _b2 = null;
        if (_ignoredA is not null && _ignoredB is not null) Physics.IgnoreCollision(_ignoredA, _ignoredB, false);
        _ignoredA = _ignoredB = null;
    }

    /// <summary>True while the constraint is live in the solver.</summary>
    public bool IsConnected => _constraints.Count > 0;
}

/// <summary>A ball joint with a swing cone and a twist range about <see cref="Joint.Axis"/>: limbs of a ragdoll.</summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Twist range about the axis, in degrees.</summary>
    public float LowTwistLimit = -20f;
    public float HighTwistLimit = 70f;
    /// <summary>Largest swing of the axis away from its rest direction, in degrees.</summary>
    public float SwingLimit = 40f;

    private protected override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2,
        JVector anchor, JVector axis, List<Constraint> into)
    {
        var ball = w.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(anchor);
        into.Add(ball);
        float swing = Math.Clamp(SwingLimit, 1f, 179f); // the solver refuses a fully locked cone
        var cone = w.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        into.Add(cone);
        float lo = Math.Clamp(MathF.Min(LowTwistLimit, HighTwistLimit), -179f, 179f);
        float hi = Math.Clamp(MathF.Max(LowTwistLimit, HighTwistLimit), -179f, 179f);
        if (hi - lo < 1f) { lo = Math.Max(-179f, lo - 0.5f); hi = lo + 1f; }
        var twist = w.CreateConstraint<TwistAngle>(b1, b2);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
        into.Add(twist);
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> with an optional angle range (doors, knees).</summary>
public sealed class HingeJoint : Joint
{
    public bool UseLimits;
    public float MinAngle = -90f;
    public float MaxAngle = 90f;

    private protected override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2,
        JVector anchor, JVector axis, List<Constraint> into)
    {
        var ball = w.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(anchor);
        into.Add(ball);
        var hinge = w.CreateConstraint<HingeAngle>(b1, b2);
        var limit = UseLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(MinAngle, MaxAngle), -179f, 179f), Math.Clamp(MathF.Max(MinAngle, MaxAngle), -179f, 179f))
            : AngularLimit.Full;
        hinge.Initialize(axis, limit);
        into.Add(hinge);
    }
}

/// <summary>Holds two bodies rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Build(Jitter2.World w, Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2,
        JVector anchor, JVector axis, List<Constraint> into)
    {
        var ball = w.CreateConstraint<BallSocket>(b1, b2);
        ball.Initialize(anchor);
        into.Add(ball);
        var fixedAngle = w.CreateConstraint<FixedAngle>(b1, b2);
        fixedAngle.Initialize();
        into.Add(fixedAngle);
    }
}
