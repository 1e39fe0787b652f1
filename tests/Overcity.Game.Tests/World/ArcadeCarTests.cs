/*
 * Drives the arcade car and its chase camera frame by frame and checks speed, steering, grip and
 * camera distance. The first class runs the track scene in a game session with scripted axes. The
 * second puts the same kind of car on a flat box, and most of its tests disable the component, set
 * its fields and call its physics methods directly, so the numbers depend on nothing but those
 * fields. The third builds a bare camera and target in a headless host. The helpers hand back a
 * running host, which the calling test must dispose.
 */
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
        // The Guid gives each session a data folder of its own, so runs cannot read each other's
        // files, and disposing the session removes it.
        var session = new GameSession(new GameSettings { DataDir = Path.Combine(Path.GetTempPath(), "overcity-track-tests", Guid.NewGuid().ToString("N")), DeleteDataDirOnDispose = true, Input = input });
        // Null counts as a successful load here, so any other result fails the test before a frame
        // has run.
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
        // The axis keeps its value until it is changed, so the throttle is still down while the
        // car turns further on.
        input.Axes["Vertical"] = 1f;
        session.Step(180);
        Console.WriteLine($"TRACK speed {car.myspeed} pos {car.Transform.Position} yaw {car.Transform.EulerAngles.Y}");
        Assert.InRange(car.myspeed, 8f, 40f);
        float yaw0 = car.Transform.EulerAngles.Y;
        input.Axes["Horizontal"] = 1f;
        session.Step(60);
        Console.WriteLine($"TRACK turned speed {car.myspeed} yaw {car.Transform.EulerAngles.Y} slide {car.slideSpeed}");
        // The difference is taken on the circle, because a heading that wraps from 350 to 40
        // degrees has turned by 50, not by -310.
        float turned = Mathx.DeltaAngle(yaw0, car.Transform.EulerAngles.Y);
        Assert.InRange(turned, 20f, 160f);
        // The camera circles a point cam.height above the car's origin, so the distance is
        // measured from there; it must hold within a centimetre even in mid-turn.
        Assert.InRange(Vector3.Distance(cam.Transform.Position, car.Transform.Position + new Vector3(0, cam.height, 0)), cam.distance - 0.01f, cam.distance + 0.01f);
        _ = start;
    }
}

public class ArcadeCarEdgeTests
{
    /// <summary>The car on a ground box, its wheels wired unless asked otherwise; it is not stepped for input.</summary>
    private static (GameSession host, CarController car) Yard(bool wheels = true, IInputSource input = null)
    {
        var settings = GameSettings.OnTemporaryFolder("overcity-arcade-tests");
        settings.Input = input;
        var host = new GameSession(settings);
        CarController car = null;
        host.Load(_ =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 m high and centred at -0.5, which puts its top at y = 0 and the car's
            // origin 0.6 m above it.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            var go = TestTrackScene.CreateCar(new Vector3(0, 0.6f, 0));
            car = go.GetComponent<CarController>();
            // The wheel is taken away inside the load callback, before any frame is stepped, so
            // the car's first updates already find it missing.
            if (!wheels) car.rearRightwheel = null;
        });
        host.Step(2);
        return (host, car);
    }

    [Theory]
    [InlineData(0.25f, false, true)]   // at exactly the turning speed: no torque, grip still
    [InlineData(0.2f, false, false)]   // below it: neither
    [InlineData(0.3f, true, true)]
    public void Steering_torque_and_grip_follow_the_turning_speed(float speed, bool torque, bool grip)
    {
        var (host, car) = Yard();
        using var _ = host;
        // Disabled while the fields are set up, so that the car's own updates cannot overwrite
        // them.
        car.Enabled = false;
        car.myspeed = speed;
        car.maxSpeed = 0f; // no engine force
        // The torque acts about y and the grip impulse along x, so each shows up in a different
        // velocity component and can be checked apart from the other.
        car.turnVec = new Vector3(0, 5000, 0);
        car.imp = new Vector3(3000, 0, 0);
        var rb = car.thisRigidbody;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        car.Enabled = true;
        // one physics step by hand: the car's own fixed update, then the solver
        car.FixedUpdate();
        // Disabled again so that the step below solves the forces just applied without running a
        // second fixed update on top of them.
        car.Enabled = false;
        host.Step(1);
        Assert.Equal(torque, MathF.Abs(rb.AngularVelocity.Y) > 1e-4f);
        Assert.Equal(grip, MathF.Abs(rb.Velocity.X) > 1e-4f);
    }

    /// <summary>
    /// The expected values lose 0.6 of grip for each metre a second: 25 gives 100 - 15 = 85 and 50
    /// gives 70. At 80 the line would reach 52, so that row shows the value is held at 70.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(25f, 85f)]
    [InlineData(50f, 70f)]
    [InlineData(80f, 70f)]
    public void Grip_runs_from_100_at_a_standstill_to_carGrip_at_50_metres_a_second(float speed, float grip)
    {
        var (host, car) = Yard();
        using var _ = host;
        car.Enabled = false;
        car.thisRigidbody.IsKinematic = true;
        // No step follows, so the update called next reads exactly this velocity.
        car.thisRigidbody.Velocity = car.Transform.Forward * speed;
        car.CarPhysicsUpdate();
        Assert.Equal(grip, car.actualGrip, 3);
    }

    /// <summary>
    /// The direction comes from the velocity along the car's forward axis. The zero row matters
    /// because a plain sign function would give 0 there and leave a standing car without steering.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 1f)]    // forward: steering as given
    [InlineData(-5f, -1f, -1f)] // backward: inverted
    [InlineData(0f, 1f, 1f)]    // at a standstill rev is 1
    public void Reversing_inverts_the_steering(float forward_speed, float rev, float turn_sign)
    {
        var (host, car) = Yard();
        using var _ = host;
        car.Enabled = false;
        car.thisRigidbody.IsKinematic = true;
        car.thisRigidbody.Velocity = car.Transform.Forward * forward_speed;
        car.horizontal = 1f;
        car.CarPhysicsUpdate();
        Assert.Equal(rev, car.rev);
        Assert.Equal(turn_sign, car.actualTurn);
    }

    [Fact]
    public void A_car_with_a_wheel_missing_logs_once_and_still_drives()
    {
        var lines = new List<string>();
        // The sink is static and shared by the whole process, so the finally block puts it back
        // even when an assertion throws; otherwise later messages would land in this list.
        var before = Log.Sink;
        Log.Sink = (level, message) => lines.Add(message);
        try
        {
            var input = new TestInput();
            input.Axes["Vertical"] = 1f;
            var (host, car) = Yard(wheels: false, input: input);
            using var _ = host;
            Assert.Empty(car.wheelTransform);
            host.Step(60);
            Assert.True(car.myspeed > 3f);
            // More than sixty frames have run by now, so a count of one shows the message is not
            // repeated per frame.
            Assert.Equal(1, lines.Count(l => l == "wheel transforms never assigned"));
        }
        finally
        {
            Log.Sink = before;
        }
    }
}

public class CarCamTests
{
    private static (HeadlessHost host, CarCam cam, Transform target) Rig(bool wall)
    {
        var host = new HeadlessHost();
        CarCam cam = null;
        Transform target = null;
        host.Load(_ =>
        {
            target = new GameObject("Target").Transform;
            target.Rotation = Quat.Euler(0, 90, 0); // facing +x: the camera sits toward -x
            if (wall)
            {
                var w = new GameObject("Wall") { Layer = 0 };
                // The wall is 1 m thick and centred at x = -2.5, so the face toward the target
                // lies at x = -2. That gives the 2 m expected of the blocked camera.
                w.Transform.Position = new Vector3(-2.5f, 1, 0);
                w.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
            }
            var c = new GameObject("Camera");
            c.AddComponent<Camera>();
            cam = c.AddComponent<CarCam>();
            cam.target = target;
            cam.smooth = 0.05f;
            cam.Angle = 0f;
            // The mask selects layer 0, where the wall was put; the test without a wall leaves the
            // mask at its default.
            if (wall) cam.lineOfSightMask = 1 << 0;
        });
        // The camera approaches its place smoothly, so it gets 120 frames to settle before
        // positions are compared.
        host.Step(120);
        return (host, cam, target);
    }

    [Fact]
    public void With_no_mask_the_camera_stays_the_full_distance_behind_the_look_point()
    {
        var (host, cam, target) = Rig(wall: false);
        using var _ = host;
        var look = target.Position + new Vector3(0, cam.height, 0);
        Assert.Equal(cam.distance, Vector3.Distance(cam.Transform.Position, look), 3);
        // The distance alone would also pass in front of or beside the target; the x value shows
        // which side the camera is on.
        Assert.True(cam.Transform.Position.X < -4.9f, "behind the target's heading");
    }

    [Fact]
    public void A_masked_wall_two_metres_behind_pulls_the_camera_onto_its_surface()
    {
        var (host, cam, target) = Rig(wall: true);
        using var _ = host;
        Assert.Equal(2f, Vector3.Distance(cam.Transform.Position, target.Position + new Vector3(0, cam.height, 0)), 2);
    }

    [Fact]
    public void Switch_freezes_the_camera_where_it_is()
    {
        var (host, cam, target) = Rig(wall: false);
        using var _ = host;
        cam.Switch = 1;
        var pose = (cam.Transform.Position, cam.Transform.Rotation);
        // The target moves and turns well away, so any following at all, however slow, would break
        // the exact comparison below.
        target.Position = new Vector3(30, 0, 30);
        target.Rotation = Quat.Euler(0, 200, 0);
        host.Step(30);
        Assert.Equal(pose, (cam.Transform.Position, cam.Transform.Rotation));
    }
}
