/*
 * Holds a rectangle as a corner and a size, deriving far edges, corners and centre from those four
 * floats on each read, so they cannot disagree.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>An axis-aligned rectangle in screen pixels, origin top-left, y growing downwards.</summary>
public readonly struct ScreenRect : IEquatable<ScreenRect>
{
    public readonly float X, Y, Width, Height;

    /// <summary>
    /// Stores the values unchecked; with a zero or negative width or height, Contains is false for
    /// every point.
    /// </summary>
    public ScreenRect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// For example, (10, 20, 100 x 50) gives (60, 45).
    /// </summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the top-left edges, exclusive of the bottom-right ones, so neighbours never both hit.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>
    /// Compares exactly, without tolerance, so rectangles differing by rounding are unequal, and
    /// one holding NaN does not equal itself.
    /// </summary>
    public bool Equals(ScreenRect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override bool Equals(object obj) => obj is ScreenRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(ScreenRect a, ScreenRect b) => a.Equals(b);
    public static bool operator !=(ScreenRect a, ScreenRect b) => !a.Equals(b);
    /// <summary>
    /// Rounds to at most two decimals, so unequal rectangles can print alike.
    /// </summary>
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
