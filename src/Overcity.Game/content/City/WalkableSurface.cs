namespace Overcity.Game.Content;

public enum SurfaceKind
{
    Road,
    Intersection,
    Crossing,
    Sidewalk,
    Lot,
    Park,
    ParkPath,
    Plaza,
    Ground,
}

/// <summary>A flat walkable rectangle whose top is at <see cref="Height"/>; obstacles are cut out by the navigation bake.</summary>
public sealed class WalkableSurface
{
    public SurfaceKind Kind;
    public Rect2 Area;
    public float Height;
}
