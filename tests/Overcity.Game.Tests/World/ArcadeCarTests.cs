using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.World;

public class ArcadeCarTests
{
    private static (GameSession session, TestInput input) Track()
    {
        var input = new TestInput();
        var session = new GameSession(new GameSettings { DataDir = Path.Combine(Path.GetTempPath(), "overcity-track-tests", Guid.NewGuid().ToString("N")), DeleteDataDirOnDispose = true, Input = input });
        Assert.Null(session.Load(TestTrackScene.Name));
        session.Step(30);
        return (session, input);
    }

    [Fact]
    public void The_arcade_car_speeds_up_on_the_throttle_turns_on_the_steering_and_the_chase_camera_follows()
    {
        var (session, input) = Track();
        using var owned = session;
        var car = SceneManager.ActiveScene.FindComponent<CarController>();
        var cam = SceneManager.ActiveScene.FindComponent<CarCam>();
        var start = car.Transform.Position;
        input.Axes["Vertical"] = 1f;
        session.Step(180);
        Console.WriteLine($"TRACK speed {car.myspeed} pos {car.Transform.Position} yaw {car.Transform.EulerAngles.Y}");
        Assert.InRange(car.myspeed, 8f, 40f);
        float yaw0 = car.Transform.EulerAngles.Y;
        input.Axes["Horizontal"] = 1f;
        session.Step(60);
        Console.WriteLine($"TRACK turned speed {car.myspeed} yaw {car.Transform.EulerAngles.Y} slide {car.slideSpeed}");
        float turned = Mathx.DeltaAngle(yaw0, car.Transform.EulerAngles.Y);
        Assert.InRange(turned, 20f, 160f);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, car.Transform.Position + new Vector3(0, cam.height, 0)), cam.distance - 0.01f, cam.distance + 0.01f);
        _ = start;
    }
}
