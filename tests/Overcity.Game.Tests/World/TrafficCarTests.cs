/*
 * Drives main_car_ai_script cars in small worlds and checks waypoint order, waking and sleeping,
 * wheel contact, player controls and braking for obstacles. Each test builds its own host, lays
 * the ground, and takes a car from TrafficFixture: CarOn for a car following a path, ParkedCar for
 * one standing still. It then either steps frames or calls one of the car's methods directly, and
 * reads the car's fields. Player input travels from HeldButtons through a GameSession. The radius
 * radius_to_destroy_vehicle is static and outlives a test, so the tests with a path car set it
 * themselves.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class TrafficCarTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes an instance for each test case, so buttons held in the static
    /// touch controls do not leak into the next case.
    /// </summary>
    public void Dispose() => TouchControls.Reset();

    /// <summary>
    /// Four corners with sides of 2 * half, 60 m by default. Node 0 to node 1 runs along +X, and
    /// the closing side from node 3 back to node 0 runs along +Z.
    /// </summary>
    private static Transform Square(float half = 30f) => TrafficFixture.Path("Lane", Game_layers.ForwardLane,
        new Vector3(-half, 0, half), new Vector3(half, 0, half), new Vector3(half, 0, -half), new Vector3(-half, 0, -half));

    [Fact]
    public void A_car_within_three_metres_of_the_last_node_continues_with_node_0()
    {
        // No frame is stepped after CarOn returns, so the car stays exactly where the test puts it
        // and only the direct Check_Waypoint_Distance calls can change its node.
        using var host = new HeadlessHost();
        main_car_ai_script car = null;
        host.Load(_ =>
        {
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 20, -60), Vector3.Zero);
        });
        var path = Square();
        car = TrafficFixture.CarOn(host, path, 3);
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        car.currentnode = 3;
        car.Transform.Position = path.GetChild(3).Position + new Vector3(0, 0, 10f);
        car.Check_Waypoint_Distance();
        Assert.Equal(3, car.currentnode); // still 10 m away
        // 2 m from node 3 is inside the 3 m limit, and node 3 is the last child, so the index
        // wraps to 0 instead of becoming 4.
        car.Transform.Position = path.GetChild(3).Position + new Vector3(2f, 0, 0);
        car.Check_Waypoint_Distance();
        Assert.Equal(0, car.currentnode);
        car.Transform.Position = path.GetChild(0).Position + new Vector3(0, 0, 1f);
        car.Check_Waypoint_Distance();
        Assert.Equal(1, car.currentnode);
        // After an advance both fields name the same node: leaving node 0 sets currentnode and
        // next_node to 1.
        Assert.Equal(1, car.next_node);
    }

    [Fact]
    public void A_woken_car_faces_its_next_node_drives_round_its_loop_and_sleeps_beyond_the_camera_radius()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 40, -80), Vector3.Zero);
        });
        var path = Square();
        // Wide enough that the distance to the camera cannot put the car to sleep anywhere on the
        // 60 m square.
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        var car = TrafficFixture.CarOn(host, path, 0);
        Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.99f); // node 0 -> node 1 runs east
        var start = car.Transform.Position;
        int laps = 0, last = car.currentnode;
        // 2400 frames, 40 seconds at 60 frames a second.
        for (int f = 0; f < 60 * 40; f++)
        {
            host.Step(1);
            // The change from 3 to 0 comes when the car nears node 3, so the first lap is counted
            // after about three sides, roughly 180 m, not on the return to node 0.
            if (car.currentnode == 0 && last == 3) laps++;
            last = car.currentnode;
        }
        Assert.True(laps >= 1, "the car went round its loop");
        Assert.True(car.GameObject.ActiveSelf);
        Assert.InRange(car.zVel, 5f, 16f);

        // The camera hangs 40 m above the ground, so a radius of 5 leaves the car out of range
        // wherever it is on the loop, and a single frame must put it to sleep.
        main_car_ai_script.radius_to_destroy_vehicle = 5;
        host.Step(1);
        Assert.False(car.GameObject.ActiveSelf);
        _ = start;
    }

    [Fact]
    public void Tyre_counts_are_always_none_or_all_whichever_wheel_changed_last()
    {
        using var host = new HeadlessHost();
        host.Load(_ => TrafficFixture.Ground());
        var car = TrafficFixture.ParkedCar(host, new Vector3(0, 1.5f, 0)); // dropped: wheels leave and meet the ground
        var wheels = car.GetComponentsInChildren<wheel_script>();
        Assert.Equal(4, wheels.Length);
        // Keeps each distinct combination of total, front and rear counts, so a mixed state
        // lasting a single frame is still caught.
        var seen = new HashSet<(int, int, int)>();
        for (int f = 0; f < 120; f++)
        {
            host.Step(1);
            seen.Add((car.tiresOnGround, car.FtiresOnGround, car.BtiresOnGround));
        }
        // Without this, a car that never touched the ground would pass the next check with (0, 0,
        // 0) alone.
        Assert.Contains((4, 2, 2), seen);
        Assert.All(seen, s => Assert.True(s == (0, 0, 0) || s == (4, 2, 2), s.ToString()));

        // one wheel leaving the ground takes the whole car's grip with it
        wheels[2].SetGround(false);
        // No frame runs between SetGround and the check, so the call itself must update the flags
        // of all four wheels.
        Assert.False(car.touchLB || car.touchLF || car.touchRB || car.touchRF);
        wheels[2].SetGround(true);
        Assert.True(car.touchLB && car.touchLF && car.touchRB && car.touchRF);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    public void At_standstill_the_steering_step_turns_the_car_by_nothing(float inputX)
    {
        using var host = new HeadlessHost();
        host.Load(_ => TrafficFixture.Ground());
        var car = TrafficFixture.ParkedCar(host, new Vector3(0, 0.01f, 0));
        // Lets the car settle on its wheels first, so that the steering step is tried with the car
        // at rest on the ground.
        host.Step(60);
        // Removes any speed left from settling; the step is then called directly, so no physics
        // frame can add motion before the rotation is compared.
        car.car_rigidbody.Velocity = Vector3.Zero;
        var before = car.Transform.Rotation;
        car.inputY = 0;
        car.inputX = inputX;
        car.Accelerate_steer_mechanics();
        Assert.Equal(0f, car.zVel, 3);
        Assert.True(Quat.Angle(before, car.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void Holding_Left_ramps_the_steering_to_minus_one_in_a_third_of_a_second_and_release_zeroes_it()
    {
        var input = new HeldButtons();
        using var session = new GameSession(new GameSettings { Input = input });
        // The session is used only to carry the held buttons into its host; session.Load is not
        // called, so the world is just the fixture's ground.
        var host = session.Host;
        host.Load(_ => TrafficFixture.Ground());
        var car = TrafficFixture.ParkedCar(host, new Vector3(0, 0.01f, 0));
        car.check_player = true;
        host.Step(2);
        input.Held.Add("Left");
        host.Step(15); // a quarter of a second: not there yet
        // Reaching -1 in a third of a second means 3 per second, or 0.05 a frame: 15 frames give
        // about -0.75, the middle of this range.
        Assert.InRange(car.car_speed_axis, -0.9f, -0.6f);
        host.Step(6);  // ~0.35 s
        // The lower bound leaves room for one 0.05 step past -1, since 21 frames at that rate come
        // to -1.05.
        Assert.InRange(car.car_speed_axis, -1.05f, -1f);
        host.Step(30);
        Assert.InRange(car.car_speed_axis, -1.05f, -1f); // stays there
        Assert.Equal(car.car_speed_axis * car.steering * 0.03f, car.inputX, 4);
        input.Held.Clear();
        host.Step(1);
        // Release does not ramp back: one frame without the button must clear both the axis and
        // the command derived from it.
        Assert.Equal(0f, car.inputX);
        Assert.Equal(0f, car.car_speed_axis);
    }

    [Fact]
    public void The_player_s_throttle_buttons_set_the_command_and_the_player_tuning_is_switched_in_once()
    {
        var input = new HeldButtons();
        using var session = new GameSession(new GameSettings { Input = input });
        var host = session.Host;
        host.Load(_ => TrafficFixture.Ground());
        var car = TrafficFixture.ParkedCar(host, new Vector3(0, 0.01f, 0));
        // The car settles under its own tuning before the player takes over.
        host.Step(30);
        car.check_player = true;
        input.Held.Add("Race");
        host.Step(90);
        Assert.Equal(1f, car.inputY);
        Assert.Equal(car.player_horse_power, car.horsepower);
        Assert.True(car.once);
        Assert.True(car.zVel > 3f, "the player's car drives off");
        // Race is dropped before Brake is added, because HeldButtons presses everything in the set
        // and the command must come from Brake alone.
        input.Held.Clear();
        input.Held.Add("Brake");
        host.Step(1);
        Assert.Equal(-1f, car.inputY);
        input.Held.Clear();
        host.Step(1);
        Assert.Equal(0f, car.inputY);
    }

    [Fact]
    public void The_player_s_car_never_brakes_or_honks_for_its_sensor()
    {
        using var host = new HeadlessHost();
        host.Load(_ => TrafficFixture.Ground());
        var car = TrafficFixture.ParkedCar(host, new Vector3(0, 0.01f, 0));
        car.check_player = true;
        car.BrakeApply();
        Assert.False(car.isbrake);
        Assert.False(car.IsInvoking("repeat_horn"));
        // Set by hand because BrakeApply left it false: even in the braking state, repeat_horn
        // must not schedule repeat_horn2 for the player.
        car.isbrake = true;
        car.repeat_horn();
        Assert.False(car.IsInvoking("repeat_horn2"));

        // the sensor itself: a car body entering it changes nothing while the player drives
        var blocker = new GameObject("Blocker") { Tag = "AI_Cars" };
        blocker.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        blocker.AddComponent<Rigidbody>().IsKinematic = true;
        // Clears the value forced above, which would otherwise fail the last check whatever the
        // sensor did.
        car.isbrake = false;
        blocker.Transform.Position = car.Sensor_collider.Transform.Position;
        host.Step(3);
        Assert.False(car.isbrake);
    }

    [Fact]
    public void A_traffic_car_brakes_for_a_car_ahead_honks_after_one_then_five_seconds_and_drives_on_when_it_leaves()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 30, -60), Vector3.Zero);
        });
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        var path = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(-40, 0, 0), new Vector3(40, 0, 0), new Vector3(40, 0, 10), new Vector3(-40, 0, 10));
        var car = TrafficFixture.CarOn(host, path, 0);
        var blocker = new GameObject("Stalled Car Body") { Tag = "AI_Cars" };
        blocker.Transform.Position = new Vector3(-20, 1, 0);
        blocker.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        blocker.AddComponent<Rigidbody>().IsKinematic = true;

        // Waits for the sensor at most 600 frames, ten seconds, so a car that never brakes fails
        // the next assertion instead of hanging the test.
        int f = 0;
        while (!car.isbrake && f++ < 600) host.Step(1);
        Assert.True(car.isbrake, "the sensor saw the car ahead");
        Assert.True(car.IsInvoking("repeat_horn"));
        // The two horn methods schedule each other: repeat_horn runs after one second and queues
        // repeat_horn2, which runs five seconds later and queues repeat_horn again. The extra 0.05
        // s steps past each due time.
        host.StepSeconds(1.05f);
        Assert.True(car.IsInvoking("repeat_horn2"), "first honk after one second");
        host.StepSeconds(5.05f);
        Assert.True(car.IsInvoking("repeat_horn"), "second honk five seconds later");
        host.StepSeconds(1f);
        Assert.True(car.car_rigidbody.Velocity.Length() < 1f, "it waits behind the car");
        // The car drives along +X, so its front is the largest X of its solid colliders; triggers
        // are left out because they are not bodywork.
        float bumper = car.GameObject.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).Max(c => c.Bounds.Max.X);
        Assert.True(-22f - bumper >= 1.0f, $"gap {-22f - bumper:0.00} m: a person fits between the waiting cars");

        // The blocker vanishes while still ahead of the car, so the brake must release without the
        // body ever moving out of the sensor.
        blocker.SetActive(false);
        host.Step(3);
        Assert.False(car.isbrake);
        host.StepSeconds(2f);
        Assert.True(car.zVel > 3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_traffic_car_stops_short_of_a_person_standing_in_the_road_and_drives_on_when_they_leave(bool player)
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 30, -60), Vector3.Zero);
        });
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        var path = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(-40, 0, 0), new Vector3(40, 0, 0), new Vector3(40, 0, 10), new Vector3(-40, 0, 10));
        var car = TrafficFixture.CarOn(host, path, 0);
        // Both kinds of walker must stop the car, although they differ in tag and in collision
        // layer.
        var person = new GameObject("Walker") { Tag = player ? "Player" : "Enemy_Civilian", Layer = player ? Game_layers.Player : Game_layers.Enemy };
        person.Transform.Position = new Vector3(-10, 0, 0);
        var capsule = person.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        // Half the height of 1.8, which puts the foot of the capsule at ground level, y = 0.
        capsule.Center = new Vector3(0, 0.9f, 0);
        person.AddComponent<Rigidbody>().IsKinematic = true;

        host.StepSeconds(6f);
        Assert.True(car.isbrake, "the sensor saw the person");
        Assert.True(car.car_rigidbody.Velocity.Length() < 0.5f, "it waits");
        float bumper = car.GameObject.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).Max(c => c.Bounds.Max.X);
        // The walker's near side is at -10 - 0.3 = -10.3, so the bumper must stop at X = -11.3 or
        // earlier.
        Assert.True(-10f - 0.3f - bumper >= 1.0f, $"gap {-10f - 0.3f - bumper:0.00} m: a person fits between bumper and walker");

        person.SetActive(false);
        host.Step(3);
        Assert.False(car.isbrake);
        host.StepSeconds(2f);
        Assert.True(car.zVel > 3f);
    }
}
