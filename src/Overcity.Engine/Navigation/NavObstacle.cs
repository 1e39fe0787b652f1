using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Something agents keep out of while enabled. A carving obstacle cuts its footprint (grown by the
/// agent radius) out of the surface, so paths go round it, and re-cuts when it moves or turns by
/// more than the thresholds. A non-carving one is only steered around by nearby agents.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    private NavObstacleShape _shape = NavObstacleShape.Box;
    private Vector3 _size = Vector3.One;
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    internal bool _carve;

    /// <summary>Moves smaller than this (metres) do not re-cut the surface.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    /// <summary>Turns smaller than this (degrees) do not re-cut the surface.</summary>
    public float CarvingTurnThreshold { get; set; } = 2f;

    [NonSerialized] internal NavMesh _mesh;
    [NonSerialized] internal int _slot = -1;
    [NonSerialized] internal bool _carved;
    [NonSerialized] internal ObstacleFootprint _carvedFootprint;
    [NonSerialized] internal int _seenVersion = -1;
    [NonSerialized] internal bool _shapeDirty;

    public NavObstacleShape Shape { get => _shape; set { _shape = value; _shapeDirty = true; } }

    /// <summary>Box size in local metres.</summary>
    public Vector3 Size { get => _size; set { _size = new Vector3(MathF.Abs(value.X), MathF.Abs(value.Y), MathF.Abs(value.Z)); _shapeDirty = true; } }

    public Vector3 Center { get => _center; set { _center = value; _shapeDirty = true; } }

    /// <summary>Cylinder radius in local metres.</summary>
    public float Radius { get => _radius; set { _radius = MathF.Abs(value); _shapeDirty = true; } }

    /// <summary>Cylinder height in local metres.</summary>
    public float Height { get => _height; set { _height = MathF.Abs(value); _shapeDirty = true; } }

    public bool Carve
    {
        get => _carve;
        set
        {
            if (_carve == value) return;
            _carve = value;
            _mesh?.ObstacleCarveChanged(this);
        }
    }

    public override void OnEnable()
    {
        if (GameObject.IsTemplate || GameObject.Scene == null) return;
        GameObject.Scene.GetSystem<NavMesh>().Register(this);
    }

    public override void OnDisable() => _mesh?.Unregister(this);

    public override void OnDestroy() => _mesh?.Unregister(this);

    internal override void OnCloned(Component original)
    {
        _mesh = null; _slot = -1; _carved = false; _seenVersion = -1;
    }

    internal ObstacleFootprint Footprint()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var centre = t.TransformPoint(_center);
        NavMesh.FlatAxes(t.Rotation, out float rx, out float rz, out float fx, out float fz);
        var fp = new ObstacleFootprint { Shape = _shape, Cx = centre.X, Cz = centre.Z, Rx = rx, Rz = rz, Fx = fx, Fz = fz };
        if (_shape == NavObstacleShape.Box)
        {
            fp.HalfX = _size.X * MathF.Abs(scale.X) * 0.5f;
            fp.HalfZ = _size.Z * MathF.Abs(scale.Z) * 0.5f;
            float hy = _size.Y * MathF.Abs(scale.Y) * 0.5f;
            fp.MinY = centre.Y - hy;
            fp.MaxY = centre.Y + hy;
            fp.Radius = MathF.Sqrt(fp.HalfX * fp.HalfX + fp.HalfZ * fp.HalfZ);
        }
        else
        {
            fp.Radius = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            float hy = _height * MathF.Abs(scale.Y) * 0.5f;
            fp.MinY = centre.Y - hy;
            fp.MaxY = centre.Y + hy;
        }
        return fp;
    }

    /// <summary>Closest point of the footprint to a ground point (for local steering), and whether it is inside.</summary>
    internal static bool ClosestPoint(in ObstacleFootprint fp, float px, float pz, out float qx, out float qz)
    {
        float wx = px - fp.Cx, wz = pz - fp.Cz;
        if (fp.Shape == NavObstacleShape.Cylinder)
        {
            float d = MathF.Sqrt(wx * wx + wz * wz);
            if (d <= fp.Radius) { qx = px; qz = pz; return true; }
            qx = fp.Cx + wx / d * fp.Radius;
            qz = fp.Cz + wz / d * fp.Radius;
            return false;
        }
        float lx = wx * fp.Rx + wz * fp.Rz;
        float lz = wx * fp.Fx + wz * fp.Fz;
        bool inside = MathF.Abs(lx) <= fp.HalfX && MathF.Abs(lz) <= fp.HalfZ;
        lx = Math.Clamp(lx, -fp.HalfX, fp.HalfX);
        lz = Math.Clamp(lz, -fp.HalfZ, fp.HalfZ);
        qx = fp.Cx + lx * fp.Rx + lz * fp.Fx;
        qz = fp.Cz + lx * fp.Rz + lz * fp.Fz;
        return inside;
    }
}
