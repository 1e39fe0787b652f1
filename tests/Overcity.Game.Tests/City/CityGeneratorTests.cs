/*
 * Checks what CityGenerator promises its callers: the same seed repeats a city, unusable options
 * are replaced without touching the caller's object, and generation stays quick. It also checks
 * that the spawn point and practice yard can be used as they come. Each test generates its own
 * layouts and shares nothing but the output helper; whole layouts are compared through their
 * LayoutDump.
 */
using System.Diagnostics;
using Overcity.Game.Content;
using Xunit.Abstractions;

namespace Overcity.Game.Tests.City;

public class CityGeneratorTests
{
    private readonly ITestOutputHelper _output;

    public CityGeneratorTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Same_seed_gives_the_same_city()
    {
        var a = CityGenerator.Generate(new CityOptions { Seed = 42 });
        var b = CityGenerator.Generate(new CityOptions { Seed = 42 });
        // Comparing dumps compares contents; the two layouts are separate objects.
        Assert.Equal(LayoutDump.Of(a), LayoutDump.Of(b));
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(7, 8)]
    [InlineData(100, 12345)]
    public void Different_seeds_give_different_buildings(int seedA, int seedB)
    {
        var a = CityGenerator.Generate(new CityOptions { Seed = seedA });
        var b = CityGenerator.Generate(new CityOptions { Seed = seedB });
        // Only the buildings are dumped, so a difference elsewhere in the layout cannot make this
        // pass.
        Assert.NotEqual(LayoutDump.Of(a.Buildings), LayoutDump.Of(b.Buildings));
    }

    [Fact]
    public void Default_city_has_at_least_six_by_six_blocks_centred_on_the_origin()
    {
        var city = CityGenerator.Generate(new CityOptions());
        Assert.True(city.Blocks.Count >= 36);
        Assert.Equal(6, city.Options.BlocksX);
        Assert.Equal(6, city.Options.BlocksZ);
        Assert.Equal(0f, city.Bounds.CenterX, 3);
        Assert.Equal(0f, city.Bounds.CenterZ, 3);
        Assert.True(city.Ground.Contains(city.Bounds.MinX, city.Bounds.MinZ) && city.Ground.Contains(city.Bounds.MaxX, city.Bounds.MaxZ));
        // Every block is ringed by street pieces on all four sides.
        foreach (var block in city.Blocks)
        {
            // The probes lie 1 m outside the middle of each side, so blocks on the city's rim need
            // a street on their outer side too.
            var a = block.Area;
            Assert.NotNull(city.RoadAt(a.CenterX, a.MaxZ + 1f));
            Assert.NotNull(city.RoadAt(a.CenterX, a.MinZ - 1f));
            Assert.NotNull(city.RoadAt(a.MaxX + 1f, a.CenterZ));
            Assert.NotNull(city.RoadAt(a.MinX - 1f, a.CenterZ));
            Assert.Same(block, city.BlockAt(a.CenterX, a.CenterZ));
        }
    }

    [Fact]
    public void Bad_options_fall_back_to_a_usable_city()
    {
        // Null options give the same 6 x 6 = 36 blocks as the default city.
        var fromNull = CityGenerator.Generate(null);
        Assert.Equal(36, fromNull.Blocks.Count);

        // Each value is unusable in its own way: zero, negative, not a number, infinite and too
        // large. The sizes come back as 48 and 14 and the lanes as 2, while the block count must
        // still leave room for a park and a practice yard.
        var odd = CityGenerator.Generate(new CityOptions { BlocksX = 0, BlocksZ = -3, BlockSize = float.NaN, StreetWidth = float.PositiveInfinity, LanesPerDirection = 9 });
        Assert.True(odd.Blocks.Count >= 4);
        Assert.Equal(48f, odd.Options.BlockSize);
        Assert.Equal(14f, odd.Options.StreetWidth);
        Assert.Equal(2, odd.Options.LanesPerDirection);
        Assert.NotEmpty(odd.Parks);
        Assert.NotNull(odd.PracticeYard);
    }

    [Fact]
    public void Caller_options_are_not_changed()
    {
        // Both values are ones the generator replaces, so they would show a change if it corrected
        // the caller's object instead of its own options.
        var options = new CityOptions { BlocksX = 0, BlockSize = float.NaN };
        CityGenerator.Generate(options);
        Assert.Equal(0, options.BlocksX);
        Assert.True(float.IsNaN(options.BlockSize));
    }

    [Fact]
    public void Describe_reports_the_counts()
    {
        var city = CityGenerator.Generate(new CityOptions { Seed = 3 });
        string text = city.Describe();
        _output.WriteLine(text);
        Assert.Contains("6x6 blocks", text);
        Assert.Contains(city.Buildings.Count + " buildings", text);
        Assert.Contains(city.Props.Count + " props in " + city.PropGroups.Count + " groups", text);
        // Each count equals the number of blocks, 6 x 6 = 36.
        Assert.Contains("36 pedestrian, 36 forward, 36 backward", text);
    }

    [Fact]
    public void Generation_is_fast()
    {
        // The first call pays for JIT compilation, which would otherwise be counted in the first
        // measurement.
        CityGenerator.Generate(new CityOptions { Seed = 5 }); // warm up the code paths
        long best = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            CityGenerator.Generate(new CityOptions { Seed = 5 + i });
            // Keeping the fastest of three runs, with seeds 5, 6 and 7, stops one pause on a busy
            // machine from failing the test.
            best = Math.Min(best, watch.ElapsedMilliseconds);
        }
        _output.WriteLine($"generation: {best} ms");
        Assert.True(best < 100, $"generation took {best} ms");
    }

    [Fact]
    public void Spawn_is_on_a_sidewalk_near_the_centre_and_points_of_interest_exist()
    {
        var city = CityGenerator.Generate(new CityOptions { Seed = 9 });
        var spawn = city.SpawnPoint;
        // The index condition demands a sidewalk that belongs to a block.
        Assert.Contains(city.Sidewalks, s => s.BlockIndex >= 0 && s.Area.Contains(spawn));
        Assert.Equal(city.Options.CurbHeight, spawn.Y);
        // Height is left out, so this is ground distance from the origin. With 48 m blocks and 14
        // m streets the limit is 48 + 2 x 14 = 76 m.
        Assert.True(new System.Numerics.Vector2(spawn.X, spawn.Z).Length() < city.Options.BlockSize + city.Options.StreetWidth * 2f);
        // The 0.3 m margin keeps the player from starting right up against a prop.
        Assert.DoesNotContain(city.Props, p => p.Footprint.Expand(0.3f).Contains(spawn));
        Assert.InRange(city.SpawnYaw, 0f, 360f);

        foreach (var name in new[] { "Spawn", "Park", "Practice Yard", "Tallest Building", "Fountain" })
            Assert.NotNull(city.FindPoint(name));
    }

    [Fact]
    public void Practice_yard_is_an_open_lot_with_targets_in_front_of_the_shooter()
    {
        var city = CityGenerator.Generate(new CityOptions { Seed = 11 });
        var yard = city.PracticeYard;
        Assert.NotNull(yard);
        Assert.Equal(BlockUse.PracticeYard, city.Blocks[yard.BlockIndex].Use);
        Assert.DoesNotContain(city.Buildings, b => b.BlockIndex == yard.BlockIndex);
        Assert.True(yard.Area.Contains(yard.ShooterSpot));
        Assert.True(yard.TargetSpots.Count >= 3);
        foreach (var target in yard.TargetSpots)
        {
            // Targets keep at least 1 m from the edge of the yard.
            Assert.True(yard.Area.Inset(1f).Contains(target));
            // The dot product counts only distance along the facing direction. With facing (0, 0,
            // 1), a target 5 m to the side and 20 m forward gives 20, and one behind the shooter
            // gives a negative number.
            float ahead = System.Numerics.Vector3.Dot(target - yard.ShooterSpot, yard.Facing);
            Assert.True(ahead > 15f, $"target only {ahead} m ahead");
        }
    }
}
