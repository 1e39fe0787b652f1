namespace Overcity.Game.Content;

/// <summary>Which side of a block a prop group runs along.</summary>
public enum BlockSide
{
    North,
    East,
    South,
    West,
    /// <summary>The group fills the block (a park).</summary>
    Whole,
}

/// <summary>
/// Props shown together while the player is near: one per block side, one per park. The trigger volume
/// reaches <see cref="CityOptions.PropGroupTriggerMargin"/> beyond the props so they appear before the player is close.
/// </summary>
public sealed class PropGroup
{
    public int Index;
    public string Name;
    public int BlockIndex;
    public BlockSide Side;

    /// <summary>The area the props lie in.</summary>
    public Rect2 Area;

    public CityBox Trigger;
    public List<int> Props = new();
}
