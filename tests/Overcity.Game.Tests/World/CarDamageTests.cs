/*
 * Checks how a traffic car reacts as its health falls, and what its explosion does to people
 * nearby and to a player inside. Most tests write Car_health directly and then step frames,
 * because smoke and blast come from the car's own updates and not from the assignment. After the
 * blast the body is swapped for loose wreck parts, and some seconds later the car is deactivated
 * for reuse; activating it again restores it. The last test gets its damage from a real collision
 * instead.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.World;

public class CarDamageTests
{
    private static (HeadlessHost host, main_car_ai_script car) ParkedYard()
    {
        var host = new HeadlessHost();
        host.Load(_ =>
        {
            Game_layers.ApplyCollisionRules();
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 20, -40), Vector3.Zero);
        });
        // The field is static, so it holds for all cars at once; it is set before the car is made.
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        return (host, TrafficFixture.ParkedCar(host, new Vector3(0, 0.1f, 0)));
    }

    /// <summary>
    /// Smoke starts at 10 health or less and the blast at 0 or less, one stage a frame. From 15 to
    /// -5, frame 1 smokes and frame 2 explodes; from 8 the smoke is already on, so 0 explodes in
    /// frame 1. A blast_frame of -1 means no blast within the three frames.
    /// </summary>
    [Theory]
    [InlineData(15f, -5f, 1, 2)]  // both thresholds in one drop: smoke this frame, the blast the next
    [InlineData(50f, 5f, 1, -1)]  // smoke only
    [InlineData(8f, 0f, 0, 1)]    // already smoking: the blast at once
    public void Health_crosses_smoke_then_explosion_in_that_order(float from, float to, int smoke_frame, int blast_frame)
    {
        var (host, car) = ParkedYard();
        using var _ = host;
        car.Car_health = from;
        host.Step(1);
        // This frame runs with the starting health, which is what gives the third row its smoke in
        // advance.
        Assert.Equal(from <= 10f, car.car_health_down_smoke.ActiveSelf);
        car.Car_health = to;
        for (int f = 1; f <= 3; f++)
        {
            host.Step(1);
            // A smoke_frame of 0 never matches, since f starts at 1. The explosion is accepted as
            // well as visible smoke.
            if (f == smoke_frame) Assert.True(car.car_health_down_smoke.ActiveSelf || !car.explode_once);
            // explode_once is true on a whole car and turns false when it blows up.
            bool blown = !car.explode_once;
            // The state is checked on each frame, so the car must not explode early and must stay
            // exploded from blast_frame on.
            Assert.Equal(blast_frame > 0 && f >= blast_frame, blown);
            Assert.Equal(blown, car.Exploded_objects_parent.ActiveSelf);
            Assert.Equal(!blown, car.Body.ActiveSelf);
        }
    }

    [Fact]
    public void An_explosion_throws_the_wreck_parts_then_the_car_goes_back_to_the_pool_and_wakes_whole()
    {
        var (host, car) = ParkedYard();
        using var _ = host;
        // Local positions are recorded before the blast, to be compared exactly once the car has
        // been put away.
        var start = car.all_exploding_objects.Select(p => p.Transform.LocalPosition).ToArray();
        car.Car_health = 0;
        host.Step(3);
        Assert.True(car.car_rigidbody.IsKinematic);
        Assert.False(car.Wheel_Colliders.ActiveSelf);
        Assert.False(car.car_Trigger.ActiveSelf, "a wreck offers no drive button");
        // The parts turn dynamic so the blast can throw them, while the car's own body has turned
        // kinematic and stays put.
        Assert.All(car.rigid_for_exploded_objects, rb => Assert.False(rb.IsKinematic));
        Assert.NotNull(SceneManager.ActiveScene.FindComponent<explosionForce>()); // the blast effect is there
        host.StepSeconds(1f);
        // One part moved by more than half a metre is enough; how far each flies is left to the
        // solver.
        Assert.True(car.all_exploding_objects.Any(p => Vector3.Distance(p.Transform.LocalPosition, start[Array.IndexOf(car.all_exploding_objects, p)]) > 0.5f),
            "the blast threw the parts");
        Assert.False(car.car_health_down_smoke.ActiveSelf); // "time" hid the smoke
        // With the frames already run, this makes about 5.5 seconds since the health reached zero.
        host.StepSeconds(4.5f);
        Assert.False(car.GameObject.ActiveSelf);
        for (int i = 0; i < start.Length; i++) Assert.Equal(start[i], car.all_exploding_objects[i].Transform.LocalPosition);
        Assert.All(car.rigid_for_exploded_objects, rb => Assert.True(rb.IsKinematic));

        // No frame is stepped after this call, so the restoring must happen during activation
        // itself.
        car.GameObject.SetActive(true);
        Assert.Equal(100f, car.Car_health);
        Assert.True(car.Body.ActiveSelf);
        Assert.False(car.Exploded_objects_parent.ActiveSelf);
        Assert.True(car.car_Trigger.ActiveSelf);
        Assert.True(car.explode_once);
    }

    [Fact]
    public void A_blast_kills_and_throws_people_within_15_metres_spares_the_player_beside_it_and_those_farther_out()
    {
        // The people walk by navigation, so the world gets a 200 by 200 m walkable area.
        using var w = new PlayerWorld(extra: _ =>
        {
            var nav = new GameObject("Walkable").AddComponent<NavSurfaceArea>();
            nav.Size = new Vector2(200f, 200f);
        });
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        EnemySubscribe.radius_to_destroy_human = 1000;
        var car = TrafficFixture.ParkedCar(w.Host, new Vector3(3f, 0.1f, 0f));
        var money = PeopleTemplates.CreateMoneyTemplate();
        // Makes a person from a template and places him on the first point of his own half-metre
        // path, which keeps him close to the requested spot. The single frames between the steps
        // let each new object start before the next step uses it.
        EnemySubscribe Person(Vector3 at)
        {
            var go = EngineObject.Instantiate(PeopleTemplates.Create(PersonKind.CivilianMan, 0, money));
            w.Step(1);
            var path = CityPaths.BuildPath(null, "Path", PathKind.Pedestrian, new[] { at, at + new Vector3(0, 0, 0.5f) });
            w.Step(1);
            PeoplePool.Place(go, path.Transform.GetChild(0));
            w.Step(1);
            return go.GetComponent<EnemySubscribe>();
        }
        // Both people share the car's x of 3, so their distance from it is simply their z: 10 lies
        // inside the 15 m reach and 22 outside it.
        var near = Person(new Vector3(3f, 0f, 10f));   // 10 m from the car
        var far = Person(new Vector3(3f, 0f, 22f));    // 22 m
        w.Step(5);
        float player_health = w.C.player_health;

        car.Car_health = 0;
        w.Step(2); // smoke, then the blast
        Assert.True(near.health_script.health <= 0, "100 damage within 15 m: " + near.health_script.health + " at " + near.Transform.Position + " active " + near.GameObject.ActiveInHierarchy + " tag " + near.GameObject.Tag + " car " + car.Transform.Position + " " + car.blast_surrounding.Length + " " + string.Join(",", car.blast_surrounding.Select(c => c.GameObject.Name)));
        Assert.True(near.GetComponent<RagdollHelper>().ragdolled);
        Assert.Equal(100, far.health_script.health);
        Assert.False(far.GetComponent<RagdollHelper>().ragdolled);

        // Ten more frames would reveal harm that reaches the player late, after the blast itself.
        w.Step(10);
        Assert.Equal(player_health, w.C.player_health); // on foot beside it: pushed, not hurt
        Assert.False(w.C.GetComponent<RagdollHelper>().ragdolled);
    }

    [Fact]
    public void The_player_inside_a_blasted_car_takes_100_and_is_put_out_of_it()
    {
        using var w = new PlayerWorld();
        var car = CarEntryTests.StandingCar(w, withDriver: false);
        var c = w.C;
        // Starting at 150 lets him survive the 100 damage with 50 left, so the test can follow his
        // ejection and recovery.
        c.player_health = 150f;
        c.drive_car();
        // check_player turns true once he is seated; a blast before that would not find him inside
        // the car.
        CarEntryTests.StepUntil(w, () => car.check_player, 60 * 12);

        car.Car_health = 0;
        w.Step(20);
        Assert.Equal(50f, c.player_health);
        Assert.False(c.Drive);
        Assert.Null(c.Transform.Parent);
        Assert.False(Player_Tps_Controller.switch_camera_towards_car);
        Assert.False(Player_Tps_Controller.not_allowed_to_walk);
        Assert.True(c.player_control_ui.ActiveSelf);
        Assert.False(c.drive_car_ui.ActiveSelf);

        // the wreck goes back to the pool without taking the player along; a survivor gets up
        w.Host.StepSeconds(5.5f);
        // By this time the car is asleep; had he still been its child, he would be inactive along
        // with it.
        Assert.False(c.GetComponent<RagdollHelper>().ragdolled, "a survivor is not left lying");
        Assert.False(car.GameObject.ActiveSelf);
        Assert.True(c.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Two_traffic_cars_crashing_head_on_each_lose_10()
    {
        using var host = new HeadlessHost();
        host.Load(_ =>
        {
            Game_layers.ApplyCollisionRules();
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 30, -40), Vector3.Zero);
        });
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        // Both paths run along z = 0 from opposite ends, so the cars meet near the middle.
        var east = TrafficFixture.Path("East", Game_layers.ForwardLane, new Vector3(-25, 0, 0), new Vector3(60, 0, 0));
        var west = TrafficFixture.Path("West", Game_layers.ForwardLane, new Vector3(25, 0, 0), new Vector3(-60, 0, 0));
        var a = TrafficFixture.CarOn(host, east, 0);
        var b = TrafficFixture.CarOn(host, west, 0);
        // no sensors: nothing brakes them before they meet
        a.Sensor_collider.SetActive(false);
        b.Sensor_collider.SetActive(false);
        // Stops at the first damage to either car, or after 480 frames; if they never meet, the
        // checks for 90 fail.
        for (int f = 0; f < 60 * 8 && a.Car_health == 100 && b.Car_health == 100; f++) host.Step(1);
        // Two further frames let the second car register the hit, and would show a contact that is
        // charged twice.
        host.Step(2);
        Assert.Equal(90f, a.Car_health);
        Assert.Equal(90f, b.Car_health);
    }
}
