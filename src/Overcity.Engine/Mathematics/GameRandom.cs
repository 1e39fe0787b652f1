using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The game's one shared random generator. Our own 64-bit generator and only exact float
/// arithmetic (no trig), so a seed gives the same sequence on every runtime and platform.
/// Not thread-safe: game logic draws from it on the main thread only.
/// </summary>
public static class GameRandom
{
    public const int DefaultSeed = 12345;

    private static ulong _state = SeedState(DefaultSeed);

    /// <summary>Restarts the sequence from the given seed.</summary>
    public static void InitState(int seed) => _state = SeedState(seed);

    /// <summary>The generator's whole state, to put it back after a draw that must not move the shared sequence.</summary>
    public static ulong State
    {
        get => _state;
        set => _state = value;
    }

    // Sign-extend so every int seed gives its own stream.
    private static ulong SeedState(int seed) => (ulong)(long)seed;

    private static ulong Next() => SplitMix.Next(ref _state);

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Multiply-shift keeps the top bits; bias is below 2^-32 for any int span.
        ulong r = (ulong)(((UInt128)Next() * span) >> 64);
        return (int)(minInclusive + (long)r);
    }

    /// <summary>A float in [minInclusive, maxInclusive]; both ends can come up.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        float v = minInclusive + (maxInclusive - minInclusive) * Value;
        float lo = MathF.Min(minInclusive, maxInclusive);
        float hi = MathF.Max(minInclusive, maxInclusive);
        return Math.Clamp(v, lo, hi);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value => (float)(Next() >> 40) / 16777215f;

    // Uniform in [-1, 1].
    private static float Signed() => (float)(Next() >> 40) / 8388607.5f - 1f;

    /// <summary>A point uniformly inside (or on) the unit sphere.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Signed(), Signed(), Signed());
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A point uniformly inside (or on) the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Signed(), Signed());
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A uniformly distributed unit-length direction.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Signed(), Signed(), Signed());
                float sq = v.LengthSquared();
                // Skip points too near the centre to normalise accurately.
                if (sq <= 1f && sq > 1e-4f) return v / MathF.Sqrt(sq);
            }
        }
    }
}
