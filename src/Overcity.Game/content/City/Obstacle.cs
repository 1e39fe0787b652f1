namespace Overcity.Game.Content;

public enum ObstacleKind
{
    Building,
    Prop,
    Fountain,
}

/// <summary>A footprint that blocks walking, from <see cref="BaseHeight"/> up to <see cref="TopHeight"/>.</summary>
public sealed class Obstacle
{
    public ObstacleKind Kind;
    public Rect2 Area;
    public float BaseHeight;
    public float TopHeight;

    /// <summary>Index into the list of its kind (buildings or props); -1 for the fountain.</summary>
    public int SourceIndex;
}
