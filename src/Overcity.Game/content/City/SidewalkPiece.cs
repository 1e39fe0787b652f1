namespace Overcity.Game.Content;

/// <summary>A raised sidewalk rectangle from y = 0 up to <see cref="Height"/>.</summary>
public sealed class SidewalkPiece
{
    public Rect2 Area;
    public float Height;

    /// <summary>The block it rings, or -1 for the sidewalk around the outside of the city.</summary>
    public int BlockIndex;

    /// <summary>Which side of its ring the strip is (north and south strips run the full width).</summary>
    public BlockSide Side;
}
