using System.Numerics;

namespace Overcity.Game.Content;

/// <summary>A park block: grass over the lot, paved paths across it, an optional fountain in the middle.</summary>
public sealed class ParkArea
{
    public int BlockIndex;
    public Rect2 Grass;
    public List<Rect2> Paths = new();

    public bool HasFountain;
    public Vector3 FountainCenter;
    public float FountainRadius;
    public float FountainHeight;

    public int PropGroupIndex;
}
