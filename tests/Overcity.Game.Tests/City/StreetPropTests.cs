/*
 * Checks that the props of the day and night city stand straight and do not drift. The one theory
 * records positions after a single frame, activates the prop groups, runs 60 more frames and
 * compares, using AssertUpright before and after.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.City;

public class StreetPropTests
{
    [Theory]
    [InlineData(CityScene.Name)]
    [InlineData(CityScene.NightName)]
    public void Every_street_prop_of_the_city_starts_upright_and_at_rest_and_stays_so_once_shown(string scene)
    {
        using var session = new GameSession(new GameSettings());
        session.Load(scene);
        session.Step(1);
        var props = CityScene.Current.City.Props;
        Assert.NotEmpty(props);
        // ToList reads the positions now. A lazy query would run after the later steps and compare
        // each position with itself.
        var start = props.Select(p => p.Transform.Position).ToList();
        AssertUpright(props, "at frame 1");
        // every group shown, as if the player stood in each zone, then time to settle
        foreach (var group in CityScene.Current.City.PropGroups) group.SetActive(true);
        session.Step(60);
        AssertUpright(props, "after 60 frames");
        for (int i = 0; i < props.Count; i++)
            Assert.True(Vector3.Distance(start[i], props[i].Transform.Position) < 1e-3f, $"{props[i].Name} moved from {start[i]} to {props[i].Transform.Position}");
    }

    private static void AssertUpright(List<GameObject> props, string when)
    {
        // The dot product is the cosine of the tilt, so 0.99 allows about 8 degrees. Offenders are
        // gathered first so that one failure names them all.
        var tilted = props.Where(p => Vector3.Dot(p.Transform.Up, Vector3.UnitY) <= 0.99f).Select(p => $"{p.Name} at {p.Transform.Position}").ToList();
        Assert.True(tilted.Count == 0, $"tilted {when}: " + string.Join(", ", tilted));
    }
}
