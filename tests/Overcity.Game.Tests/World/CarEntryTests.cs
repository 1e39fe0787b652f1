/*
 * Follows the player into a car and out again: the walk to the door, the turn, the opening door,
 * the seat, the drive and the exit, along with the cases that interrupt it. StandingCar supplies a
 * car that holds still beside him, and drive_car begins a sequence that the player's updates carry
 * on over many frames. Since its length varies, tests wait with StepUntil for a state instead of
 * counting frames, usually for check_player, which marks him as seated. Both helpers also serve
 * the damage tests, so a change to them reaches further than this class.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.World;

public class CarEntryTests
{
    /// <summary>
    /// Local to the door's parent: a yaw of 45 degrees is fully open and the identity is shut.
    /// </summary>
    private static readonly Quaternion DoorOpen = Quat.Euler(0f, 45f, 0f);

    /// <summary>A car standing 3 m to the player's right, door side toward him; with or without a seated driver.</summary>
    internal static main_car_ai_script StandingCar(PlayerWorld w, bool withDriver)
    {
        // An empty array, not null, is what makes a car without a driver.
        var drivers = withDriver ? new[] { PopulationPeople.Drivers()[0] } : Array.Empty<GameObject>();
        var template = CarTemplates.CreateCar(CarBodyStyle.Sedan, Color.Red, drivers, "Entry Car");
        var go = EngineObject.Instantiate(template, new Vector3(3.2f, 0f, 0f), Quaternion.Identity);
        // These frames let the new car run its start and put itself to sleep, so that the
        // activation below is a real waking.
        w.Step(2);
        var car = go.GetComponent<main_car_ai_script>();
        // Set while the car still sleeps, so the flag is already in place when it wakes.
        if (!withDriver) car.environment_car = true;
        go.SetActive(true); // a traffic car sleeps at its start; waking seats its driver
        car.mission_car = true; // and it holds still
        w.Step(30);
        return car;
    }

    /// <summary>
    /// Steps until the condition holds and fails the test if maxFrames pass first. The condition is
    /// checked before the first step, so one that already holds costs no frame, and it is evaluated
    /// again for the final assertion, so it must have no side effects. The callback runs after each
    /// step, including the one that fulfils the condition.
    /// </summary>
    internal static void StepUntil(PlayerWorld w, Func<bool> done, int maxFrames, Action<int> each = null)
    {
        for (int f = 0; f < maxFrames && !done(); f++)
        {
            w.Step(1);
            each?.Invoke(f);
        }
        Assert.True(done(), "condition not reached in " + maxFrames + " frames");
    }

    [Fact]
    public void Entering_a_car_throws_its_driver_out_opens_the_door_before_the_seat_and_ends_in_the_chase_view()
    {
        using var w = new PlayerWorld();
        var car = StandingCar(w, withDriver: true);
        // Kept now because he is looked at again after he has been thrown out of the car.
        var driver = car.Driver;
        Assert.NotNull(driver);
        var c = w.C;
        Assert.True(c.car_drive_btn.ActiveSelf, "standing in the zone shows the drive button");
        Assert.NotNull(c.object_that_hit);

        c.drive_car();
        Assert.True(c.Drive);
        Assert.False(c.car_drive_btn.ActiveSelf);
        Assert.True(c.go_towards_car_door);

        // the player never moves toward the seat while the door is short of 45 degrees
        Vector3? held_at = null;
        // These flags show that the callback really saw a partly open door. Without them, a door
        // that opened in a single frame would skip the position check and the test would still
        // pass.
        bool seen_open_phase = false, seen_door_short = false;
        var rig = Follow_Camera_Rig.cam_script.Transform;
        StepUntil(w, () => car.check_player, 60 * 12, f =>
        {
            // The rig is checked throughout the entry, since the position could go bad for some
            // frames and be valid again by the end.
            Assert.True(float.IsFinite(rig.Position.X), "the camera rig went to NaN at frame " + f + " walk " + c.go_towards_car_door + " open " + c.car_door_open_smoothness);
            if (!c.car_door_open_smoothness) return;
            seen_open_phase = true;
            // At the full 45 degrees the player may move to the seat, so the hold applies only to
            // earlier frames.
            if (Quat.Equal(car.car_door.Transform.LocalRotation, DoorOpen)) return;
            seen_door_short = true;
            // The first frame with a partly open door fixes the position, and each later one must
            // match it exactly.
            held_at ??= c.Transform.LocalPosition;
            Assert.Equal(held_at.Value, c.Transform.LocalPosition);
        });
        Assert.True(seen_open_phase && seen_door_short);

        // seated, door shut, car-follow view
        Assert.Equal(car.car_sit_transform.Transform, c.Transform.Parent);
        Assert.True(Vec3.Equal(c.Transform.Position, car.car_sit_transform.Transform.Position));
        Assert.True(Quat.Equal(car.car_door.Transform.LocalRotation, Quaternion.Identity));
        Assert.True(Player_Tps_Controller.switch_camera_towards_car);
        Assert.True(c.drive_car_ui.ActiveSelf);
        Assert.False(c.player_control_ui.ActiveSelf);
        Assert.True(c.car_exit_btn.ActiveSelf);
        // The view changes from the player to the car over time, so it gets 30 frames before the
        // distance is measured.
        w.Step(30);
        Assert.True(float.IsFinite(rig.Position.X), "the chase view is somewhere");
        Assert.InRange(Vector3.Distance(Camera.Main.Transform.Position, car.Transform.Position), 2f, 15f);

        // the driver: thrown, off the seat, 10 health down, afraid, and after the player
        Assert.Null(driver.Transform.Parent);
        var npc = driver.GetComponent<EnemySubscribe>();
        Assert.Equal(AI_Types.Civilian_AI, npc.types_of_ai);
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, npc.ai_behaviour_action);
        // He started with 100 health and the throw costs 10.
        Assert.Equal(90f, driver.GetComponent<Generic_Health_System>().health);
        Assert.Equal(c.Transform, npc.target);
        Assert.True(driver.GetComponent<NavAgent>().Enabled);
    }

    /// <summary>
    /// Known tags decide both the kind and the reaction: a civilian flees, and the other three
    /// fight back. The last row has an unknown tag and expects the seated values unchanged, yet he
    /// is still thrown and still targets the player.
    /// </summary>
    [Theory]
    [InlineData("Enemy_Civilian", AI_Types.Civilian_AI, AI_Behaviour_Actions.Fear_and_run)]
    [InlineData("Enemy_Police", AI_Types.Police_AI, AI_Behaviour_Actions.Melee_Fight_and_shooting)]
    [InlineData("Enemy_Gangster", AI_Types.Gangster_AI, AI_Behaviour_Actions.Melee_Fight_and_shooting)]
    [InlineData("Enemy_Army", AI_Types.Army_AI, AI_Behaviour_Actions.Melee_Fight_and_shooting)]
    [InlineData("Enemy_Stranger", AI_Types.Sit_in_car, AI_Behaviour_Actions.Sit_Car)] // none of the four: kind and behaviour kept
    public void The_thrown_driver_takes_a_kind_and_behaviour_by_tag_and_is_thrown_whatever_it(string tag, AI_Types kind, AI_Behaviour_Actions action)
    {
        using var w = new PlayerWorld();
        var car = StandingCar(w, withDriver: true);
        var driver = car.Driver;
        // Changed after he was seated but before the entry begins, so only the throw-out can act
        // on it.
        driver.Tag = tag;
        w.C.drive_car();
        // Having no parent marks the moment he leaves the seat, so the wait ends there and does
        // not run on until the player is seated.
        StepUntil(w, () => driver.Transform.Parent == null, 60 * 12);
        var npc = driver.GetComponent<EnemySubscribe>();
        Assert.Equal(kind, npc.types_of_ai);
        Assert.Equal(action, npc.ai_behaviour_action);
        Assert.Equal(w.C.Transform, npc.target);
        Assert.True(driver.GetComponent<RagdollHelper>().ragdolled);
    }

    [Fact]
    public void A_car_without_a_driver_is_entered_without_a_throw_out_and_left_again_on_foot()
    {
        using var w = new PlayerWorld();
        var car = StandingCar(w, withDriver: false);
        Assert.Null(car.Driver);
        var c = w.C;
        c.drive_car();
        StepUntil(w, () => car.check_player, 60 * 12);
        Assert.Null(c.driver);

        // drive a little, then out
        w.Input.Held.Add("Race");
        w.Step(90);
        w.Input.Held.Clear();
        Assert.True(car.zVel > 1f, "the car answers the throttle");
        c.Exit_car();
        Assert.False(c.car_exit_btn.ActiveSelf);
        // Leaving takes many frames as well; Drive turns false only at its end, so the state on
        // foot is checked after that.
        StepUntil(w, () => !c.Drive, 60 * 12);
        Assert.False(car.check_player);
        Assert.True(car.isbrake, "a car left by the player brakes");
        Assert.Null(c.Transform.Parent);
        Assert.False(Player_Tps_Controller.not_allowed_to_walk);
        Assert.False(Player_Tps_Controller.switch_camera_towards_car);
        Assert.True(c.GetComponent<CapsuleCollider>().Enabled);
        Assert.False(c.GetComponent<Rigidbody>().IsKinematic);
        Assert.True(c.player_control_ui.ActiveSelf);
        var q = c.Transform.Rotation;
        // A rotation purely about y has zero x and z parts. Pitch or roll taken over from the car
        // would leave him standing at a slant.
        Assert.True(MathF.Abs(q.X) < 1e-5f && MathF.Abs(q.Z) < 1e-5f, "only the yaw is kept");
    }

    [Fact]
    public void Driving_past_another_cars_entry_zone_keeps_the_car_being_driven()
    {
        using var w = new PlayerWorld();
        var car = StandingCar(w, withDriver: false);
        var c = w.C;
        c.drive_car();
        StepUntil(w, () => car.check_player, 60 * 12);

        // another car's entry zone passes over the driver and leaves him (a car overtaken close by)
        var other = EngineObject.Instantiate(CarTemplates.CreateCar(CarBodyStyle.Sedan, Color.Blue, Array.Empty<GameObject>(), "Passed Car"), new Vector3(-12f, 0f, 0f), Quaternion.Identity);
        w.Step(2);
        // Inactive children are searched too, because a new traffic car puts itself to sleep at
        // its start.
        var zone = other.GetComponentsInChildren<Collider>(true).First(z => z.GameObject.CompareTag("car_sit_trigger"));
        // The trigger callbacks are called by hand, which gives the same enter and exit without
        // having to steer one car past another.
        c.OnTriggerEnter(zone);
        c.OnTriggerExit(zone);
        w.Step(1);

        // Entering must not replace the driven car and leaving must not clear it; either would cut
        // the player's controls off from it.
        Assert.Same(car, c.car_ai_get_components);
        Assert.Same(car, CarDump.DrivenCar());
        Assert.False(c.car_drive_btn.ActiveSelf);
        w.Input.Held.Add("Race");
        w.Step(90);
        Assert.True(car.zVel > 1f, "the driven car still answers the throttle");
    }

    [Fact]
    public void Arriving_already_turned_like_the_door_point_starts_the_entry_animation_at_once()
    {
        using var w = new PlayerWorld();
        var car = StandingCar(w, withDriver: false);
        var c = w.C;
        // The second child of the trigger is the point beside the door where the walk ends.
        var point = car.car_Trigger.Transform.GetChild(1);
        // He stands on the point and already faces as the seat does, so there is nothing to walk
        // or turn and one frame is enough to start the animation.
        c.Transform.SetPositionAndRotation(point.Position, car.car_sit_transform.Transform.Rotation);
        w.Step(2);
        c.drive_car();
        w.Step(1);
        Assert.False(c.go_towards_car_door);
        Assert.True(Player_Tps_Controller.not_allowed_to_walk);
        Assert.True(c.GetComponent<Animator>().GetBool("drive_car"));
    }

    [Fact]
    public void Arriving_turned_away_turns_first_at_550_degrees_a_second()
    {
        using var w = new PlayerWorld();
        var car = StandingCar(w, withDriver: false);
        var c = w.C;
        var point = car.car_Trigger.Transform.GetChild(1);
        // The same place with half a turn added, so the turning is the only step left before the
        // animation.
        c.Transform.SetPositionAndRotation(point.Position, car.car_sit_transform.Transform.Rotation * Quat.Euler(0f, 180f, 0f));
        w.Step(2);
        c.drive_car();
        // At 60 frames a second one frame turns him by about 9.2 degrees, which leaves some 171
        // still to go.
        w.Step(1);
        Assert.True(c.go_towards_car_door, "still turning");
        Assert.False(c.GetComponent<Animator>().GetBool("drive_car"));
        // 180 degrees at 550 per second: about 20 frames
        StepUntil(w, () => !c.go_towards_car_door, 25);
        Assert.True(c.GetComponent<Animator>().GetBool("drive_car"));
    }

    [Fact]
    public void The_move_stick_cancels_the_walk_and_a_car_that_goes_away_aborts_it()
    {
        using var w = new PlayerWorld();
        var car = StandingCar(w, withDriver: false);
        var c = w.C;
        // More than 5 m from the car, so that the walk is still under way when it is interrupted.
        c.Transform.Position = new Vector3(-2f, 0f, 0f);
        w.Step(2);
        // He now stands outside the entry zone, so the object he is to walk to is set by hand.
        c.object_that_hit = car.car_Trigger;
        c.drive_car();
        w.Step(2);
        Assert.True(c.go_towards_car_door);
        // Held for two frames so the player's update sees the stick, then released so the second
        // attempt is not cancelled as well.
        w.Input.Sticks.Add(TouchJoystick.Move);
        w.Step(2);
        w.Input.Sticks.Clear();
        w.Step(1);
        Assert.False(c.Drive);
        Assert.False(c.go_towards_car_door);
        // Walking is handed back to the player once the entry is cancelled.
        Assert.True(c.GetComponent<Player_Motor>().Enabled);

        // again, and the car is recycled while the player walks to its door: at the door he gives up
        c.object_that_hit = car.car_Trigger;
        c.drive_car();
        w.Step(2);
        // Deactivating the car is how it is recycled, and the walk carries on toward a door that
        // has gone to sleep.
        car.GameObject.SetActive(false);
        StepUntil(w, () => !c.Drive, 60 * 6);
        // If he had been attached to the sleeping car, he would be inactive with it; the collider
        // must be on again so that he can walk normally.
        Assert.Null(c.Transform.Parent);
        Assert.True(c.GameObject.ActiveInHierarchy);
        Assert.True(c.GetComponent<CapsuleCollider>().Enabled);
    }
}
