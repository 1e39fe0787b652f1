namespace Overcity.Game.Content;

public enum RoofKind
{
    Flat,
    /// <summary>A narrower tier on top of the main body (Parts[1]).</summary>
    Setback,
    /// <summary>A small plant room or stair box on the roof (the last entry of Parts).</summary>
    RoofBox,
    /// <summary>A setback tier and a roof box.</summary>
    SetbackAndRoofBox,
}

/// <summary>
/// A building: one or more boxes standing on its lot. Parts[0] is the main body, which stands on the
/// ground (y = 0) so it meets the raised lot without a gap; later parts sit on top.
/// </summary>
public sealed class Building
{
    public int Index;
    public int BlockIndex;

    /// <summary>Footprint of the main body; it lies inside its block's lot.</summary>
    public Rect2 Footprint;

    /// <summary>Height of the highest point above the ground.</summary>
    public float Height;

    /// <summary>Facade palette in [0, styles).</summary>
    public int Style;

    /// <summary>Seed for the window pattern of the facade.</summary>
    public int WindowSeed;

    public RoofKind Roof;
    public List<CityBox> Parts = new();
}
