/*
 * Checks the daily life of people: sleeping in the pool, waking, walking a looped path, falling,
 * returning to the pool when far from the camera, and reacting to an alarm.
 * PersonSetupAndWalkTests mostly wakes people and then either steps the host or calls one method
 * directly with position and direction set by hand. AlarmTests starts at
 * which_action_behaviour_should_perform_next and reads the behaviour of those nearby. Walking
 * direction comes from the static AI_Manager.count, so tests that need a known direction reset it
 * or overwrite the direction after waking.
 */
using System.Numerics;
using System.Text.Json;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

public class PersonSetupAndWalkTests
{
    /// <summary>
    /// Four corners walked as a loop, so the node before 0 is 3 and the node after 3 is 0.
    /// </summary>
    private static readonly Vector3[] Square = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10) };

    [Fact]
    public void People_sleep_at_start_and_alternate_direction_with_the_shared_count()
    {
        using var w = new PeopleWorld();
        var path = w.Path(Square);
        var people = Enumerable.Range(0, 4).Select(_ => w.Person()).ToList();
        Assert.All(people, p => Assert.False(p.GameObject.ActiveSelf));
        // Reset only after the people exist, so that the first wake starts from a known count. The
        // third person then repeats the first one's direction, because the count has gone back to
        // zero.
        AI_Manager.count = 0;
        var dirs = new List<AI_Behaviour_Wander>();
        foreach (var p in people)
        {
            w.Wake(p, path, 0); // the placement resets the count after it reaches 2
            dirs.Add(p.ai_behaviour_wandering);
            Assert.Equal(AI_Behaviour_Actions.Wander, p.ai_behaviour_action);
        }
        Assert.Equal(new[] { AI_Behaviour_Wander.Wandering_forward, AI_Behaviour_Wander.Wandering_backward, AI_Behaviour_Wander.Wandering_forward, AI_Behaviour_Wander.Wandering_backward }, dirs);
    }

    [Theory]
    [InlineData(AI_Behaviour_Wander.Wandering_forward, 0, 1)]
    [InlineData(AI_Behaviour_Wander.Wandering_backward, 0, 3)]
    [InlineData(AI_Behaviour_Wander.Wandering_forward, 3, 0)]
    public void Waypoint_check_advances_and_wraps_round_the_loop(AI_Behaviour_Wander dir, int from, int expected)
    {
        using var w = new PeopleWorld();
        var path = w.Path(Square);
        var p = w.Person();
        w.Wake(p, path, from);
        // Overwritten after the wake, which chose a direction from the shared count and would
        // otherwise decide the outcome.
        p.ai_behaviour_wandering = dir;
        p.currentnode = from;
        // Standing exactly on the current node makes the distance zero, so a single check is
        // enough to move on to the next node.
        p.Transform.Position = path.optimized_list_of_nodes[from].Position;
        p.Check_Waypoint_Distance_AI_character();
        Assert.Equal(expected, p.currentnode);
        Assert.Same(path.optimized_list_of_nodes[expected], p.target);
    }

    /// <summary>
    /// With one node, both the next and the previous index have to wrap to 0. An index of 1 or -1
    /// would fall outside the list.
    /// </summary>
    [Theory]
    [InlineData(AI_Behaviour_Wander.Wandering_forward)]
    [InlineData(AI_Behaviour_Wander.Wandering_backward)]
    public void A_single_node_path_keeps_the_walker_on_node_zero(AI_Behaviour_Wander dir)
    {
        using var w = new PeopleWorld();
        var path = w.Path(new Vector3(3, 0, 3));
        var p = w.Person();
        w.Wake(p, path, 0);
        p.ai_behaviour_wandering = dir;
        w.Host.StepSeconds(2f);
        Assert.Equal(0, p.currentnode);
        Assert.True(Vector3.Distance(p.Transform.Position, new Vector3(3, 0, 3)) < 3f);
    }

    [Fact]
    public void A_person_off_the_ground_falls_at_twice_gravity_whatever_its_mass()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(20, 0, 0));
        var p = w.Person();
        w.Wake(p, path, 0);
        w.Host.StepSeconds(1f);
        // the motor alone, off the navigation surface: a heavy body must fall as fast as a light one
        p.Enabled = false;
        var agent = p.GetComponent<NavAgent>();
        if (agent != null) agent.Enabled = false;
        var body = p.GetComponent<Rigidbody>();
        body.Mass = 300f;
        body.IsKinematic = false;
        body.UseGravity = true;
        // High enough that the body is still in the air after 25 steps, so landing does not cut
        // the measured fall short.
        var start = p.Transform.Position + new Vector3(0f, 12f, 0f);
        p.Transform.Position = start;
        body.Velocity = Vector3.Zero;
        for (int i = 0; i < 25; i++)
        {
            // Called by hand in each step because the person is disabled, and the motor's extra
            // downward pull comes from this call.
            p.Move(Vector3.Zero, false, false);
            w.Host.Step(1);
        }
        float fell = start.Y - p.Transform.Position.Y;
        Assert.False(p.m_IsGrounded);
        // about 0.42 s: twice gravity falls some 1.8 m, gravity alone (the extra force divided by 300 kg) under 0.9 m
        Assert.True(fell > 1.6f, $"fell only {fell:0.00} m");
    }

    [Fact]
    public void Wanderers_walk_their_path_on_the_ground()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20));
        var p = w.Person();
        // Makes the wake choose forward, towards (20, 0, 0). Walking backward would head for (0,
        // 0, 20), and the X check below would fail.
        AI_Manager.count = 0;
        w.Wake(p, path, 0);
        w.Host.StepSeconds(6f);
        Assert.True(p.m_IsGrounded);
        Assert.Equal(1, p.currentnode);
        Assert.True(p.Transform.Position.X > 2f, $"walked to {p.Transform.Position}");
        Assert.InRange(p.m_Animator.GetFloat("Forward"), 0.3f, 0.7f);
    }

    /// <summary>
    /// The extra distance is added to the radius of 50: forward wanderers go at 80, fighters at 70,
    /// and backward wanderers and those fleeing at 50.
    /// </summary>
    [Theory]
    [InlineData(AI_Behaviour_Actions.Wander, AI_Behaviour_Wander.Wandering_forward, 30)]
    [InlineData(AI_Behaviour_Actions.Wander, AI_Behaviour_Wander.Wandering_backward, 0)]
    [InlineData(AI_Behaviour_Actions.Melee_Fight_and_shooting, AI_Behaviour_Wander.Wandering_forward, 20)]
    [InlineData(AI_Behaviour_Actions.Fear_and_run, AI_Behaviour_Wander.Wandering_forward, 0)]
    public void People_far_from_the_camera_go_back_to_the_pool_at_their_behaviour_s_distance(AI_Behaviour_Actions behaviour, AI_Behaviour_Wander dir, int extra)
    {
        using var w = new PeopleWorld(radius: 50);
        var path = w.Path(new(0, 0, 0), new(0, 0, 1));
        var near = w.Person();
        var far = w.Person();
        w.Wake(near, path, 0);
        w.Wake(far, path, 0);
        foreach (var p in new[] { near, far })
        {
            p.ai_behaviour_action = behaviour;
            p.ai_behaviour_wandering = dir;
            // Gives both a target, so that the null found on the pooled person at the end shows it
            // was cleared on the way back.
            p.target = w.Player.Transform;
        }
        float limit = 50 + extra;
        var cam = w.Camera.Transform.Position;
        near.Transform.Position = cam + new Vector3(limit - 1f, -cam.Y, 0);
        // Placed on the diagonal to catch a check made per axis: at a limit of 80 the distance is
        // 81.5, yet X and Z are each only about 57.6.
        far.Transform.Position = cam + new Vector3(0, -cam.Y, 0) + Vector3.Normalize(new Vector3(1, 0, 1)) * (limit + 1.5f);
        // Moves the navigation agent along with the transform, so the two agree on the position
        // when the step runs.
        near.agent.Warp(near.Transform.Position);
        far.agent.Warp(far.Transform.Position);
        w.Host.Step();
        Assert.True(near.GameObject.ActiveSelf, "inside the limit");
        Assert.False(far.GameObject.ActiveSelf, "beyond the limit");
        Assert.Null(far.target);
    }

    [Fact]
    public void Dump_counts_active_people_by_kind_and_behaviour()
    {
        using var w = new PeopleWorld();
        var path = w.Path(Square);
        var a = w.Person(PersonKind.Police);
        var b = w.Person(PersonKind.CivilianWoman);
        w.Person(PersonKind.Soldier); // stays asleep
        w.Wake(a, path, 0);
        w.Wake(b, path, 1);
        using var doc = JsonDocument.Parse(StateDump.Write());
        var people = doc.RootElement.GetProperty("people");
        Assert.Equal(2, people.GetProperty("active").GetInt32());
        Assert.Equal(1, people.GetProperty("byKind").GetProperty("Police_AI").GetInt32());
        Assert.Equal(1, people.GetProperty("byKind").GetProperty("Civilian_AI").GetInt32());
        // The sleeping soldier must not be counted, and the key has to be present even at zero
        // because GetProperty throws when it is missing.
        Assert.Equal(0, people.GetProperty("byKind").GetProperty("Army_AI").GetInt32());
        Assert.Equal(2, people.GetProperty("byBehaviour").GetProperty("Wander").GetInt32());
    }
}

public class AlarmTests
{
    [Fact]
    public void The_alarm_turns_neighbours_only_once_per_activation()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(40, 0, 0));
        var hit = w.Person();
        var near = w.Person(PersonKind.CivilianWoman);
        var tough = w.Person(PersonKind.Thug);
        var far = w.Person();
        w.Wake(hit, path, 0);
        w.Wake(near, path, 1);
        w.Wake(tough, path, 2);
        w.Wake(far, path, 3);
        // With a range of 30, the neighbours at 1 and 2 are reached and the one at 40 is not.
        // Civilians flee, while the thug turns on the player passed in.
        hit.which_action_behaviour_should_perform_next(w.Player, 30);
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, hit.ai_behaviour_action);
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, near.ai_behaviour_action);
        Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, tough.ai_behaviour_action);
        Assert.Same(w.Player.Transform, tough.target);
        Assert.Equal(AI_Behaviour_Actions.Wander, far.ai_behaviour_action);

        // Calmed by hand, so that staying in Wander after the second call proves the alarm was not
        // passed on again.
        near.ai_behaviour_action = AI_Behaviour_Actions.Wander;
        hit.which_action_behaviour_should_perform_next(w.Player, 30);
        Assert.Equal(AI_Behaviour_Actions.Wander, near.ai_behaviour_action);

        // a new life: the neighbours are alarmed again
        hit.GameObject.SetActive(false);
        w.Wake(hit, path, 0);
        hit.which_action_behaviour_should_perform_next(w.Player, 30);
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, near.ai_behaviour_action);
    }

    [Fact]
    public void Police_alarmed_without_a_fighter_go_for_the_player_and_others_keep_to_themselves()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(1, 0, 0), new(30, 0, 0));
        var cop = w.Person(PersonKind.Police);
        var thug = w.Person(PersonKind.Thug);
        w.Wake(cop, path, 0);
        w.Wake(thug, path, 1);
        // No fighter is given, so the officer has to find the player without help. The thug stands
        // one unit away, well within range, and still must not join in.
        cop.which_action_behaviour_should_perform_next(null, 30);
        Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, cop.ai_behaviour_action);
        Assert.Same(w.Player.Transform, cop.target);
        Assert.Equal(AI_Behaviour_Actions.Wander, thug.ai_behaviour_action);
    }

    [Fact]
    public void A_flee_point_the_surface_cannot_give_is_drawn_again_instead_of_followed()
    {
        using var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(1, 0, 0));
        var p = w.Person();
        w.Wake(p, path, 0);
        // The walkable area reaches 200 from the centre, so no point within 80 of this spot lies
        // on it. The method reports that with a non-finite vector, which callers have to test
        // before using it.
        Assert.False(float.IsFinite(p.RandomNavSphere(new Vector3(5000, 0, 5000), 80, NavMesh.AllAreas).X));
        p.Transform.Position = new Vector3(0, 0, 0);
        p.ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
        w.Host.Step(3);
        // A non-finite draw must not be kept as the destination, so after a few steps of fleeing
        // the stored point has to be a real one.
        Assert.True(float.IsFinite(p.target_pos.X));
    }
}
