using System.Numerics;

namespace Overcity.Game.Content;

/// <summary>An open paved lot for shooting practice: the shooter stands at one end facing the targets.</summary>
public sealed class PracticeYard
{
    public int BlockIndex;
    public Rect2 Area;
    public Vector3 ShooterSpot;

    /// <summary>Unit direction from the shooter spot toward the targets.</summary>
    public Vector3 Facing;

    public List<Vector3> TargetSpots = new();
}
