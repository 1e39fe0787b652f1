/*
 * Runs traffic cars on a headless host and checks what happens when they cannot move on: against a
 * wall, behind a parked car, or packed in a queue. Each test first gets its world from the shared
 * yard helper, then adds a lane and cars through TrafficFixture, steps the host, and reads the
 * outcome from the car and from the static Traffic_counters. Where the camera looks is an input to
 * the tests, because a stuck car in view backs out while one out of view is taken away.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class TrafficStuckTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The camera position is fixed, so a
    /// test picks seen or unseen only by the point looked at. The radius is a static set after the
    /// load, and 1000 is well beyond the longest lane used here, which is 160 long.
    /// </summary>
    private static HeadlessHost Yard(Vector3 cameraLooksAt)
    {
        var host = new HeadlessHost();
        host.Load(_ =>
        {
            Game_layers.ApplyCollisionRules();
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 20, -25), cameraLooksAt);
        });
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        return host;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_driving_into_a_wall_backs_out_in_view_and_goes_back_to_the_pool_out_of_it(bool seen)
    {
        // The camera stands at z = -25, so looking at z = 8 faces the lane and looking at z = -80
        // turns its back on it.
        using var host = Yard(seen ? new Vector3(0, 0, 8) : new Vector3(0, 0, -80));
        // an untagged wall across the lane: the sensor does not brake for it, so the car pushes into it
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1, 12);
        wall.Transform.LocalScale = new Vector3(12, 2, 1);
        wall.AddComponent<BoxCollider>();
        var path = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(0, 0, 80));
        var car = TrafficFixture.CarOn(host, path, 0);

        // Both values are distances along z from the car to the wall's centre at 12. The retreat
        // is recorded only after the car has come within 4, since otherwise the starting distance
        // of about 12 would pass for backing out. With a nearest of 2.5, backedTo must exceed 4.
        float nearest = float.PositiveInfinity, backedTo = float.NegativeInfinity;
        // At most 600 steps; the loop ends early once the car is switched off, as the unseen case
        // expects.
        for (int f = 0; f < 60 * 10 && car.GameObject.ActiveSelf; f++)
        {
            host.Step();
            float z = car.Transform.Position.Z;
            nearest = MathF.Min(nearest, 12 - z);
            if (nearest < 4f) backedTo = MathF.Max(backedTo, 12 - z);
        }

        Assert.True(nearest < 4f, $"the car never reached the wall ({nearest} m short)");
        if (seen)
        {
            Assert.True(car.GameObject.ActiveSelf);
            Assert.True(Traffic_counters.reversed >= 1);
            Assert.True(backedTo > nearest + 1.5f, $"it backed only from {nearest} to {backedTo} m");
            Assert.Equal(0, Traffic_counters.recycled_stuck);
        }
        else
        {
            Assert.False(car.GameObject.ActiveSelf, "a stuck car nobody sees goes back to the pool");
            Assert.Equal(1, Traffic_counters.recycled_stuck);
            Assert.Equal(0, Traffic_counters.reversed);
        }
        // Pushing against the wall must cost no health in either case.
        Assert.Equal(100f, car.Car_health);
    }

    [Fact]
    public void A_car_waiting_for_its_way_is_not_stuck_until_a_long_wait_out_of_view()
    {
        using var host = Yard(new Vector3(0, 0, -80));
        var path = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(0, 0, 80));
        var blocker = TrafficFixture.ParkedCar(host, new Vector3(0, 0.1f, 9));
        var car = TrafficFixture.CarOn(host, path, 0);
        // The two waits bracket the limit: still there after 20 s, gone by 32 s.
        host.StepSeconds(20f);
        Assert.True(car.GameObject.ActiveSelf);
        Assert.True(car.isbrake, "it waits behind the parked car");
        Assert.Equal(0, Traffic_counters.reversed);
        host.StepSeconds(12f);
        Assert.False(car.GameObject.ActiveSelf, "after half a minute standing, out of view, it is taken back");
        Assert.Equal(1, Traffic_counters.recycled_stuck);
        Assert.True(blocker.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_queue_of_traffic_nosing_into_a_standing_car_for_a_minute_takes_no_damage(bool sensors)
    {
        using var host = Yard(new Vector3(0, 0, 10));
        var path = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(0, 0, 0), new Vector3(0, 0, 80), new Vector3(0, 0, 160));
        var front = TrafficFixture.ParkedCar(host, new Vector3(0, 0.1f, 20));
        front.car_rigidbody.IsKinematic = true; // it does not give way, however hard the queue pushes
        var queue = new List<main_car_ai_script>();
        // bumper to bumper behind the parked car, the last one first so each faces up the lane
        for (int i = 0; i < 3; i++)
        {
            var car = TrafficFixture.CarOn(host, path, 0);
            // The cars stand at z = 15.4, 10.8 and 6.2, so the gap of 4.6 also holds between the
            // first and the parked car at 20.
            car.Transform.Position = new Vector3(0, 0.05f, 15.4f - i * 4.6f);
            if (!sensors) car.Sensor_collider.SetActive(false); // nothing holds them back: they push
            queue.Add(car);
        }
        host.StepSeconds(60f);
        Assert.All(queue, c => Assert.Equal(100f, c.Car_health));
        Assert.Equal(100f, front.Car_health);
        Assert.Equal(0, Traffic_counters.exploded);
    }
}
