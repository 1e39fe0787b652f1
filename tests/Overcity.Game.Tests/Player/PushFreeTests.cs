using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.World;

namespace Overcity.Game.Tests.Player;

public class PushFreeTests
{
    [Fact]
    public void Walking_into_a_stopped_car_across_the_way_shoves_it_or_gets_past_it()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        // a stopped car across the hero's way, its side a step in front of him
        var car = TrafficFixture.ParkedCar(w.Host, new Vector3(0f, 0f, 1.6f));
        car.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        w.Step(30);
        var start = car.Transform.Position;
        w.Input.Axes["Vertical"] = 1f;
        w.Host.StepSeconds(3f);
        float moved = Vector3.Distance(start with { Y = 0f }, car.Transform.Position with { Y = 0f });
        Assert.True(moved > 0.3f || w.PlayerObject.Transform.Position.Z > 3f, $"the car moved {moved:0.00} m, the hero is at {w.PlayerObject.Transform.Position}");
    }
}

public class LedgeTests
{
    // a ledge across the hero's way, its face 1.5 m in front of him
    [Theory]
    [InlineData(0.15f, true)]  // a kerb: walked up
    [InlineData(0.1f, true)]
    [InlineData(0.35f, false)] // a step too high to walk up
    [InlineData(0.6f, false)]  // a wall
    public void Walking_into_a_low_ledge_steps_up_onto_it_and_a_high_one_stops_the_hero(float height, bool onTop)
    {
        using var w = new PlayerWorld(extra: _ =>
        {
            var ledge = new GameObject("Ledge");
            ledge.Transform.Position = new Vector3(0f, height / 2f, 6.5f);
            ledge.AddComponent<BoxCollider>().Size = new Vector3(20f, height, 10f);
        });
        w.Step(5);
        w.Input.Axes["Vertical"] = 1f;
        w.Host.StepSeconds(4f);
        var p = w.PlayerObject.Transform.Position;
        if (onTop)
        {
            Assert.True(p.Z > 2.5f, $"the hero stopped at {p}");
            Assert.InRange(p.Y, height - 0.05f, height + 0.1f);
        }
        else Assert.True(p.Z < 1.5f && p.Y < 0.1f, $"the hero got to {p}");
    }
}
