namespace Overcity.Game.Content;

public enum RoadPieceKind
{
    Street,
    Intersection,
}

/// <summary>Direction a street runs in.</summary>
public enum StreetAxis
{
    /// <summary>Runs along x (traffic heads +x or -x).</summary>
    AlongX,
    /// <summary>Runs along z (traffic heads +z or -z).</summary>
    AlongZ,
}

/// <summary>
/// A road rectangle at ground height (y = 0): a street segment between two intersections, or an intersection.
/// Traffic drives on the right: on a street along x, cars heading +x use the half with z below
/// <see cref="CentreLine"/>; on a street along z, cars heading +z use the half with x above it.
/// </summary>
public sealed class RoadPiece
{
    public int Index;
    public RoadPieceKind Kind;
    public Rect2 Area;

    /// <summary>Street pieces only: the direction the street runs.</summary>
    public StreetAxis Axis;

    /// <summary>Street pieces only: z of the centre line (along x) or x of the centre line (along z).</summary>
    public float CentreLine;

    /// <summary>Index of the street line this piece lies on (rows of streets along x, columns along z).</summary>
    public int StreetLine;
}
