using System.Numerics;

namespace Overcity.Engine;

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>A collider's shape placed in the world (scale applied).</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>For capsules the local Y axis of this rotation is the capsule's axis.</summary>
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfLength;

    public readonly Vector3 Axis => Vector3.Transform(Vector3.UnitY, Rotation);
}

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body up its hierarchy, or is
/// static geometry when there is none. Triggers report overlaps instead of colliding.
/// </summary>
public abstract class Collider : Behaviour
{
    // 1 while in the world's queue for the next step. The physics watcher reads it, _world and _owner
    // for every collider of a moved transform: as the first int here the runtime puts it in the gap the
    // base class leaves, on the line of those two references (a bool would go after all the counts)
    [NonSerialized] internal int _queued;
    private Vector3 _center;
    private bool _isTrigger;
    private PhysicMaterial _material;

    // runtime state: rebuilt by the physics world
    [NonSerialized] internal PhysicsWorld _world;
    [NonSerialized] internal Rigidbody _owner;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody _staticBody;
    // kept while unregistered, so a pooled object's next registration makes nothing new
    [NonSerialized] internal Jitter2.Dynamics.RigidBody _parkedStatic;
    [NonSerialized] internal PhysicsWorld _parkedWorld;
    [NonSerialized] internal ColliderShape _spareShape;
    [NonSerialized] internal ColliderShape _jshape;
    [NonSerialized] internal int _leaf = -1;
    [NonSerialized] internal int _triggerLeaf = -1;
    [NonSerialized] internal int _generation;
    [NonSerialized] internal int _paramVersion = 1;
    [NonSerialized] private int _cachedParamVersion;
    [NonSerialized] private int _cachedTransformVersion = -1;
    [NonSerialized] private Transform _cachedTransform;
    [NonSerialized] private WorldShape _cached;
    [NonSerialized] internal int _syncedVersion = -1;
    [NonSerialized] internal Vector3 _syncedScale;
    [NonSerialized] internal int _stamp;
    [NonSerialized] internal Vector3 _relPos;
    [NonSerialized] internal Quaternion _relRot;
    [NonSerialized] internal List<TriggerPair> _pairs;

    /// <summary>Where stretches of a collider lie, in bytes from its reference, for memory hints (see <see cref="Transform.Layout"/>).</summary>
    internal static class Layout
    {
        // any kind: these are the base class's fields, at the same place in each
        private static readonly Collider Sample = (Collider)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(BoxCollider));
        // the end of the fields every collider has (the last laid out)
        public static readonly int CommonEnd = Prefetch.OffsetOf(Sample, ref Sample._relRot) + System.Runtime.CompilerServices.Unsafe.SizeOf<Quaternion>();
        // what the physics watcher reads and writes
        public static readonly int MarkingFrom = Prefetch.OffsetOf(Sample, ref Sample._queued);
        public static readonly int MarkingTo = Prefetch.OffsetOf(Sample, ref Sample._owner) + 1;
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ParamsChanged(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // a trigger has no simulated shape, so membership changes: register afresh
            if (_world != null) { var w = _world; w.RemoveCollider(this); w.AddCollider(this); }
        }
    }

    /// <summary>Surface response; null uses the default (friction 0.6, no bounce).</summary>
    public PhysicMaterial Material
    {
        get => _material;
        set { if (ReferenceEquals(_material, value)) return; _material = value; ParamsChanged(); }
    }

    public PhysicMaterial SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody AttachedRigidbody => _world != null ? _owner : FindOwner();

    /// <summary>World-space axis-aligned box around the shape.</summary>
    public Bounds Bounds => ComputeBounds(GetWorldShape());

    protected void ParamsChanged()
    {
        _paramVersion++;
        _world?.ColliderParamsChanged(this);
    }

    internal Rigidbody FindOwner()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb._destroyed && !rb._leaving) return rb;
        }
        return null;
    }

    // writes every field of the shape in place: built in a temporary and copied whole into the cache,
    // the copy's wide reads wait on the temporary's narrow writes
    internal abstract void ComputeWorldShape(Transform t, ref WorldShape s);

    /// <summary>The shape in the world now, cached against the transform's version.</summary>
    internal ref readonly WorldShape GetWorldShape()
    {
        var t = Transform;
        if (t.Version != _cachedTransformVersion || _paramVersion != _cachedParamVersion || !ReferenceEquals(t, _cachedTransform))
        {
            ComputeWorldShape(t, ref _cached);
            _cachedTransformVersion = t.Version;
            _cachedParamVersion = _paramVersion;
            _cachedTransform = t;
        }
        return ref _cached;
    }

    internal static Bounds ComputeBounds(in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return new Bounds { Center = s.Center, Extents = new Vector3(s.Radius) };
            case ShapeKind.Capsule:
            {
                var a = Vector3.Abs(s.Axis) * s.HalfLength;
                return new Bounds { Center = s.Center, Extents = a + new Vector3(s.Radius) };
            }
            default:
            {
                var m = Matrix4x4.CreateFromQuaternion(s.Rotation);
                var e = s.HalfExtents;
                var ext = new Vector3(
                    MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                    MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                    MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
                return new Bounds { Center = s.Center, Extents = ext };
            }
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => ShapeMath.ClosestPoint(GetWorldShape(), point);

    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>Casts a ray against this collider only (triggers and layers not considered).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!ShapeMath.Ray(GetWorldShape(), ray.Origin, ray.Direction, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit { Point = ray.Origin + ray.Direction * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    internal bool IsRegistered => _world != null;

    internal override bool TracksPose => true;

    public override void OnEnable()
    {
        var scene = GameObject?.Scene;
        if (scene == null) return;
        scene.GetSystem<PhysicsWorld>().AddCollider(this);
    }

    public override void OnDisable()
    {
        _world?.RemoveCollider(this);
    }

    public override void OnDestroy()
    {
        _parkedWorld?.ReleaseParked(_parkedStatic);
        _parkedStatic = null;
        _parkedWorld = null;
        _spareShape = null;
    }

    internal override void OnCloned(Component original)
    {
        _pairs = null;
        _parkedStatic = null;
        _parkedWorld = null;
        _spareShape = null;
        _queued = 0;
        _leaf = -1;
        _triggerLeaf = -1;
        _cachedTransformVersion = -1;
        _syncedVersion = -1;
    }

    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ParamsChanged(); }
    }

    internal override void ComputeWorldShape(Transform t, ref WorldShape s)
    {
        t.WorldParts(Center, out var center, out var rotation, out var scale);
        s.Kind = ShapeKind.Box;
        s.Center = center;
        s.Rotation = rotation;
        s.HalfExtents = Vector3.Abs(_size * scale) * 0.5f;
        s.Radius = 0f;
        s.HalfLength = 0f;
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ParamsChanged(); }
    }

    internal override void ComputeWorldShape(Transform t, ref WorldShape s)
    {
        t.WorldParts(Center, out var center, out var rotation, out var scale);
        s.Kind = ShapeKind.Sphere;
        s.Center = center;
        s.Rotation = rotation;
        s.HalfExtents = Vector3.Zero;
        s.Radius = MathF.Max(1e-4f, MathF.Abs(_radius) * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z)));
        s.HalfLength = 0f;
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ParamsChanged(); }
    }

    /// <summary>Full height including both caps.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; ParamsChanged(); }
    }

    /// <summary>Axis of the capsule in local space: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set { value = Math.Clamp(value, 0, 2); if (_direction == value) return; _direction = value; ParamsChanged(); }
    }

    private static readonly Quaternion ToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion ToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override void ComputeWorldShape(Transform t, ref WorldShape shape)
    {
        t.WorldParts(Center, out var center, out var rotation, out var s);
        float axisScale, radiusScale;
        Quaternion local;
        switch (_direction)
        {
            case 0: axisScale = MathF.Abs(s.X); radiusScale = MaxAbs(s.Y, s.Z); local = ToX; break;
            case 2: axisScale = MathF.Abs(s.Z); radiusScale = MaxAbs(s.X, s.Y); local = ToZ; break;
            default: axisScale = MathF.Abs(s.Y); radiusScale = MaxAbs(s.X, s.Z); local = Quaternion.Identity; break;
        }
        float r = MathF.Max(1e-4f, MathF.Abs(_radius) * radiusScale);
        float half = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - r);
        shape.Kind = ShapeKind.Capsule;
        shape.Center = center;
        shape.Rotation = Quaternion.Normalize(rotation * local);
        shape.HalfExtents = Vector3.Zero;
        shape.Radius = r;
        shape.HalfLength = half;
    }
}
