/*
 * Checks the shared random generator for bounds, spread, repeatable sequences and reset. Its state
 * outlives a single test, so a test that depends on particular draws first calls InitState or
 * EngineState.ResetAll. The collection turns parallel runs off, which keeps other tests from
 * drawing between a seed and its assertions. The statistical checks use fixed seeds as well, so
 * their outcome does not vary from run to run.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Mathematics;

// GameRandom is one shared generator; every test that draws from it belongs in this collection.
[CollectionDefinition("GameRandom", DisableParallelization = true)]
public class GameRandomCollection { }

[Collection("GameRandom")]
public class GameRandomTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(7, 8)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Int_range_is_min_inclusive_max_exclusive(int min, int max)
    {
        GameRandom.InitState(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int r = GameRandom.Range(min, max);
            Assert.InRange(r, min, max - 1);
            seen.Add(r);
        }
        // Coverage is checked on narrow ranges alone: -5 to 5 holds 10 values, which 5000 draws
        // hit easily. The cast to long matters for the widest case, whose width 4294967295 would
        // wrap to -1 in int, pass the test for <= 10 and demand a count of -1.
        if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count); // every value comes up
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void Int_range_empty_returns_min(int min, int max)
    {
        Assert.Equal(min, GameRandom.Range(min, max));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 7.5f)]
    [InlineData(2f, 2f)]
    [InlineData(5f, -5f)]   // reversed bounds stay within them
    public void Float_range_is_inclusive(float min, float max)
    {
        GameRandom.InitState(2);
        // InRange needs ordered bounds, so 5 to -5 is checked against [-5, 5]. Both ends count,
        // and 2 to 2 must give exactly 2.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        for (int i = 0; i < 5000; i++) Assert.InRange(GameRandom.Range(min, max), lo, hi);
    }

    [Fact]
    public void Value_covers_unit_interval()
    {
        GameRandom.InitState(3);
        float min = 1f, max = 0f;
        double sum = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++)
        {
            float v = GameRandom.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            sum += v;
        }
        Assert.True(min < 0.001f && max > 0.999f);
        // The mean of 20000 uniform draws has a standard error near 0.002, so 0.01 either way is
        // almost five of them.
        Assert.InRange(sum / n, 0.49, 0.51);
    }

    [Fact]
    public void Reseeding_repeats_the_sequence_and_seeds_differ()
    {
        // Alternates float and int draws, so the comparison also covers the two kinds interleaved
        // on one stream.
        float[] Draw(int seed)
        {
            GameRandom.InitState(seed);
            var a = new float[8];
            for (int i = 0; i < a.Length; i += 2)
            {
                a[i] = GameRandom.Value;
                a[i + 1] = GameRandom.Range(0, 1000);
            }
            return a;
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        // A seed's sign has to count: taking its absolute value would make these two equal.
        Assert.NotEqual(Draw(-1), Draw(1));
        GameRandom.InitState(7);
        Vector3 s1 = GameRandom.InsideUnitSphere;
        GameRandom.InitState(7);
        Assert.Equal(s1, GameRandom.InsideUnitSphere);
    }

    [Fact]
    public void Default_seed_sequence_is_pinned()
    {
        // The sequence is our own; it must not change between runtimes or refactors,
        // or recorded headless runs stop repeating. Values checked against a reference
        // computation of the same 64-bit mixer outside .NET.
        GameRandom.InitState(GameRandom.DefaultSeed);
        int[] draws = new int[6];
        for (int i = 0; i < draws.Length; i++) draws[i] = GameRandom.Range(0, 1_000_000);
        Assert.Equal(PinnedDefaultDraws, draws);
    }

    private static readonly int[] PinnedDefaultDraws = { 133079, 204816, 119542, 176117, 506880, 337034 };

    [Fact]
    public void Sphere_and_circle_samples()
    {
        GameRandom.InitState(9);
        Vector3 mean = Vector3.Zero;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            Vector3 s = GameRandom.InsideUnitSphere;
            Assert.True(s.LengthSquared() <= 1f);
            Vector2 c = GameRandom.InsideUnitCircle;
            Assert.True(c.LengthSquared() <= 1f);
            Vector3 o = GameRandom.OnUnitSphere;
            Assert.Equal(1f, o.Length(), 4);
            mean += o;
        }
        // The mean of 4000 independent unit vectors has a typical length of 1/sqrt(4000), about
        // 0.016, so 0.05 leaves roughly a threefold margin.
        Assert.True((mean / n).Length() < 0.05f, $"directions are lopsided: {mean / n}");
    }

    [Fact]
    public void An_engine_reset_puts_the_generator_back_so_a_run_does_not_depend_on_what_ran_before()
    {
        EngineState.ResetAll();
        float first = GameRandom.Value;
        // Moves the state on, so the last assertion holds only if ResetAll really restores it.
        for (int i = 0; i < 17; i++) GameRandom.Range(0, 100);
        EngineState.ResetAll();
        Assert.Equal(first, GameRandom.Value);
    }
}
