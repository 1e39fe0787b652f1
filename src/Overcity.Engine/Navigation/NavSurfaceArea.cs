using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// Declares walkable ground: a box standing on its transform, turned by the transform's yaw and
/// stretched by its scale. The walkable top is <see cref="Height"/> above the transform (times the
/// vertical scale). Where boxes overlap the higher top wins (a sidewalk over a road); the
/// "Not Walkable" area cuts a hole whatever its height.
/// </summary>
public sealed class NavSurfaceArea : Component
{
    private Vector2 _size = new(10f, 10f);
    private float _height;
    private Vector3 _center;
    private int _area = NavMesh.WalkableArea;

    /// <summary>Extent along the local x and z axes, in metres before scaling.</summary>
    public Vector2 Size { get => _size; set { _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y)); Changed(); } }

    /// <summary>Height of the walkable top above the transform.</summary>
    public float Height { get => _height; set { _height = value; Changed(); } }

    /// <summary>Local offset of the box's footprint centre.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Area index 0..31 (0 walkable, 1 not walkable, 2 jump, others as content names them).</summary>
    public int Area { get => _area; set { _area = Math.Clamp(value, 0, 31); Changed(); } }

    public override void OnEnable() => Changed();
    public override void OnDisable() => Changed();

    private void Changed()
    {
        var go = GameObject;
        if (go == null || go.IsTemplate || go.Scene == null) return;
        go.Scene.TryGetSystem<NavMesh>()?.MarkDirty();
    }

    internal SurfaceFootprint Footprint()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var rot = t.Rotation;
        var centre = t.TransformPoint(_center);
        NavMesh.FlatAxes(rot, out float rx, out float rz, out float fx, out float fz);
        return new SurfaceFootprint
        {
            Cx = centre.X,
            Cz = centre.Z,
            Rx = rx, Rz = rz, Fx = fx, Fz = fz,
            HalfX = MathF.Abs(_size.X * scale.X) * 0.5f,
            HalfZ = MathF.Abs(_size.Y * scale.Z) * 0.5f,
            Top = t.Position.Y + _height * scale.Y,
            Area = _area,
        };
    }
}
