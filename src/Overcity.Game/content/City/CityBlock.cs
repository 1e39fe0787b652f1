namespace Overcity.Game.Content;

public enum BlockUse
{
    Buildings,
    Park,
    PracticeYard,
}

/// <summary>One city block: the raised area inside the curbs, ringed by its sidewalk.</summary>
public sealed class CityBlock
{
    public int Index;
    public int GridX;
    public int GridZ;
    public BlockUse Use;

    /// <summary>Curb to curb (sidewalk included); its top is at the curb height.</summary>
    public Rect2 Area;

    /// <summary>The part inside the sidewalk ring, where buildings, park or yard go.</summary>
    public Rect2 Lot;
}
