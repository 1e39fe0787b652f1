/*
 * Keeps footprints as corner pairs in world x and z, ignoring height, as an immutable value that
 * can be copied freely. The constructor sorts the corners, and FromCenter, Inset and Expand all
 * build through it, so min does not exceed max for ordinary numbers. The size, containment and
 * overlap queries rely on that order.
 */
using System.Numerics;

namespace Overcity.Game.Content;

/// <summary>An axis-aligned rectangle on the ground plane (x and z, metres).</summary>
public readonly struct Rect2 : IEquatable<Rect2>
{
    public readonly float MinX;
    public readonly float MinZ;
    public readonly float MaxX;
    public readonly float MaxZ;

    public Rect2(float minX, float minZ, float maxX, float maxZ)
    {
        MinX = Math.Min(minX, maxX);
        MinZ = Math.Min(minZ, maxZ);
        MaxX = Math.Max(minX, maxX);
        MaxZ = Math.Max(minZ, maxZ);
    }

    public static Rect2 FromCenter(float centerX, float centerZ, float sizeX, float sizeZ) =>
        new(centerX - sizeX * 0.5f, centerZ - sizeZ * 0.5f, centerX + sizeX * 0.5f, centerZ + sizeZ * 0.5f);

    public float SizeX => MaxX - MinX;
    public float SizeZ => MaxZ - MinZ;
    public float CenterX => (MinX + MaxX) * 0.5f;
    public float CenterZ => (MinZ + MaxZ) * 0.5f;
    public float Area => SizeX * SizeZ;

    /// <summary>The centre as a world point at height <paramref name="y"/>.</summary>
    public Vector3 Center3(float y = 0f) => new(CenterX, y, CenterZ);

    /// <summary>
    /// Edges count as inside, and a negative tolerance shrinks the area: -1 on 0..4 accepts 1..3.
    /// </summary>
    public bool Contains(float x, float z, float tolerance = 0f) =>
        x >= MinX - tolerance && x <= MaxX + tolerance && z >= MinZ - tolerance && z <= MaxZ + tolerance;

    public bool Contains(Vector3 point, float tolerance = 0f) => Contains(point.X, point.Z, tolerance);

    /// <summary>True when the interiors overlap by more than <paramref name="tolerance"/>; touching edges do not count.</summary>
    public bool Overlaps(Rect2 other, float tolerance = 0.001f) =>
        MinX < other.MaxX - tolerance && other.MinX < MaxX - tolerance &&
        MinZ < other.MaxZ - tolerance && other.MinZ < MaxZ - tolerance;

    /// <summary>
    /// Because the constructor reorders corners, an amount over half the side does not give an
    /// empty result: insetting 0..4 by 3 yields corners 3 and 1, stored as 1..3.
    /// </summary>
    public Rect2 Inset(float amount) => new(MinX + amount, MinZ + amount, MaxX - amount, MaxZ - amount);

    public Rect2 Expand(float amount) => Inset(-amount);

    /// <summary>
    /// Compares floats exactly, so rectangles reached by different arithmetic may differ in the
    /// last bit and not match.
    /// </summary>
    public bool Equals(Rect2 other) =>
        MinX == other.MinX && MinZ == other.MinZ && MaxX == other.MaxX && MaxZ == other.MaxZ;

    public override bool Equals(object obj) => obj is Rect2 r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(MinX, MinZ, MaxX, MaxZ);
    public static bool operator ==(Rect2 a, Rect2 b) => a.Equals(b);
    public static bool operator !=(Rect2 a, Rect2 b) => !a.Equals(b);
    public override string ToString() => $"[{MinX:0.##},{MinZ:0.##} .. {MaxX:0.##},{MaxZ:0.##}]";
}
