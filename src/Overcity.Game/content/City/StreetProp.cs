using System.Numerics;

namespace Overcity.Game.Content;

public enum PropKind
{
    Lamp,
    Bench,
    Hydrant,
    Bin,
    Tree,
}

/// <summary>
/// A loose prop. <see cref="Position"/> is its base on the surface it stands on. <see cref="Yaw"/> is in degrees
/// about +y; the prop's forward is (sin yaw, 0, cos yaw): lamps lean over the road, benches face their seat side.
/// </summary>
public sealed class StreetProp
{
    public int Index;
    public PropKind Kind;
    public Vector3 Position;
    public float Yaw;

    /// <summary>World footprint on the ground (its yaw already applied), for obstacles and placement.</summary>
    public Rect2 Footprint;

    /// <summary>Height above its base, for obstacles and trigger sizing.</summary>
    public float Height;

    public int GroupIndex;
}
