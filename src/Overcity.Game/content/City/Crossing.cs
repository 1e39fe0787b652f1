namespace Overcity.Game.Content;

/// <summary>A zebra crossing over a street segment where it meets an intersection, curb to curb.</summary>
public sealed class Crossing
{
    public int RoadIndex;
    public int IntersectionIndex;
    public Rect2 Area;

    /// <summary>The axis of the street being crossed (walkers cross it at right angles).</summary>
    public StreetAxis StreetAxis;

    /// <summary>Indices into <see cref="CityLayout.Markings"/> of its stripes.</summary>
    public List<int> Stripes = new();
}
