using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Overcity.Engine;

/// <summary>
/// Puts an object under physical simulation. The colliders on it and below it (down to the next
/// rigid body) form its shape. Forces added between steps accumulate and act at the next fixed step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    // the runtime puts the first three flags in the bytes the base class leaves, next to the
    // destroyed flag and the transform: the queue flag among them, as the watcher reads it with those
    [NonSerialized] internal bool _queued;          // in the world's list for the next step
    private bool _isKinematic;
    private bool _detectCollisions = true;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private bool _customCenterOfMass;
    private float _maxAngularVelocity = 7f;

    /// <summary>Where stretches of a body lie, in bytes from its reference, for memory hints (see <see cref="Transform.Layout"/>).</summary>
    internal static class Layout
    {
        private static readonly Rigidbody Sample = (Rigidbody)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Rigidbody));
        // what the physics watcher reads and writes
        public static readonly int MarkingFrom = Prefetch.OffsetOf(Sample, ref Sample._destroyed);
        public static readonly int MarkingTo = Prefetch.OffsetOf(Sample, ref Sample._world) + 1;
        // the depth the write-back's sort reads first
        public static readonly int DepthAt = Prefetch.OffsetOf(Sample, ref Sample._depth);
    }

    /// <summary>Kept for content compatibility; poses are not interpolated.</summary>
    public RigidbodyInterpolation Interpolation;

    [NonSerialized] internal PhysicsWorld _world;
    [NonSerialized] internal RigidBody _body;
    // the solver body kept while the object is inactive (pooled people and cars come back often)
    [NonSerialized] internal RigidBody _parked;
    [NonSerialized] internal PhysicsWorld _parkedWorld;
    [NonSerialized] internal bool _parkedAhead; // the parked body was made while loading, never in play
    [NonSerialized] internal readonly List<Collider> _colliders = new(2);
    // its first simulated shape, for the step to ask for its memory ahead; null means the solver body
    // has none (shapes come only from the world's rebuild, which sets it)
    [NonSerialized] internal ColliderShape _firstShape;
    // false once the solver body was seen with neither shapes nor contacts: without shapes it gains none
    [NonSerialized] internal bool _mayHaveContacts = true;
    // how many of them sit on other objects than the body's (a car's panels): only those can move
    // relative to it; an edit of any collider marks the shapes dirty itself
    [NonSerialized] internal int _offColliders;
    [NonSerialized] internal bool _shapesDirty;
    [NonSerialized] internal bool _leaving;
    [NonSerialized] internal int _depth;
    [NonSerialized] internal int _syncedVersion = -1;
    [NonSerialized] internal bool _hasMoveTarget, _hasRotateTarget;
    // The runtime puts the vector fields after the others, in the order written here: what the step
    // reads and writes for every body each step comes first, next to the flags and counters above, so
    // a kinematic limb's step touches one cache line of it fewer; the stored velocities come last.
    [NonSerialized] internal Vector3 _autoCenterOfMass;
    private Vector3 _centerOfMass;
    [NonSerialized] internal Vector3 _moveTarget;
    [NonSerialized] internal Quaternion _rotateTarget;
    [NonSerialized] internal Vector3 _preStepVelocity;
    [NonSerialized] internal Vector3 _syncedScale;
    [NonSerialized] internal Vector3 _linearDelta;   // velocity change waiting for the next step
    [NonSerialized] internal Vector3 _angularImpulse; // world angular impulse (mass-scaled) waiting
    [NonSerialized] internal Vector3 _angularDelta;   // angular velocity change waiting (mass-free)
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    [NonSerialized] internal bool _sleepRequested;
    [NonSerialized] internal int _stepStamp;
    // the step in which this body has a new contact pair (the contact pass reads the contacts of those only)
    [NonSerialized] internal int _contactStamp;
    [NonSerialized] internal bool _checkCompound;   // a child collider's transform moved
    [NonSerialized] internal bool _kinematicMoving; // travelling toward its target this step

    // --- settings ---

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-7f, float.IsFinite(value) ? value : 1f);
            if (_body != null) { _shapesDirty = true; Touch(); }
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) _body.AffectedByGravity = value; }
    }

    /// <summary>A kinematic body follows its transform (or MovePosition) and is not moved by contacts or forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body != null) _world.ApplyMotionType(this);
        }
    }

    /// <summary>When false the body's colliders take part in queries and triggers but not in contacts.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (_body == null) return;
            _body.SetActivationState(true);
            _world.QueueColliders(this); // trigger pairs depend on it
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body != null) _body.AllowedMotion = ToMotionAxes(value); }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Angular speed limit in rad/s.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>Centre of mass relative to the object's origin, in its rotated frame. Setting it fixes it; by default it follows the colliders.</summary>
    public Vector3 CenterOfMass
    {
        get => _customCenterOfMass ? _centerOfMass : _autoCenterOfMass;
        set
        {
            _centerOfMass = value;
            _customCenterOfMass = true;
            if (_body != null) { _shapesDirty = true; Touch(); }
        }
    }

    /// <summary>The centre of mass the body would have with <paramref name="auto"/> as its colliders' centre.</summary>
    internal Vector3 CenterOfMassWith(Vector3 auto) => _customCenterOfMass ? _centerOfMass : auto;

    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        if (_body != null) { _shapesDirty = true; Touch(); }
    }

    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    // --- state ---

    public Vector3 Velocity
    {
        get => _body != null ? ShapeMath.V(_body.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            if (_body == null) return;
            _body.Velocity = ShapeMath.J(value);
            if (value != Vector3.Zero && !_body.IsActive) _body.SetActivationState(true);
            Touch();
        }
    }

    /// <summary>World angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => _body != null ? ShapeMath.V(_body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            if (_body == null) return;
            _body.AngularVelocity = ShapeMath.J(value);
            if (value != Vector3.Zero && !_body.IsActive) _body.SetActivationState(true);
            Touch();
        }
    }

    /// <summary>The body's position; setting it teleports the body and its transform.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (IsFinite(value)) { Transform.Position = value; _world?.SyncBodyFromTransform(this); } }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { Transform.Rotation = value; _world?.SyncBodyFromTransform(this); }
    }

    public bool IsSleeping => _body != null ? !_body.IsActive : _sleepRequested;

    public void Sleep()
    {
        _sleepRequested = true;
        _body?.SetActivationState(false);
    }

    public void WakeUp()
    {
        _sleepRequested = false;
        _body?.SetActivationState(true);
        Touch();
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // --- forces ---

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || _isKinematic) return;
        float dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: _linearDelta += force * (dt / _mass); break;
            case ForceMode.Acceleration: _linearDelta += force * dt; break;
            case ForceMode.Impulse: _linearDelta += force / _mass; break;
            case ForceMode.VelocityChange: _linearDelta += force; break;
        }
        _sleepRequested = false;
        Touch();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || _isKinematic) return;
        float dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: _angularImpulse += torque * dt; break;
            case ForceMode.Acceleration: _angularDelta += torque * dt; break;
            case ForceMode.Impulse: _angularImpulse += torque; break;
            case ForceMode.VelocityChange: _angularDelta += torque; break;
        }
        _sleepRequested = false;
        Touch();
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force at a world point: pushes and turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        // the mass-free modes turn by the same rule as their linear part, scaled by the mass they ignore
        if (mode == ForceMode.Acceleration || mode == ForceMode.VelocityChange)
            AddTorque(torque * _mass, mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse);
        else AddTorque(torque, mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full strength at the centre,
    /// falling linearly to nothing at <paramref name="explosionRadius"/> (measured to the body's nearest
    /// point), applied at that point. The upwards modifier moves the apparent centre down, lifting the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !IsFinite(explosionPosition)) return;
        var com = WorldCenterOfMass;
        Vector3 nearest = com;
        float best = float.PositiveInfinity;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger) continue;
            var p = c.ClosestPoint(explosionPosition);
            float d2 = Vector3.DistanceSquared(p, explosionPosition);
            if (d2 < best) { best = d2; nearest = p; }
        }
        float dist = Vector3.Distance(nearest, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist > explosionRadius) return;
            falloff = 1f - dist / explosionRadius;
        }
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = nearest - centre;
        if (dir.LengthSquared() < 1e-10f) dir = com - centre;
        if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * falloff), nearest, mode);
    }

    /// <summary>Moves the body to a pose during the next step (kinematic bodies sweep there and push what they meet).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        _moveTarget = position;
        _hasMoveTarget = true;
        if (_body == null) Transform.Position = position;
        Touch();
    }

    public void MoveRotation(Quaternion rotation)
    {
        _rotateTarget = Quaternion.Normalize(rotation);
        _hasRotateTarget = true;
        if (_body == null) Transform.Rotation = _rotateTarget;
        Touch();
    }

    // --- lifecycle ---

    internal override bool TracksPose => true;

    public override void OnEnable()
    {
        var scene = GameObject?.Scene;
        if (scene == null) return;
        scene.GetSystem<PhysicsWorld>().AddBody(this);
    }

    public override void OnDisable()
    {
        _world?.RemoveBody(this);
    }

    public override void OnDestroy()
    {
        _parkedWorld?.ReleaseParked(_parked);
        _parked = null;
        _parkedWorld = null;
    }

    internal override void OnCloned(Component original)
    {
        _parked = null;
        _parkedWorld = null;
        _syncedVersion = -1;
        _queued = false;
    }

    /// <summary>Something about the body changed: the world looks at it next step even if it sleeps.</summary>
    private void Touch() => _world?.QueueBody(this);

    // --- helpers for the world ---

    internal void ClearStoredState()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static Vector3 InverseInertiaTimes(RigidBody b, Vector3 v)
    {
        // world inverse inertia: R · I⁻¹ · Rᵀ
        var q = ShapeMath.Q(b.Orientation);
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = b.InverseInertia;
        var r = new Vector3(
            inv.M11 * local.X + inv.M12 * local.Y + inv.M13 * local.Z,
            inv.M12 * local.X + inv.M22 * local.Y + inv.M23 * local.Z,
            inv.M13 * local.X + inv.M23 * local.Y + inv.M33 * local.Z);
        return Vector3.Transform(r, q);
    }
}
