/*
 * Tests how a police car hunts the player: it drives up, brakes, opens its door, lets the officer
 * slide out and hands him over to the pedestrian AI as an armed policeman. Yard builds the scene
 * with the car at a chosen distance. Two tests switch the car's own updates off and call its
 * pursuit methods once per frame, to control speed and timing; the others let it run by itself.
 * Once not_more_police is set the car counts as empty and can be destroyed.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class PoliceCarTests
{
    /// <summary>A yard with a player marker at the origin and a police car <paramref name="distance"/> metres north of it, facing him.</summary>
    private static (HeadlessHost host, main_car_ai_script car, GameObject player) Yard(float distance)
    {
        var host = new HeadlessHost();
        GameObject player = null;
        host.Load(_ =>
        {
            Game_layers.ApplyCollisionRules();
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 30, -40), Vector3.Zero);
            var nav = new GameObject("Walkable").AddComponent<NavSurfaceArea>();
            nav.Size = new Vector2(400f, 400f);
            // far off for the car's first step, so it cannot start unloading before the test begins
            player = new GameObject("Player") { Tag = "Player", Layer = Game_layers.Player };
            player.Transform.Position = new Vector3(0, 0, -1000);
        });
        // The radius is static, so Yard sets it on each call. At 1000 m the car cannot be removed
        // for being far from the camera while a test runs.
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        var template = CarTemplates.CreatePoliceCar(new[] { PopulationPeople.PoliceDriver() });
        var go = EngineObject.Instantiate(template, new Vector3(0, 0, distance), Quaternion.Identity);
        var car = go.GetComponent<main_car_ai_script>();
        car.police_car = true;
        host.Step(1);
        // Cancels what the first step did to the speed, and only then does the player move to the
        // origin, so each test starts with a standing car at the given distance.
        car.car_rigidbody.Velocity = Vector3.Zero;
        player.Transform.Position = Vector3.Zero;
        return (host, car, player);
    }

    [Theory]
    [InlineData(8f, 3f, true, false)]   // close but rolling: brakes, keeps its officer
    [InlineData(8f, 0.5f, true, true)]  // close and nearly stopped: unloads
    [InlineData(50f, 0f, true, true)]   // stuck within 60 m: unloads
    [InlineData(70f, 0f, false, false)] // stuck farther out: drives on
    [InlineData(30f, 4f, false, false)] // on its way
    public void Braking_and_unloading_follow_the_distance_and_speed(float distance, float speed, bool brakes, bool unloads)
    {
        var (host, car, player) = Yard(distance);
        using var _ = host;
        Assert.True(car.Driver.ActiveSelf, "the officer sits in the car");
        Assert.Equal(car.car_sit_transform.Transform, car.Driver.Transform.Parent);
        car.Enabled = false; // the test runs the pursuit step itself
        car.isbrake = false;
        // Stops as soon as the officer is out. Otherwise it runs 90 frames, 1.5 s at 60 a second,
        // in which a car rolling at 4 m/s comes from 30 m to about 24 m, still too far to brake.
        for (int f = 0; f < 90 && !car.not_more_police; f++)
        {
            host.Step(1);
            // The car drives against its Transform.Forward: unrotated and north of the player, it
            // needs a velocity towards -Z to approach. The speed is set again each frame so that
            // braking cannot change the case under test.
            car.car_rigidbody.Velocity = car.Transform.Forward * -speed;
            car.Police_Mechanics();
        }
        Assert.Equal(brakes, car.isbrake);
        Assert.Equal(unloads, car.not_more_police);
        var officer = car.driver_enemy_subscribe_script;
        if (unloads)
        {
            // Unloading hands the officer over completely: off the car, at the idle spot, with the
            // player as target and with his own collider and physics switched on.
            Assert.Null(car.Driver.Transform.Parent);
            Assert.True(Vec3.Equal(car.Driver.Transform.Position, car.police_idle_pos.Position));
            Assert.Equal(AI_Types.Police_AI, officer.types_of_ai);
            Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, officer.ai_behaviour_action);
            Assert.Equal(player.Transform, officer.target);
            Assert.True(car.driver_capsule.Enabled);
            Assert.False(car.driver_rigid.IsKinematic);
        }
        else
        {
            Assert.Equal(car.car_sit_transform.Transform, car.Driver.Transform.Parent);
            // The door is checked only for cars that drive on; a braking car may already be
            // opening it.
            if (!brakes) Assert.True(Quat.Equal(car.car_door.Transform.LocalRotation, Quaternion.Identity), "the door stays shut");
        }
    }

    [Fact]
    public void The_door_opens_before_the_officer_slides_out_at_three_metres_a_second()
    {
        var (host, car, _) = Yard(8f);
        using var __ = host;
        car.Enabled = false;
        var seat = car.Driver.Transform.LocalPosition;
        int door_frames = 0;
        // Each call turns the door a little. The limit of 30 frames keeps a stuck door from
        // looping forever.
        while (!Quat.Equal(car.car_door.Transform.LocalRotation, Quat.Euler(0, 45, 0)))
        {
            host.Step(1);
            car.police_out_of_car_mechanics();
            Assert.True(Vec3.Equal(car.Driver.Transform.LocalPosition, seat), "the officer waits for the door");
            Assert.True(++door_frames < 30);
        }
        // At 60 steps a second the door turns 5 degrees a step, so 45 degrees take 9 steps, give
        // or take one for rounding.
        Assert.InRange(door_frames, 8, 10); // 45 degrees at 300 a second
        host.Step(1);
        car.police_out_of_car_mechanics();
        // 3 m/s over one step of 1/60 s is 0.05 m.
        Assert.InRange(Vector3.Distance(car.Driver.Transform.LocalPosition, seat), 0.049f, 0.051f);
    }

    [Fact]
    public void A_police_car_drives_up_to_the_player_stops_near_him_and_its_officer_gets_out()
    {
        var (host, car, player) = Yard(80f);
        using var _ = host;
        float closest = float.MaxValue;
        // Here the car's own update drives it, with up to 25 s to cover the 80 m.
        for (int f = 0; f < 60 * 25 && !car.not_more_police; f++)
        {
            host.Step(1);
            closest = MathF.Min(closest, Vector3.Distance(car.Transform.Position, player.Transform.Position));
        }
        Assert.True(closest < 20f, "it came close: " + closest);
        Assert.True(car.not_more_police, "the officer got out");
        Assert.InRange(Vector3.Distance(car.Transform.Position, player.Transform.Position), 0f, 25f);
        Assert.Null(car.Driver.Transform.Parent);
        Assert.Equal(AI_Types.Police_AI, car.driver_enemy_subscribe_script.types_of_ai);
    }

    [Fact]
    public void An_empty_police_car_is_destroyed_once_the_camera_is_beyond_the_radius()
    {
        var (host, car, _) = Yard(8f);
        using var __ = host;
        // Marks the car as empty by hand, without going through the unloading. It must survive
        // while the radius is still 1000 m.
        car.not_more_police = true;
        host.Step(2);
        Assert.True(car != null);
        // The camera is at (0, 30, -40) and the car near z = 8, about 57 m apart and so well
        // beyond 5 m.
        main_car_ai_script.radius_to_destroy_vehicle = 5;
        host.Step(2);
        // The variable still holds its reference, so this is true only because the engine's
        // equality treats a destroyed object as null. A car merely switched off would fail here.
        Assert.True(car == null, "destroyed, not pooled");
    }
}
