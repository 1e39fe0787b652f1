/*
 * Checks the decisions and effects of an armed person in a FirefightWorld, a flat walkable yard
 * with the player at the origin. Tests call Shooting_AI_overall to run one firing decision, or
 * Shoot_Event to fire one shot, and step the world when time, movement or animation matters.
 * Results are read from animator flags, the player's or car's health and the shared
 * Combat_counters, whose exact totals count every NPC shot in the world. Most tests therefore use
 * a single gunman and keep him from firing on his own when single shots are measured.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

public class GunfireTests
{
    /// <summary>
    /// On the +z axis, the side the player faces, so a wall placed at z = 7 stands halfway between
    /// the two.
    /// </summary>
    private static readonly Vector3 Ahead = new(0f, 0f, 14f);

    private static bool Bool(EnemySubscribe p, string name) => p.m_Animator.GetBool(name);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.05f, false)]
    public void A_remaining_distance_equal_to_the_range_still_fires_and_only_a_greater_one_stops(float rangeOffset, bool fires)
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(Ahead);
        w.Step(3);
        float remaining = p.agent.RemainingDistance;
        // Guards the set-up: a remaining distance near zero would mean the agent had no real path
        // yet, and the range derived from it would test nothing.
        Assert.True(remaining > 2f, $"remaining {remaining}");
        // With 13 metres remaining, for example, an offset of 0 gives a range of 13 and fires,
        // while -0.05 gives 12.95 and does not.
        p.distance_to_shoot = remaining + rangeOffset;
        p.Shooting_AI_overall();
        Assert.Equal(fires, Bool(p, "Have_Bullets"));
        Assert.Equal(fires, Bool(p, p.which_gun_animation_will_run));
    }

    [Fact]
    public void A_wall_in_the_line_of_fire_sends_the_gunman_closer_instead_of_firing()
    {
        using var w = new FirefightWorld(_ => FirefightWorld.Wall(7f));
        var p = w.Gunman(Ahead);
        w.Step(3);
        p.Shooting_AI_overall();
        Assert.False(Bool(p, "Have_Bullets"));
        // Gunman set the default stopping distance to 6; a value of 1 makes him walk on past the
        // obstacle. He keeps his gun, as the next line checks.
        Assert.Equal(1f, p.agent.StoppingDistance);
        Assert.True(p.can_shoot_short_guns);
    }

    /// <summary>A car at +z behind a wall: a root tagged like a car with its health script and a panel two levels down.</summary>
    private static main_car_ai_script Car(string tag, float health)
    {
        var car = new GameObject("car") { Tag = tag };
        car.Transform.Position = new Vector3(0f, 0f, 20f);
        var script = car.AddComponent<main_car_ai_script>();
        script.Car_health = health;
        script.environment_car = true;
        var body = new GameObject("body");
        body.Transform.SetParent(car.Transform, false);
        // The collider sits on this tagged panel while the health script is on the root, with an
        // untagged body between them, so a hit has to find its way up two levels.
        var panel = new GameObject("panel") { Tag = tag };
        panel.Transform.SetParent(body.Transform, false);
        panel.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        panel.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4f);
        return script;
    }

    /// <summary>
    /// Gun damages of 4 and 60 must both cost the car exactly 5, which shows that the loss does not
    /// depend on the gun.
    /// </summary>
    [Theory]
    [InlineData("AI_Cars", 4)]
    [InlineData("Five_Star", 60)]
    public void A_target_in_a_car_is_fired_at_through_a_blocked_line_and_each_hit_costs_the_car_five(string tag, int gunDamage)
    {
        main_car_ai_script car = null;
        using var w = new FirefightWorld(_ =>
        {
            car = Car(tag, 100f);
            // The wall is moved to z = 12, between the gunman at 4 and the car at 20.
            FirefightWorld.Wall(8f).Transform.Position = new Vector3(0f, 1.5f, 12f);
        });
        var p = w.Gunman(new Vector3(0f, 0f, 4f));
        p.target = car.Transform;
        p.selected_gun_damage = gunDamage;
        w.Step(2);
        p.distance_to_shoot = 1000f;
        p.Shooting_AI_overall();
        Assert.True(Bool(p, "Have_Bullets"), "no fire at a car behind a wall");
        // the shot itself still needs to reach the car: into the wall it costs nothing
        float before = car.Car_health;
        // Opening fire and landing a shot are separate: the decision above ignores the wall, but
        // the shot's own ray stops at it.
        p.Shoot_Event();
        Assert.Equal(before, car.Car_health);

        // with the line clear the shot lands on the car
        GameObject.Find("wall").SetActive(false);
        // Read after the blocked shot, so the difference below covers only the clear one.
        int shots = Combat_counters.npcShots;
        p.Shoot_Event();
        Assert.Equal(before - 5f, car.Car_health);
        Assert.Equal(shots + 1, Combat_counters.npcShots);
        Assert.Equal(0, Combat_counters.npcHitsOnPlayer);
    }

    [Fact]
    public void A_shot_at_the_player_hurts_and_shows_blood_the_flash_and_a_tracer_from_the_pools()
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(Ahead);
        p.selected_gun_damage = 7;
        p.distance_to_shoot = 0f; // out of range: only the shots fired here
        w.Step(2);
        var effect = p.selected_gun_muzzleeffect;
        Assert.NotNull(effect);
        p.Shoot_Event();
        Assert.Equal(93f, w.C.player_health);
        Assert.True(w.C.m_Animator.GetBool("player_hit_impact"));
        Assert.Equal(1, Combat_counters.npcHitsOnPlayer);
        Assert.Contains(w.C.all_blood_impacts_spawned, b => b.ActiveSelf);
        Assert.Contains(w.C.all_muzzle_flash_spawned, f => f.ActiveInHierarchy);
        Assert.Equal(1, w.C.npc_muzzle_effect_count(effect));
        Assert.Equal(11, p.selected_local_bullets);

        // nobody has opened fire yet: the first tracer has nothing to aim at and flies along the muzzle
        w.Step();
        var tracers = new List<AI_towards_target>();
        // FindComponents fills the list from the whole scene; Single then also proves that one
        // shot made just one tracer.
        w.Player.Scene.FindComponents(tracers);
        Assert.Null(tracers.Single().target);

        // the effect switches itself off and is reused: a later shot makes no new copy
        w.Step(30);
        // This static field is what gives later tracers a target; here the test sets it by hand.
        EnemySubscribe.get_target_for_bullets_to_go_towards = w.Player.Transform;
        p.Shoot_Event();
        w.Step();
        Assert.Equal(1, w.C.npc_muzzle_effect_count(effect));
        tracers.Clear();
        w.Player.Scene.FindComponents(tracers);
        var tracer = tracers.Single();
        Assert.Same(w.C.m_Animator.GetBoneTransform(HumanBodyBones.Chest), tracer.target);
        // it flew from the muzzle toward the player's chest
        var toChest = Vector3.Normalize(tracer.target.Position - p.selected_gun_muzzle_effect_place.Transform.Position);
        // A dot product above 0.95 between unit vectors means the tracer points within about 18
        // degrees of the chest.
        Assert.True(Vector3.Dot(tracer.Transform.Forward, toChest) > 0.95f);
    }

    [Theory]
    [InlineData(12, 1)]
    [InlineData(5, 1)]
    public void With_one_reload_the_gunman_fires_one_clip_then_fights_bare_handed(int clip, int reloads)
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(Ahead, clip, reloads);
        // Allows half a second per round plus three to spare: 9 seconds for 12 rounds, 5.5 for 5.
        // The exact shot count then shows that the single reload bought no second clip.
        w.StepSeconds(clip * 0.5f + 3f);
        Assert.Equal(clip, Combat_counters.npcShots);
        Assert.False(p.can_shoot_short_guns);
        Assert.False(p.Gun_to_be_active_while_shooting_AI.ActiveSelf);
        Assert.Equal(0, p.selected_max_reload);
    }

    [Fact]
    public void With_two_reloads_the_gunman_reloads_once_and_fires_at_least_two_clips()
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(Ahead, 5, 2);
        bool reloaded = false;
        // Runs until the gun is put away, with 1200 frames as a limit so that a gunman who never
        // stops fails the test instead of hanging it.
        for (int i = 0; i < 60 * 20 && p.can_shoot_short_guns; i++)
        {
            w.Step();
            // The flag is on for only part of the run, so it is sampled each frame and remembered.
            reloaded |= Bool(p, "Reloading");
        }
        Assert.True(reloaded);
        Assert.False(p.can_shoot_short_guns);
        // the refills still pending from the reload frames top the clip up while it fires
        Assert.InRange(Combat_counters.npcShots, 10, 30);
    }

    [Fact]
    public void No_rounds_and_no_reloads_turn_to_melee_on_the_first_frame_with_a_line_of_fire()
    {
        using var w = new FirefightWorld(_ => FirefightWorld.Wall(7f));
        var p = w.Gunman(Ahead, 0, 0);
        w.Step(3);
        Assert.True(p.can_shoot_short_guns); // the wall: no line of fire yet
        GameObject.Find("wall").SetActive(false);
        p.Shooting_AI_overall();
        Assert.False(p.can_shoot_short_guns);
        Assert.False(p.can_shoot_big_guns);
        Assert.False(p.once_active);
        Assert.False(p.Gun_to_be_active_while_shooting_AI.ActiveSelf);
        Assert.Equal(AI_Behaviour_Actions.Melee_Fight_and_shooting, p.ai_behaviour_action);
        Assert.Equal(0, Combat_counters.npcShots);
    }

    [Fact]
    public void A_shot_over_the_player_hits_the_near_miss_zone_and_only_whistles()
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(Ahead);
        w.Step(2);
        // a target standing just above the player's head, so the line runs into the zone
        var above = new GameObject("above");
        // The ray below aims one unit above the target's position, so 1 is subtracted here to
        // bring the aim to 0.3 above the zone's floor.
        above.Transform.Position = w.Player.Transform.Position + new Vector3(0f, PlayerTemplate.near_miss_floor + 0.3f - 1f, 0f);
        p.target = above.Transform;
        var from = p.enemy_spine.Position;
        // Confirms the geometry before the shot: the first collider on this line must be the
        // near-miss zone, or the unchanged health below would prove little.
        Assert.True(Physics.Raycast(from, above.Transform.Position + Vector3.UnitY - from, out var hit, float.PositiveInfinity, p.shoot_layer));
        Assert.Equal("near_player", hit.Collider.Tag);
        p.Shoot_Event();
        Assert.Equal(100f, w.C.player_health);
        Assert.Equal(0, Combat_counters.npcHitsOnPlayer);
        // A near miss still counts as a shot fired, just not as a hit.
        Assert.Equal(1, Combat_counters.npcShots);
    }

    [Fact]
    public void A_gunman_who_died_as_a_ragdoll_and_is_woken_again_fires()
    {
        using var w = new FirefightWorld();
        var p = w.Gunman(Ahead);
        w.Step(2);
        // Going limp drops animator layer 1 to weight 0, which is the state that must not survive
        // the sleep and waking below.
        p.GetComponent<RagdollHelper>().ragdolled = true;
        w.Step(2);
        Assert.Equal(0f, p.m_Animator.GetLayerWeight(1));
        p.GameObject.SetActive(false);
        w.Step();
        p.GameObject.SetActive(true);
        p.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        p.target = w.Player.Transform;
        p.can_shoot_short_guns = true;
        // Checked with no step after SetActive, so waking itself has to restore both layer
        // weights.
        Assert.Equal(1f, p.m_Animator.GetLayerWeight(1));
        Assert.Equal(1f, p.m_Animator.GetLayerWeight(2));
        int shots = Combat_counters.npcShots;
        w.StepSeconds(4f);
        Assert.True(Combat_counters.npcShots > shots, "the woken gunman never fired");
    }
}
