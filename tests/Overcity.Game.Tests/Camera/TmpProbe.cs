/*
 * Writes the spawn point, practice yard and target spots of the seed 7 city to the test output; it
 * asserts nothing, so it fails only when generating or reading the layout throws.
 */
using Overcity.Engine;
using Overcity.Game.Content;
using Xunit.Abstractions;
namespace Overcity.Game.Tests.Camera;
public class TmpProbe
{
    private readonly ITestOutputHelper o;
    public TmpProbe(ITestOutputHelper o) => this.o = o;
    [Fact]
    public void Probe()
    {
        var l = CityGenerator.Generate(new CityOptions { Seed = 7 });
        o.WriteLine($"spawn {l.SpawnPoint} yaw {l.SpawnYaw} yard {l.PracticeYard?.ShooterSpot} facing {l.PracticeYard?.Facing} area {l.PracticeYard?.Area.MinX},{l.PracticeYard?.Area.MinZ}..{l.PracticeYard?.Area.MaxX},{l.PracticeYard?.Area.MaxZ}");
        foreach (var t in l.PracticeYard.TargetSpots) o.WriteLine($"target {t}");
    }
}
