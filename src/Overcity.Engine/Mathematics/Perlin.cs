/*
 * Computes repeatable 2D noise from a shuffled table built once and then only read. Noise2 finds
 * the lattice cell around a point, hashes its four corners through the table, takes each corner's
 * gradient contribution and blends them. SplitMix supplies the shuffle's draws and also drives
 * GameRandom, so changing it alters both the noise field and the seeded sequences.
 */
namespace Overcity.Engine;

// Classic lattice gradient noise. The permutation comes from a fixed seed through our own
// generator so the field never changes between runs or runtime versions.
internal static class Perlin
{
    private static readonly byte[] Perm = BuildPermutation(0x5EED_C17Fu);

    private static byte[] BuildPermutation(ulong seed)
    {
        // Stored twice over so lookups need no wrapping: the largest index in Noise2 is 255 + 255
        // + 1 = 511.
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        ulong state = seed;
        // Fisher-Yates shuffle: swapping keeps each value from 0 to 255 present exactly once.
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(SplitMix.Next(ref state) % (ulong)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    public static float Noise2(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;

        double fx = Math.Floor((double)x);
        double fy = Math.Floor((double)y);
        double dx = x - fx;
        double dy = y - fy;
        int xi = Wrap256(fx);
        int yi = Wrap256(fy);

        byte[] p = Perm;
        int a = p[xi] + yi;
        int b = p[xi + 1] + yi;
        // Offsets are measured from each corner, hence the -1 on the far sides. On a lattice point
        // dx, dy, u and v are all 0, so n is 0 and the result 0.5.
        double n00 = Grad(p[a], dx, dy);
        double n10 = Grad(p[b], dx - 1.0, dy);
        double n01 = Grad(p[a + 1], dx, dy - 1.0);
        double n11 = Grad(p[b + 1], dx - 1.0, dy - 1.0);

        double u = Fade(dx);
        double v = Fade(dy);
        double nx0 = n00 + (n10 - n00) * u;
        double nx1 = n01 + (n11 - n01) * u;
        double n = nx0 + (nx1 - nx0) * v;

        // With these gradients |n| <= 1.
        double r = (n + 1.0) * 0.5;
        if (r < 0.0) r = 0.0;
        else if (r > 1.0) r = 1.0;
        return (float)r;
    }

    // Lattice index mod 256; fmod is exact, so this holds for coordinates far beyond int range.
    private static int Wrap256(double f)
    {
        double r = f % 256.0;
        // The remainder keeps the sign of f: -1 gives -1, then 255, so the pattern continues
        // unbroken below zero.
        if (r < 0.0) r += 256.0;
        return (int)r & 255;
    }

    /// <summary>
    /// Runs from 0 to 1 with zero slope and curvature at both ends, which hides the seams between
    /// cells.
    /// </summary>
    private static double Fade(double t) => t * t * t * (t * (t * 6.0 - 15.0) + 10.0);

    private static double Grad(int hash, double x, double y)
    {
        // Only the low three bits choose among four diagonal and four axis gradients.
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }
}

internal static class SplitMix
{
    /// <summary>
    /// Advances the caller's state by a fixed step, then mixes a copy, so restoring the state
    /// replays the same values. Overflow wraps modulo 2^64 as part of the calculation.
    /// </summary>
    public static ulong Next(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        ulong z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
