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
