/*
 * Pins the scalar maths helpers with worked cases: angles, interpolation, wrapping, rounding,
 * damping and noise. Each test calls Mathx directly and shares no state with the others; the
 * damping tests carry position and velocity from step to step in locals, as a caller would per
 * frame. Comparisons without a precision argument demand the exact float, while those with one
 * allow for rounding in the decimals given.
 */
using Overcity.Engine;

namespace Overcity.Engine.Tests.Mathematics;

public class MathxTests
{
    /// <summary>
    /// The result lies in (-180, 180]: from 0, a target of 181 is nearer backwards, at -179. Whole
    /// turns drop out, so -370 to 370 is 740 apart, which is two turns plus 20.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]     // exactly opposite: +180, never -180
    [InlineData(0f, -180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(0f, 179f, 179f)]
    [InlineData(720f, 30f, 30f)]
    [InlineData(-370f, 370f, 20f)]
    [InlineData(90f, 90f, 0f)]
    public void DeltaAngle_is_shortest_signed_difference(float current, float target, float expected)
    {
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 3);
    }

    /// <summary>
    /// The result is the start plus a share of the signed difference and is not wrapped: 350 to 10
    /// differs by +20, so halfway is 360 and not 0. A t of 2 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_goes_the_short_way(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 3);
    }

    /// <summary>
    /// A step larger than the remaining 20 degrees returns the target as given, so 350 to 10 with a
    /// maximum of 30 ends at 10 and not at 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_steps_the_short_way(float current, float target, float max, float expected)
    {
        Assert.Equal(expected, Mathx.MoveTowardsAngle(current, target, max), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_clamps_to_target(float current, float target, float max, float expected)
    {
        Assert.Equal(expected, Mathx.MoveTowards(current, target, max));
    }

    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 2f, 10f)]
    public void Lerp_is_clamped(float a, float b, float t, float expected)
    {
        Assert.Equal(expected, Mathx.Lerp(a, b, t));
        // The same t values run unclamped: -1 gives -10 and 2 gives 20, where Lerp stops at 0 and
        // 10.
        Assert.Equal(a + (b - a) * t, Mathx.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// Reversed ranges work too: from 10 to 0, the value 2.5 lies at (2.5 - 10) / (0 - 10) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2.5f, 0.25f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]      // empty range does not divide by zero
    public void InverseLerp_cases(float a, float b, float v, float expected)
    {
        Assert.Equal(expected, Mathx.InverseLerp(a, b, v));
    }

    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(-1e-9f, 360f, 0f)]    // rounding must not give the length itself
    [InlineData(1f, 0f, 0f)]
    public void Repeat_wraps_into_half_open_range(float t, float length, float expected)
    {
        float r = Mathx.Repeat(t, length);
        Assert.Equal(expected, r, 4);
        // The upper end is excluded. For -1e-9 and 360, adding the length rounds to 360 itself in
        // float, which has to come out as 0. A length of 0 has no such range, so it is exempt here
        // and just has to return 0.
        Assert.True(length <= 0f || (r >= 0f && r < length));
    }

    /// <summary>
    /// The wave has a period of twice the length: with length 3 it climbs to 3, is back at 2 for t
    /// = 4 and at 0 for t = 6. Negative t mirrors, so -1 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(2f, 3f, 2f)]
    [InlineData(4f, 3f, 2f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(-1f, 3f, 1f)]
    public void PingPong_bounces(float t, float length, float expected)
    {
        Assert.Equal(expected, Mathx.PingPong(t, length), 4);
    }

    /// <summary>
    /// The curve is t * t * (3 - 2t): at 0.25 that is 0.0625 * 2.5 = 0.15625, times the range of
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 10f)]
    [InlineData(0.25f, 1.5625f)]
    public void SmoothStep_eases_and_clamps(float t, float expected)
    {
        Assert.Equal(expected, Mathx.SmoothStep(0f, 10f, t), 4);
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.000002f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]     // relative tolerance scales with size
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-38f, true)]            // near zero only a tiny floor applies
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-0f, 0f, true)]
    public void Approximately_cases(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathx.Approximately(a, b));
        // Swapping the arguments must not change the answer, so the tolerance cannot hang on the
        // first value alone.
        Assert.Equal(expected, Mathx.Approximately(b, a));
    }

    /// <summary>
    /// Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. The -0.1
    /// case tells floor from a plain cast, which would cut it to 0 instead of -1.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2, 3, 2)]
    [InlineData(-2.5f, -3, -2, -2)]
    [InlineData(3.5f, 3, 4, 4)]
    [InlineData(2.4f, 2, 3, 2)]
    [InlineData(-0.1f, -1, 0, 0)]
    public void Int_conversions(float f, int floor, int ceil, int round)
    {
        Assert.Equal(floor, Mathx.FloorToInt(f));
        Assert.Equal(ceil, Mathx.CeilToInt(f));
        Assert.Equal(round, Mathx.RoundToInt(f));
    }

    [Fact]
    public void Clamp_Sign_and_constants()
    {
        Assert.Equal(2f, Mathx.Clamp(5f, 0f, 2f));
        Assert.Equal(0, Mathx.Clamp(-5, 0, 2));
        Assert.Equal(1f, Mathx.Clamp01(1.5f));
        // Zero counts as positive here, unlike MathF.Sign, which returns 0 for it.
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(-1f, Mathx.Sign(-0.001f));
        Assert.Equal(180f, 180f * Mathx.Deg2Rad * Mathx.Rad2Deg, 4);
        Assert.True(Mathx.Epsilon > 0f && Mathx.Epsilon < 1e-30f);
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(10f, -4f, 0.1f)]
    [InlineData(0f, 10f, 2f)]
    public void SmoothDamp_reaches_target_without_overshoot(float start, float target, float smoothTime)
    {
        const float dt = 1f / 60f;
        float x = start, v = 0f;
        // Multiplying by the direction of travel lets the same three checks serve rising and
        // falling targets.
        float dir = MathF.Sign(target - start);
        float previous = x;
        // Simulates 20 seconds. Even the slowest case, with a smooth time of 2, has by then closed
        // its gap far below the three decimals compared at the end.
        for (int i = 0; i < 60 * 20; i++)
        {
            x = Mathx.SmoothDamp(x, target, ref v, smoothTime, dt);
            Assert.True((target - x) * dir >= 0f, $"overshot at step {i}: {x}");
            Assert.True((x - previous) * dir >= 0f, $"moved backwards at step {i}");
            Assert.True(v * dir >= 0f, $"velocity points away at step {i}: {v}");
            previous = x;
        }
        Assert.Equal(target, x, 3);
        Assert.True(MathF.Abs(v) < 1e-2f);
    }

    [Fact]
    public void SmoothDamp_gets_most_of_the_way_in_about_smooth_time()
    {
        float x = 0f, v = 0f;
        // 30 steps of 1/60 s make 0.5 s, exactly one smooth time.
        for (int i = 0; i < 30; i++) x = Mathx.SmoothDamp(x, 1f, ref v, 0.5f, 1f / 60f);
        // Critically damped with omega = 2 / smoothTime: after t = smoothTime, 1 - 3e^-2 ~ 0.594.
        Assert.InRange(x, 0.56f, 0.63f);
        Assert.True(v > 0f);
    }

    [Fact]
    public void SmoothDamp_fast_approach_lands_on_target_and_stops()
    {
        // At 1000 units per second, a 0.1 s step would carry x far past a target 1 unit away. The
        // step has to stop on the target exactly and clear the velocity, or the next call would
        // shoot off again.
        float v = 1000f;
        float x = Mathx.SmoothDamp(0f, 1f, ref v, 0.3f, 0.1f);
        Assert.Equal(1f, x);
        Assert.Equal(0f, v);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        const float dt = 1f / 60f;
        float x = 0f, v = 0f;
        for (int i = 0; i < 600; i++)
        {
            float before = x;
            x = Mathx.SmoothDamp(x, 100f, ref v, 0.5f, dt, 4f);
            // The extra 1% absorbs float rounding, since the speed is recovered from the
            // difference of two nearby positions.
            Assert.True((x - before) / dt <= 4f * 1.01f, $"too fast at step {i}");
        }
        Assert.InRange(x, 35f, 41f); // ~4 units/s for 10 s, less the spin-up
    }

    [Fact]
    public void SmoothDamp_zero_delta_time_changes_nothing()
    {
        // A paused frame must keep the velocity for the next one. The exact comparisons also fail
        // on NaN, which a division by the zero time step could produce.
        float v = 3f;
        Assert.Equal(5f, Mathx.SmoothDamp(5f, 10f, ref v, 0.3f, 0f));
        Assert.Equal(3f, v);
    }

    [Fact]
    public void SmoothDampAngle_goes_the_short_way_across_zero()
    {
        float a = 350f, v = 0f, previous = a;
        for (int i = 0; i < 600; i++)
        {
            a = Mathx.SmoothDampAngle(a, 10f, ref v, 0.2f, 1f / 60f);
            // The angle is not wrapped on the way: from 350 it climbs towards 370, the nearest
            // equivalent of 10. Hence the limit of 370, and the final check through DeltaAngle,
            // which treats 370 and 10 as equal.
            Assert.True(a >= previous && a <= 370f, $"step {i}: {a}");
            previous = a;
        }
        Assert.Equal(0f, Mathx.DeltaAngle(a, 10f), 2);
    }

    [Fact]
    public void PerlinNoise_stays_in_unit_range_and_varies()
    {
        float min = 1f, max = 0f;
        double sum = 0;
        int n = 0;
        // The odd steps land at varying places inside the lattice cells. Whole-number steps would
        // be useless here, because noise at whole coordinates is expected to be 0.5.
        for (float y = -20.13f; y < 20f; y += 0.173f)
        for (float x = -20.07f; x < 20f; x += 0.191f)
        {
            float p = Mathx.PerlinNoise(x, y);
            Assert.InRange(p, 0f, 1f);
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
            sum += p;
            n++;
        }
        Assert.True(max - min > 0.5f, $"too flat: [{min}, {max}]");
        Assert.InRange(sum / n, 0.4, 0.6);
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(2.99999f, 5.5f)]   // crossing a lattice line
    [InlineData(255.9999f, 1.5f)]  // crossing the table wrap
    [InlineData(-0.00001f, -0.00001f)]
    [InlineData(1234.5f, -987.25f)]
    public void PerlinNoise_is_continuous(float x, float y)
    {
        // A step of 0.001 may change the noise by less than 0.005, so a jump at a cell border or
        // at the wrap shows up. It is wide enough to cross 3 from 2.99999 and still spans several
        // float steps at 1234.5.
        const float h = 1e-3f;
        float p = Mathx.PerlinNoise(x, y);
        Assert.True(MathF.Abs(Mathx.PerlinNoise(x + h, y) - p) < 5e-3f);
        Assert.True(MathF.Abs(Mathx.PerlinNoise(x, y + h) - p) < 5e-3f);
        Assert.True(MathF.Abs(Mathx.PerlinNoise(x + h, y + h) - p) < 5e-3f);
    }

    [Fact]
    public void PerlinNoise_is_deterministic_and_safe()
    {
        Assert.Equal(Mathx.PerlinNoise(3.7f, -1.2f), Mathx.PerlinNoise(3.7f, -1.2f));
        // The pattern repeats after 256 units. Adding 256 rounds the coordinate, so four decimals
        // are compared instead of exact values.
        Assert.Equal(Mathx.PerlinNoise(3.7f, -1.2f), Mathx.PerlinNoise(3.7f + 256f, -1.2f), 4);
        Assert.Equal(0.5f, Mathx.PerlinNoise(4f, 7f));
        Assert.Equal(0.5f, Mathx.PerlinNoise(float.NaN, 1f));
        // 1e20 is far beyond the int range, so finding the lattice cell must survive coordinates
        // that no int can hold.
        Assert.InRange(Mathx.PerlinNoise(1e20f, -1e20f), 0f, 1f);
    }
}
