using System.Numerics;

namespace Overcity.Game.Content;

/// <summary>The centre line of one lane over one street segment, from entry to exit in the travel direction.</summary>
public sealed class LaneLine
{
    public int RoadIndex;

    /// <summary>0 is the lane by the curb, counting toward the centre line.</summary>
    public int LaneIndex;

    public Vector3 Start;
    public Vector3 End;

    /// <summary>Unit travel direction.</summary>
    public Vector3 Direction;

    public float Width;
}
