/*
 * Runs gunfire, hit reactions and shot masks against the real city scene instead of a bare test
 * yard. The constructor loads the city through a GameSession, and the tests then take sleeping
 * people from the pools of AI_Manager, place them around the player and step the headless host.
 * Player and manager are reached through static singletons, which belong to the loaded scene, so
 * nothing here works before the constructor has finished.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

/// <summary>Gunfire and its two old faults in the real city set-up: its player, its population pools, its paths.</summary>
public class CityFirefightTests : IDisposable
{
    private readonly GameSession _session;
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a newly loaded city. The fixed seed
    /// makes runs comparable, and the two steps let the scene start before the pools and the player
    /// are used.
    /// </summary>
    public CityFirefightTests()
    {
        var settings = GameSettings.OnTemporaryFolder("overcity-firefight-tests");
        settings.Seed = 1;
        _session = new GameSession(settings);
        _host = _session.Host;
        _session.Load(CityScene.Name);
        _host.Step(2);
    }

    public void Dispose() => _session.Dispose();

    private static Player_Tps_Controller Player => Player_Tps_Controller.tps_controller;

    /// <summary>A point on the walkable surface <paramref name="distance"/> metres from the player in the direction <paramref name="degrees"/>.</summary>
    private static Vector3 Around(float degrees, float distance)
    {
        // Zero degrees points along +z and 90 along +x. The result can lie up to 4 metres from the
        // wanted point, because it is moved onto the walkable surface.
        float r = degrees * MathF.PI / 180f;
        var want = Player.Transform.Position + new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * distance;
        Assert.True(NavMesh.SamplePosition(want, out var hit, 4f, NavMesh.AllAreas), $"no surface near {want}");
        return hit.Position;
    }

    /// <summary>An officer from the population's pool sent at the player as the wanted level does it.</summary>
    private static EnemySubscribe Officer(Vector3 at)
    {
        var manager = AI_Manager.ai_manager_singleton;
        // Only a sleeping officer is taken, and it is moved before being activated, so it wakes at
        // its new place. First throws if the pool has none left.
        var go = manager.all_ai_police_characters_spawned.First(o => !o.ActiveInHierarchy && o.CompareTag("Enemy_Police"));
        go.Transform.Position = at;
        go.SetActive(true);
        var p = go.GetComponent<EnemySubscribe>();
        p.ai_behaviour_action = AI_Behaviour_Actions.Melee_Fight_and_shooting;
        p.target = Player.Transform;
        p.can_shoot_short_guns = true;
        p.bullets_spawn_again_when_finished_and_respawn_enemy();
        return p;
    }

    [Fact]
    public void An_officer_sent_at_the_player_stops_a_few_metres_off_fires_and_the_health_bar_falls()
    {
        // a spot with an open line to the player (the street's lamps and trees stop shots)
        var spine = Player.m_Animator.GetBoneTransform(HumanBodyBones.Spine).Position;
        // Tries twelve directions, 30 degrees apart, at 16 metres and keeps the first whose ray
        // meets the player before anything else. If the city blocks them all, First throws.
        var spot = Enumerable.Range(0, 12).Select(i => Around(i * 30f, 16f)).First(at =>
        {
            var from = at + new Vector3(0f, 1.1f, 0f);
            return Physics.Raycast(from, spine - from, out var h, 30f, Game_layers.npc_shot_mask) && h.Collider.Tag == "Player";
        });
        var p = Officer(spot);
        _host.StepSeconds(8f);
        Assert.True(Combat_counters.npcShots >= 3, $"{Combat_counters.npcShots} shots");
        Assert.True(Combat_counters.npcHitsOnPlayer >= 1, $"{Combat_counters.npcHitsOnPlayer} hits of {Combat_counters.npcShots}");
        Assert.True(Player.player_health < 100f);
        // The bar shows health as a share of the default, compared to three decimals.
        Assert.Equal(Player.player_health / Player.default_saved_health, Player.player_health_bar.FillAmount, 3);
        float d = Vector3.Distance(p.Transform.Position, Player.Transform.Position);
        // The officer started about 16 metres away, so this range shows that it came closer but
        // did not walk right up to the player.
        Assert.InRange(d, 3f, 11f);
        Assert.True(Player.npc_muzzle_effect_count(p.selected_gun_muzzleeffect) >= 1);
    }

    [Fact]
    public void No_part_of_the_player_stops_a_line_of_fire_from_the_street_before_its_capsule()
    {
        var spine = Player.m_Animator.GetBoneTransform(HumanBodyBones.Spine).Position;
        int mask = Game_layers.npc_shot_mask;
        for (int deg = 0; deg < 360; deg += 30)
        {
            foreach (float distance in new[] { 2f, 6f, 20f })
            {
                float r = deg * MathF.PI / 180f;
                var from = Player.Transform.Position + new Vector3(MathF.Sin(r) * distance, 1.1f, MathF.Cos(r) * distance);
                // A ray that meets nothing proves nothing either way and is skipped. The extra
                // metre lets it reach past the spine.
                if (!Physics.Raycast(from, spine - from, out var hit, distance + 1f, mask)) continue;
                // the city may stand in between; the player's own zones never do
                Assert.True(hit.Collider.Transform.Root != Player.Transform || hit.Collider.Tag == "Player",
                    $"from {deg} deg at {distance} m the shot stops at {hit.Collider.GameObject.Name}");
            }
        }
    }

    [Fact]
    public void A_person_shot_and_left_alive_plays_the_hit_reaction_once()
    {
        var manager = AI_Manager.ai_manager_singleton;
        var person = manager.all_ai_characters_spawned.First(o => !o.ActiveInHierarchy && o.CompareTag("Enemy_Civilian"));
        person.Transform.Position = Around(0f, 6f);
        person.SetActive(true);
        _host.Step(2);
        var anim = person.GetComponent<Animator>();
        Player.damage_selected = 10;
        // what the player's shot does to a person it does not kill
        anim.SetBool("hit_impact", true);
        person.GetComponent<Generic_Health_System>().health_system_ai_ragdoll(10);
        int frames_in_reaction = 0;
        for (int i = 0; i < 240; i++)
        {
            _host.Step();
            if (anim.GetCurrentAnimatorStateInfo(0).IsName("Hit_Gun")) frames_in_reaction++;
        }
        // The reaction must show at least once yet fill no more than half of the 240 frames, so
        // one that keeps restarting or never ends fails.
        Assert.InRange(frames_in_reaction, 1, 120);
        Assert.False(anim.GetBool("hit_impact"));
        Assert.False(anim.GetCurrentAnimatorStateInfo(0).IsName("Hit_Gun"));
    }

    [Fact]
    public void The_players_shots_in_the_city_pass_through_the_path_node_triggers()
    {
        Assert.Equal(Game_layers.player_shot_mask, (int)Player.layer_to_shoot);
        // a real node of the city's paths, shot at from beside it
        var node = CityScene.Current.Paths.SelectMany(p => Enumerable.Range(0, p.Transform.ChildCount).Select(i => p.Transform.GetChild(i)))
            .OrderBy(n => Vector3.Distance(n.Position, Player.Transform.Position)).First();
        // straight down onto it: the node's sphere stands above the pavement
        var from = node.Position + new Vector3(0f, 3f, 0f);
        // The ray is 3.2 long from 3 above, ending 0.2 below the node's position. It may hit the
        // pavement, which is why a hit on something else passes.
        bool hit = Physics.Raycast(from, -Vector3.UnitY, out var h, 3.2f, Player.layer_to_shoot);
        Assert.True(!hit || h.Collider.Transform != node, $"the shot stopped at {node.GameObject.Name}");
        // The control: the same ray with the default layers must hit the node. Without it, a badly
        // aimed ray would pass the check above.
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out h, 3.2f, Physics.DefaultRaycastLayers) && h.Collider.Transform == node,
            "the node's trigger is not where the test aims");
    }
}
