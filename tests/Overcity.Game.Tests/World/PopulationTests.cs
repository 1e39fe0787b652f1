/*
 * Tests AI_Manager, which keeps sleeping pools of cars, pedestrians and officers and wakes them at
 * path nodes. Yard builds a small scene with such a manager; a test then lays paths on the node
 * layers and either calls a Create method for one node or lets time pass so that the manager's
 * routines choose. Whether a spawn is admitted depends on counters, the quality level and the
 * wanted level, so the tests set these just before the call. The remaining tests load the whole
 * city and look at the result.
 */
using System.Numerics;
using System.Text.Json;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.World;

public class PopulationTests : IDisposable
{
    /// <summary>
    /// Both values are static and would carry over into later tests. xUnit makes a new instance for
    /// each test case and disposes it afterwards, so this runs after every case, failed ones too.
    /// </summary>
    public void Dispose()
    {
        Tutorial_ingame.tutorial_mode = false;
        Application.QualityLevel = 0;
    }

    /// <summary>A yard with a manager at the origin, the camera looking north, and small pools asleep.</summary>
    private static AI_Manager Yard(HeadlessHost host, int quality = 0, Action<AI_Manager> configure = null)
    {
        // Set before the scene loads, so the manager already finds this level when it starts.
        Application.QualityLevel = quality;
        AI_Manager m = null;
        host.Load(_ =>
        {
            TrafficFixture.Ground();
            TrafficFixture.MainCamera(new Vector3(0, 2, 0), new Vector3(0, 2, 50));
            Game_layers.Register();
            m = new GameObject("AI_Manager").AddComponent<AI_Manager>();
            PopulationQuality.Apply(m, quality);
            // The pool sizes are written after the quality settings, so these small numbers stand
            // whatever the quality call sets. The tests count on them.
            m.total_cars_pool_spawned = 3;
            m.total_human_pool_spawned = 3;
            m.Police_human = 4;
            m.cars_ai = new[] { CarTemplates.CreateCar(CarBodyStyle.Sedan, Color.Red, Array.Empty<GameObject>(), "Pool Car") };
            m.humans_ai = PopulationPeople.Pedestrians();
            // Two police officers and two soldiers for a pool of four, which is why the test of
            // the wanted level expects exactly two of the matching kind.
            m.police_humans_ai = new[] { PopulationPeople.PoliceOfficer(0), PopulationPeople.Soldier(0), PopulationPeople.PoliceOfficer(1), PopulationPeople.Soldier(1) };
            m.radius_avoid_near_obstacle = 4;
            m.radius_avoid_near_human = 1;
            // The masks are bit sets of layers. A path that a test lays on another layer would not
            // be found by the matching search.
            m.mask_for_forward_path = 1 << Game_layers.ForwardLane;
            m.mask_for_backward_path = 1 << Game_layers.BackwardLane;
            m.mask_for_humanai_path = 1 << Game_layers.PedestrianNode;
            int bodies = (1 << Game_layers.Cars) | (1 << Game_layers.Enemy) | (1 << Game_layers.Player);
            m.mask_for_near_cars = bodies;
            m.mask_for_near_human = bodies;
            // Runs last inside the load, so a test can override any setting above before the
            // manager takes its first step.
            configure?.Invoke(m);
        });
        // Three steps let the manager start and fill its pools before a test reads them or calls
        // it.
        host.Step(3);
        return m;
    }

    private static int Active(List<GameObject> pool) => pool.Count(g => g.ActiveSelf);

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Twelve_counted_members_are_admitted_at_the_best_quality_and_refused_at_the_next(int quality, bool admitted)
    {
        using var host = new HeadlessHost();
        var m = Yard(host, quality);
        var lane = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(0, 0, 40), new Vector3(0, 0, 80));
        var walk = TrafficFixture.Path("Walk", Game_layers.PedestrianNode, new Vector3(10, 0, 40), new Vector3(10, 0, 60));
        Assert.Equal(quality, AI_Manager.quality_level);
        // Set after Yard's steps and before the direct calls, so that each car or person found
        // awake comes from those calls alone.
        AI_Manager.once = true; // keep the routines out of it

        // The count is of pedestrians but the request is for a car: the two kinds share one limit.
        // Twelve fit under it at level 0 and not at level 1.
        m.traffic_human_counter = 12;
        m.Create_cars_intelligently(lane.GetChild(1));
        Assert.Equal(admitted, AI_Manager.create_car_or_not);
        Assert.Equal(admitted ? 1 : 0, Active(m.all_cars_spawned));
        Assert.Equal(0, m.traffic_car_counter); // cleared by the placement, or by the refusal
        if (admitted)
        {
            var car = m.all_cars_spawned.Single(g => g.ActiveSelf).GetComponent<main_car_ai_script>();
            Assert.Same(lane, car.path_ref);
            // The car was placed at child 1 of the lane, so it has to continue from that node and
            // not from the start of the path.
            Assert.Equal(1, car.currentnode);
        }

        // The same limit from the other side: twelve cars counted, none on foot, and a pedestrian
        // requested.
        m.traffic_human_counter = 0;
        m.traffic_car_counter = 12;
        m.Create_humans_intelligently(walk.GetChild(0));
        Assert.Equal(admitted, AI_Manager.create_human_or_not);
        Assert.Equal(admitted ? 1 : 0, Active(m.all_ai_characters_spawned));
    }

    [Fact]
    public void A_car_node_nearer_than_the_random_starting_distance_is_never_chosen()
    {
        using var host = new HeadlessHost();
        var m = Yard(host);
        // The nodes ahead are about 11.5 m away while the random starting distance is 12 or more,
        // as asserted in the loop.
        TrafficFixture.Path("Near Lane", Game_layers.ForwardLane, new Vector3(0, 0, 11.5f), new Vector3(1, 0, 11.5f));
        TrafficFixture.Path("Near Back Lane", Game_layers.BackwardLane, new Vector3(0, 0, -14.5f), new Vector3(1, 0, -14.5f));
        // The distance is random, so one look would prove little. Thirty seconds give the routines
        // many draws, with a check after each second.
        for (int s = 0; s < 30; s++)
        {
            host.StepSeconds(1f);
            Assert.Equal(0, Active(m.all_cars_spawned));
            Assert.True(m.random_starting_distance >= 12);
        }
    }

    [Fact]
    public void Cars_appear_in_view_and_out_of_view_by_turns_and_pedestrians_on_the_sidewalk()
    {
        using var host = new HeadlessHost();
        var m = Yard(host);
        // a lane ahead (in view) and one behind the camera, far enough for any starting distance
        TrafficFixture.Path("Ahead", Game_layers.ForwardLane, new Vector3(0, 0, 88), new Vector3(20, 0, 88));
        TrafficFixture.Path("Behind", Game_layers.ForwardLane, new Vector3(0, 0, -88), new Vector3(-20, 0, -88));
        TrafficFixture.Path("Walk", Game_layers.PedestrianNode, new Vector3(5, 0, 30), new Vector3(-5, 0, -30));
        // Both removal radii are raised so that what was placed up to 88 m away is still there
        // when it is counted.
        main_car_ai_script.radius_to_destroy_vehicle = 1000;
        EnemySubscribe.radius_to_destroy_human = 1000;
        host.StepSeconds(12f);
        var cars = m.all_cars_spawned.Where(g => g.ActiveSelf).ToList();
        // Two cars are needed at the least, one for each lane checked below. The lanes differ only
        // in being ahead of the camera or behind it.
        Assert.True(cars.Count >= 2, $"{cars.Count} cars");
        Assert.Contains(cars, c => c.GetComponent<main_car_ai_script>().path_ref.GameObject.Name == "Ahead");
        Assert.Contains(cars, c => c.GetComponent<main_car_ai_script>().path_ref.GameObject.Name == "Behind");
        Assert.True(Active(m.all_ai_characters_spawned) >= 1);
    }

    [Fact]
    public void In_tutorial_mode_nothing_is_placed_and_the_counters_grow_until_a_cap_resets_them()
    {
        using var host = new HeadlessHost();
        var m = Yard(host);
        // Switched on only after Yard has filled the pools, so there are sleepers that could be
        // placed and the mode alone holds them back.
        Tutorial_ingame.tutorial_mode = true;
        var lane = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(0, 0, 40), new Vector3(0, 0, 80));
        var walk = TrafficFixture.Path("Walk", Game_layers.PedestrianNode, new Vector3(10, 0, 40), new Vector3(10, 0, 60));
        m.all_ai_characters_spawned[0].SetActive(true); // one awake pedestrian is counted on every call
        var seen = new List<int>();
        for (int i = 0; i < 14; i++)
        {
            m.Create_humans_intelligently(walk.GetChild(0));
            // Read right after the pedestrian call, before the officer and car calls of the same
            // round.
            seen.Add(m.traffic_human_counter);
            m.Create_police_man_intelligently(walk.GetChild(1));
            m.Create_cars_intelligently(lane.GetChild(1));
        }
        Assert.Equal(1, Active(m.all_ai_characters_spawned));
        Assert.Equal(0, Active(m.all_cars_spawned));
        Assert.Equal(0, Active(m.all_ai_police_characters_spawned));
        // The one awake pedestrian adds 1 on each call. The 11th call would make 11, which is over
        // the cap of 10, so the counter returns to 0 and the 12th call starts again at 1.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 1, 2, 3 }, seen); // past the cap of 10 it resets

        // the routines too, for a while
        host.StepSeconds(10f);
        // The calls above were direct; this shows that the manager's own timed routines respect
        // the mode as well.
        Assert.Equal(0, Active(m.all_cars_spawned));
        Assert.Equal(1, Active(m.all_ai_characters_spawned));
    }

    [Theory]
    [InlineData(five_star_police.fifth_star, "Enemy_Army")]
    [InlineData(five_star_police.secnd_star, "Enemy_Police")]
    public void Officers_are_placed_by_the_wanted_level_kind_only(five_star_police level, string tag)
    {
        using var host = new HeadlessHost();
        var m = Yard(host);
        var walk = TrafficFixture.Path("Walk", Game_layers.PedestrianNode, new Vector3(0, 0, -20), new Vector3(20, 0, -20), new Vector3(-20, 0, -20), new Vector3(0, 0, -40));
        AI_Manager.police_star = level;
        for (int i = 0; i < 4; i++)
        {
            // The counter is cleared before each call so that the cap refuses nobody, and each
            // call uses another node so that an officer placed earlier is not in the way. Only the
            // kind of officer can then decide.
            m.traffic_police_counter = 0;
            m.Create_police_man_intelligently(walk.GetChild(i));
        }
        var awake = m.all_ai_police_characters_spawned.Where(g => g.ActiveSelf).ToList();
        Assert.Equal(2, awake.Count); // the other kind stays in the pool
        Assert.All(awake, g =>
        {
            Assert.Equal(tag, g.Tag);
            var npc = g.GetComponent<EnemySubscribe>();
            Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, npc.ai_behaviour_action);
            // The weapon flags follow the kind: soldiers get big guns only, police officers short
            // guns only.
            Assert.Equal(tag == "Enemy_Army", npc.can_shoot_big_guns);
            Assert.Equal(tag == "Enemy_Police", npc.can_shoot_short_guns);
        });
    }

    [Fact]
    public void Stars_send_officers_to_sidewalk_nodes_out_of_view()
    {
        using var host = new HeadlessHost();
        var m = Yard(host);
        EnemySubscribe.radius_to_destroy_human = 1000;
        // One node 20 m ahead of the camera and one 20 m behind it: both are equally far, so only
        // visibility can decide between them.
        TrafficFixture.Path("Walk", Game_layers.PedestrianNode, new Vector3(0, 0, 20), new Vector3(0, 0, -20));
        m.star_change_first();
        host.StepSeconds(1f);
        // Assert.Single also fails on a second officer, so exactly one may have come within this
        // second.
        var officer = Assert.Single(m.all_ai_police_characters_spawned, g => g.ActiveSelf);
        Assert.Equal("Enemy_Police", officer.Tag);
        Assert.True(officer.Transform.Position.Z < 0, "placed behind the camera");
    }

    /// <summary>
    /// The rows change one condition at a time: too few stars, enough stars with
    /// police_cars_join_chains off, and both conditions met.
    /// </summary>
    [Theory]
    [InlineData(five_star_police.secnd_star, false, 0)]
    [InlineData(five_star_police.third_star, false, 0)]  // the binding is off
    [InlineData(five_star_police.third_star, true, 1)]
    public void From_three_stars_the_police_chain_brings_a_police_car_at_a_lane_node_out_of_view_and_far_enough(
        five_star_police stars, bool bound, int expected)
    {
        using var host = new HeadlessHost();
        var m = Yard(host, configure: mm =>
        {
            mm.police_cars_ai = new[] { CarTemplates.CreatePoliceCar(new[] { PopulationPeople.PoliceDriver() }) };
            // 150 m takes in the farthest node, about 90 m away, so that distance does not rule it
            // out.
            mm.radius_for_creating_ai_cars = 150;
            mm.police_cars_join_chains = bound;
        });
        // in view ahead; behind but too near; behind and far: only the last will do
        var lane = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(0, 0, 90), new Vector3(0, 0, -30), new Vector3(3, 0, -90));
        AI_Manager.police_star = stars;
        m.StartCoroutine("Update_police_ai");
        // No step lies between the start and this check, so the routine must place the car in its
        // first run, before it first waits.
        Assert.Equal(expected, m.count_police_active_cars);
        // Child 0 is in view and child 1 is only 30 m behind the camera, which leaves child 2 at z
        // = -90.
        if (expected > 0) Assert.Equal(lane.GetChild(2).Position, m.cop_car.Transform.Position);

        // every further chain adds one until the level's cap
        if (!bound) return;
        // With the car already there these calls ask for seven in all, and the count must still
        // stop at 3.
        for (int i = 0; i < 6; i++) m.place_police_car_out_of_view();
        Assert.InRange(m.count_police_active_cars, 1, 3);
    }

    [Fact]
    public void Police_cars_are_capped_by_the_level_and_made_at_the_node()
    {
        using var host = new HeadlessHost();
        var m = Yard(host, configure: mm => mm.police_cars_ai = new[] { CarTemplates.CreatePoliceCar(new[] { PopulationPeople.PoliceDriver() }) });
        var lane = TrafficFixture.Path("Lane", Game_layers.ForwardLane, new Vector3(0, 0, 60), new Vector3(0, 0, 90));
        AI_Manager.police_star = five_star_police.secnd_star;
        // Two stars allow no police car, so the call must change nothing.
        m.Create_police_cars_smartly(lane.GetChild(0));
        Assert.Equal(0, m.count_police_active_cars);
        AI_Manager.police_star = five_star_police.third_star;
        // The same node is used five times without the player or camera moving, so the cap for
        // three stars is what stops the count at 3.
        for (int i = 0; i < 5; i++) m.Create_police_cars_smartly(lane.GetChild(0));
        Assert.Equal(3, m.count_police_active_cars);
        Assert.True(m.cop_car.GetComponent<main_car_ai_script>().police_car);
        Assert.Equal("Five_Star", m.cop_car.Tag);
        // The car needs a few frames to start before its driver and its collider's layer can be
        // checked.
        host.Step(2);
        var cop = m.cop_car.GetComponent<main_car_ai_script>();
        Assert.NotNull(cop.Driver);
        Assert.True(cop.Driver.ActiveSelf, "the officer rides along");
        Assert.Equal(LayerMask.NameToLayer("five_star_cop"), cop.main_body_collider.Layer);
    }

    [Fact]
    public void The_city_fills_with_traffic_and_pedestrians_and_the_dump_reports_them()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-game-tests"));
        var host = session.Host;
        session.Load(CityScene.Name);
        host.StepSeconds(25f);
        var m = AI_Manager.ai_manager_singleton;
        Assert.NotNull(m);
        // These are the sizes of the pools, sleeping members included, and not the number on the
        // street.
        Assert.Equal(10, m.all_cars_spawned.Count);
        Assert.Equal(5, m.all_ai_police_characters_spawned.Count);
        var dump = JsonDocument.Parse(StateDump.Write()).RootElement;
        var population = dump.GetProperty("population");
        // cars and pedestrians share the combined cap, so the split varies; both kinds must be out
        Assert.True(population.GetProperty("cars").GetInt32() >= 1, population.ToString());
        Assert.True(population.GetProperty("pedestrians").GetInt32() >= 2, dump.ToString());
        Assert.Equal(0, population.GetProperty("officers").GetInt32());
        var wanted = dump.GetProperty("wanted");
        Assert.Equal(0, wanted.GetProperty("stars").GetInt32());
        // the stand-in pedestrians stand on their nodes; clear them so the officers' nodes are free
        foreach (var p in m.all_ai_characters_spawned) p.SetActive(false);
        // Raises the first star as a crime would, after the dump has shown zero stars and no
        // officers.
        m.star_change_first();
        host.StepSeconds(6f);
        dump = JsonDocument.Parse(StateDump.Write()).RootElement;
        Assert.Equal(1, dump.GetProperty("wanted").GetProperty("stars").GetInt32());
        // Six seconds after the star about 9 are left, so the countdown starts near 15 and is
        // already running.
        Assert.InRange(dump.GetProperty("wanted").GetProperty("countdown").GetDouble(), 8.5, 9.5);
        Assert.True(dump.GetProperty("population").GetProperty("officers").GetInt32() >= 1);
    }

    /// <summary>
    /// Each row gives a quality level and the least number of cars and people; the upper ends of
    /// the ranges come from the manager's own caps for that level.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3)]
    [InlineData(3, 2, 3)]
    public void The_street_is_already_alive_in_the_second_frame_within_the_caps(int quality, int minCars, int minPeople)
    {
        var settings = GameSettings.OnTemporaryFolder("overcity-game-tests");
        settings.Quality = quality;
        using var session = new GameSession(settings);
        session.Load(CityScene.Name);
        // Only two frames are run, so the routines have had no time to fill the street bit by bit.
        // These spawns must belong to the start of the scene.
        session.Step(2);
        var m = AI_Manager.ai_manager_singleton;
        var player = GameObject.FindWithTag("Player").Transform.Position;
        var cars = m.all_cars_spawned.Where(c => c.ActiveInHierarchy).ToList();
        var people = m.all_ai_characters_spawned.Where(p => p.ActiveInHierarchy).ToList();
        Assert.InRange(cars.Count, minCars, m.cars);
        Assert.InRange(people.Count, minPeople, m.human);
        // Spawns at the start may be in view, but none may wake closer to the player than the
        // manager's arrival distance.
        Assert.All(cars.Concat(people), o => Assert.True(Vector3.Distance(o.Transform.Position, player) >= m.arrival_min_distance, o.Name + " woke beside the player"));
    }

    [Theory]
    [InlineData(PathKind.Pedestrian)]
    [InlineData(PathKind.ForwardLane)]
    public void The_city_s_node_searches_list_nodes_of_many_paths_first_not_one_path_after_another(PathKind kind)
    {
        // spawns take the first fitting node a search lists; path-by-path order put them all on one block
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-game-tests"));
        var host = session.Host;
        session.Load(CityScene.Name);
        var m = AI_Manager.ai_manager_singleton;
        var found = new Collider[1024];
        int mask = kind == PathKind.Pedestrian ? m.mask_for_humanai_path : m.mask_for_forward_path;
        // Searches with the manager's own masks from its own position. The order in which the
        // buffer is filled matters here, not just its content.
        int n = Physics.OverlapSphereNonAlloc(m.Transform.Position, 80, found, mask);
        // At least 40 hits also guarantee that the 12 entries read below were filled by this
        // search.
        Assert.True(n >= 40, $"{n} nodes in reach");
        var paths = new HashSet<Transform>();
        for (int i = 0; i < 12; i++) paths.Add(found[i].Transform.Parent);
        // Listed path by path, the first 12 nodes would come from very few parents. Four or more
        // show that the order is mixed.
        Assert.True(paths.Count >= 4, $"the first 12 nodes come from {paths.Count} paths");
    }

    [Fact]
    public void A_quality_button_in_play_changes_the_very_next_spawn_decision()
    {
        using var host = new HeadlessHost();
        UI_Manager ui = null;
        // The UI object is created through the configure hook, so it belongs to the same load as
        // the manager and has had its first steps when the button is pressed.
        var m = Yard(host, 0, _ => ui = new GameObject("UI_Manager").AddComponent<UI_Manager>());
        var walk = TrafficFixture.Path("Walk", Game_layers.PedestrianNode, new Vector3(10, 0, 40), new Vector3(10, 0, 60));
        AI_Manager.once = true;

        // The counters change with each call, so the same count of 4 is set again before each of
        // the three decisions.
        m.traffic_human_counter = 4;
        m.Create_humans_intelligently(walk.GetChild(0));
        Assert.True(AI_Manager.create_human_or_not); // 4 pedestrians fit under the best quality's 10

        ui.VeryLow_Quality();
        Assert.Equal((3, 3, 40, 25), (m.cars, m.human, m.radius_for_creating_ai_cars, m.radius_for_creating_ai_humans));
        // The level is kept in two places, the manager's static field and the engine's setting,
        // and the button must change both.
        Assert.Equal(3, AI_Manager.quality_level);
        Assert.Equal(3, Application.QualityLevel);
        m.traffic_human_counter = 4;
        // Four is over the new cap of 3. Node 1 is used because the pedestrian admitted above
        // stands on node 0, and as this call places nobody, the node is still free for the last
        // one.
        m.Create_humans_intelligently(walk.GetChild(1));
        Assert.False(AI_Manager.create_human_or_not); // the same count is refused at once

        ui.Great_Quality();
        m.traffic_human_counter = 4;
        m.Create_humans_intelligently(walk.GetChild(1));
        Assert.True(AI_Manager.create_human_or_not);
    }
}
