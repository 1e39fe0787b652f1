namespace Overcity.Game.Content;

public enum MarkingKind
{
    /// <summary>Between the two directions (solid with two lanes each way, dashed with one).</summary>
    CentreLine,
    /// <summary>Dashed line between lanes of the same direction.</summary>
    LaneDivider,
    /// <summary>Solid line along the curb.</summary>
    EdgeLine,
    /// <summary>Across the lanes approaching an intersection, before the crossing.</summary>
    StopLine,
    /// <summary>One stripe of a zebra crossing.</summary>
    ZebraStripe,
}

/// <summary>A paint mark: a thin flat rectangle lying on the road at <see cref="Height"/>.</summary>
public sealed class LaneMarking
{
    public MarkingKind Kind;
    public Rect2 Area;
    public float Height;
    public int RoadIndex;

    /// <summary>Centre lines are painted yellow, the rest white.</summary>
    public bool Yellow;
}
