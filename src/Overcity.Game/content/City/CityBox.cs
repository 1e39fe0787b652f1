/*
 * Keeps a box as centre and full size and works out its corners and ground rectangle from those
 * two whenever they are asked for. The building generator stacks these boxes, and the scene
 * builder turns them into meshes and colliders.
 */
using System.Numerics;

namespace Overcity.Game.Content;

/// <summary>An axis-aligned box in world space: centre and full size in metres.</summary>
public readonly struct CityBox : IEquatable<CityBox>
{
    public readonly Vector3 Center;
    public readonly Vector3 Size;

    public CityBox(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    /// <summary>A box standing on <paramref name="baseY"/> over a ground rectangle.</summary>
    public static CityBox OnGround(Rect2 footprint, float baseY, float height) =>
        new(new Vector3(footprint.CenterX, baseY + height * 0.5f, footprint.CenterZ),
            new Vector3(footprint.SizeX, height, footprint.SizeZ));

    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
    public Rect2 Footprint => Rect2.FromCenter(Center.X, Center.Z, Size.X, Size.Z);

    /// <summary>
    /// Exact comparison with no tolerance, so two boxes that differ by a rounding error are
    /// unequal.
    /// </summary>
    public bool Equals(CityBox other) => Center == other.Center && Size == other.Size;
    public override bool Equals(object obj) => obj is CityBox b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(CityBox a, CityBox b) => a.Equals(b);
    public static bool operator !=(CityBox a, CityBox b) => !a.Equals(b);
}
