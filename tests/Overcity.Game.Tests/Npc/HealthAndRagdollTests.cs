/*
 * Checks what happens to people when they are hurt: losing health, dying, lying as a ragdoll,
 * returning to the pool and getting up again. The tests build a PeopleWorld, create a person, wake
 * it on a path node, then deal damage or set ragdolled and step the host until the timed part has
 * run. HealthTests goes through the health script's damage methods, while RagdollTests drives
 * RagdollHelper directly. The default health and the offence counter are static, so tests touching
 * them depend on start order or compare against an earlier reading.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Npc;

public class HealthTests
{
    /// <summary>
    /// Lays three nodes two units apart, so node indices 0 to 2 are valid for Wake. The caller
    /// takes ownership of the world, which is why each test binds it to a discarded using variable.
    /// </summary>
    private static (PeopleWorld w, Path_maker path) World()
    {
        var w = new PeopleWorld();
        return (w, w.Path(new(0, 0, 0), new(2, 0, 0), new(4, 0, 0)));
    }

    [Fact]
    public void Damage_equal_to_health_kills_and_the_body_goes_back_five_seconds_later()
    {
        var (w, path) = World();
        using var _ = w;
        var p = w.Person();
        w.Wake(p, path, 0);
        var h = p.health_script;
        // Leaves exactly one point, for example 100 - 99 = 1, so the next hit of 1 tests the
        // boundary where damage equals the remaining health.
        h.health_system_ai_ragdoll(h.health - 1);
        Assert.Equal(1, h.health);
        Assert.False(h.ragdoll_script.ragdolled); // a survivor that was standing stays animated
        h.health_system_ai_ragdoll(1);
        Assert.Equal(0, h.health);
        Assert.True(h.ragdoll_script.ragdolled);
        Assert.False(p.Enabled);
        Assert.False(h.collider_capsule.Enabled);
        Assert.Equal(Game_layers.RagdollLayer, p.GameObject.Layer);
        // Stops at 4.8 s and then at 5.2 s, which brackets the five-second wait without relying on
        // the exact step in which the body is switched off.
        w.Host.StepSeconds(4.8f);
        Assert.True(p.GameObject.ActiveSelf);
        w.Host.StepSeconds(0.4f);
        Assert.False(p.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Samples the body at three moments after death: opaque at 3.5 s, partly see-through at 4.4 s,
    /// and pooled with its materials restored at 5.2 s.
    /// </summary>
    [Fact]
    public void A_body_fades_out_before_the_pool_takes_it_and_comes_back_whole()
    {
        var (w, path) = World();
        using var _ = w;
        var p = w.Person();
        w.Wake(p, path, 0);
        var parts = p.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        // Taken before the death because the renderers show transparent materials during the fade.
        // The last assertion compares this array element by element, so a renderer left with its
        // faded material fails the test.
        var own = parts.Select(r => r.SharedMaterialOrDefault).ToArray();
        p.health_script.health_system_ai_ragdoll(1000);
        w.Host.StepSeconds(3.5f);
        Assert.All(parts, r => Assert.False(r.SharedMaterialOrDefault.Transparent)); // whole for most of the wait
        w.Host.StepSeconds(0.9f);
        Assert.All(parts, r => Assert.InRange(r.SharedMaterialOrDefault.Color.A, 0.2f, 0.8f));
        w.Host.StepSeconds(0.8f);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(own, parts.Select(r => r.SharedMaterialOrDefault).ToArray()); // its own look again in the pool
    }

    /// <summary>
    /// The payout is one value on the player controller, so the later kill overwrites the earlier
    /// one. The two deaths use different damage methods, which shows that both set the payout and
    /// both drop money.
    /// </summary>
    [Fact]
    public void Two_kills_with_different_payouts_leave_the_second_amount_to_any_pick_up()
    {
        var (w, path) = World();
        using var _ = w;
        var a = w.Person(PersonKind.Police);
        var b = w.Person(PersonKind.CivilianMan, 3);
        w.Wake(a, path, 0);
        w.Wake(b, path, 1);
        // Guards the premise: with equal payouts the second comparison would pass even if the
        // second kill never wrote its amount.
        Assert.NotEqual(a.how_much_it_can_pay, b.how_much_it_can_pay);
        a.health_script.health_system_ai_ragdoll(1000);
        Assert.Equal(a.how_much_it_can_pay, Player_Tps_Controller.tps_controller.how_much_person_can_pay);
        b.health_script.health_system_AI_Melee_Death(1000);
        Assert.Equal(b.how_much_it_can_pay, Player_Tps_Controller.tps_controller.how_much_person_can_pay);
        var money = new List<money_spawned_for_player>();
        w.Host.Scene.FindComponents(money);
        Assert.Equal(2, money.Count);
        Assert.All(money, m => Assert.Equal("Money", m.GameObject.Tag));
    }

    [Fact]
    public void A_recycled_person_comes_back_with_the_shared_default_health_and_wanders()
    {
        var (w, path) = World();
        using var _ = w;
        var tough = PeopleTemplates.Create(PersonKind.Thug, 0, w.Money);
        // Set on the template so the copy starts with 250. A wake that restored each person's own
        // starting health would then give 250 instead of the shared 100.
        tough.GetComponent<Generic_Health_System>().health = 250;
        var first = EngineObject.Instantiate(tough).GetComponent<EnemySubscribe>();
        // Starts this person before the next one is made, because the shared default is taken from
        // whoever starts last.
        w.Host.Step();
        var last = w.Person(); // started last: its 100 is the shared default
        Assert.Equal(100, Generic_Health_System.this_object_default_health_save);
        w.Wake(first, path, 0);
        Assert.Equal(100, first.health_script.health);
        first.ai_behaviour_action = AI_Behaviour_Actions.Fear_and_run;
        // Lethal only because waking reset the health: 150 exceeds 100, whereas the template's 250
        // would have left 100 and a living person.
        first.health_script.health_system_ai_ragdoll(150);
        w.Host.StepSeconds(5.5f);
        Assert.False(first.GameObject.ActiveSelf);
        w.Wake(first, path, 1);
        Assert.Equal(100, first.health_script.health);
        Assert.Equal(AI_Behaviour_Actions.Wander, first.ai_behaviour_action);
        Assert.True(first.Enabled);
        Assert.False(first.GetComponent<RagdollHelper>().ragdolled);
        Assert.NotNull(last);
    }

    [Fact]
    public void A_late_clean_up_from_an_earlier_death_never_switches_off_a_woken_person()
    {
        var (w, path) = World();
        using var _ = w;
        var p = w.Person();
        w.Wake(p, path, 0);
        p.health_script.health_system_ai_ragdoll(500);
        w.Host.StepSeconds(1f);
        p.health_script.health_system_ai_ragdoll(500); // a second lethal hit on the body: one more clean-up
        w.Host.StepSeconds(4.2f);
        Assert.False(p.GameObject.ActiveSelf);
        w.Wake(p, path, 0); // woken before the second clean-up is due
        // Runs from about 5.2 s to 7.2 s after the first hit. The second hit came at 1 s, so its
        // five-second clean-up falls due near 6 s, inside this window, and must leave the new life
        // alone.
        w.Host.StepSeconds(2f);
        Assert.True(p.GameObject.ActiveSelf);
        Assert.Equal(100, p.health_script.health);
    }

    [Fact]
    public void Mission_army_enemy_reports_only_the_army_hook_and_the_event()
    {
        var (w, path) = World();
        using var _ = w;
        var t = PeopleTemplates.Create(PersonKind.Soldier, 0, w.Money);
        // Flagged on the template before copying, so the copy is already a mission enemy when it
        // starts. An ordinary person would be put to sleep in the pool by the step below.
        t.GetComponent<EnemySubscribe>().mission_enemy = true;
        var death = t.AddComponent<enemy_death_mission_based>();
        t.AddComponent<Delegate_Creator_mission_based>();
        var p = EngineObject.Instantiate(t).GetComponent<EnemySubscribe>();
        var boss = new GameObject("goto_boss");
        // Starts hidden, so finding it active after the death proves that the hook switched it on.
        boss.SetActive(false);
        p.GetComponent<enemy_death_mission_based>().goto_boss = boss;
        w.Host.Step();
        Assert.True(p.GameObject.ActiveSelf); // mission enemies stay out of the pool
        int events = 0;
        Delegate_Creator_mission_based.all_enemy_died_event += _ => events++;
        p.health_script.health_system_AI(500);
        Assert.True(boss.ActiveSelf); // the army hook reveals the boss
        Assert.Equal(1, events);
        Assert.NotNull(death);
    }

    /// <summary>
    /// Covers an empty, a single-entry and a longer sound list. Empty must leave the clip null
    /// rather than index into the array, and with three sounds the first one is expected.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Explosions_play_an_existing_sound_or_none_and_push_bodies(int sounds)
    {
        var (w, path) = World();
        using var _ = w;
        var crate = new GameObject("Crate");
        // Stands on the +X side of the blast, which is given no position of its own, so being
        // pushed away shows up as a positive X velocity.
        crate.Transform.Position = new Vector3(2, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        var body = crate.AddComponent<Rigidbody>();
        var blast = new GameObject("Blast");
        var audio = blast.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        var e = blast.AddComponent<explosionForce>();
        e.power = 2000f;
        e.explodeSounds = Enumerable.Range(0, sounds).Select(i => ClipSynth.Get(SynthSound.Explosion, i)).ToArray();
        w.Host.Step(3);
        if (sounds == 0) Assert.Null(audio.Clip);
        else Assert.Contains(audio.Clip, e.explodeSounds);
        if (sounds > 1) Assert.Same(audio.Clip, e.explodeSounds[0]);
        Assert.True(body.Velocity.X > 0.1f, $"pushed away: {body.Velocity}");
        Assert.NotNull(path);
    }
}

public class RagdollTests
{
    /// <summary>
    /// Gives one awake, animated person on the first node together with its ragdoll helper. The
    /// caller must dispose the returned world.
    /// </summary>
    private static (PeopleWorld w, EnemySubscribe p, RagdollHelper r) Standing()
    {
        var w = new PeopleWorld();
        var path = w.Path(new(0, 0, 0), new(0, 0, 2));
        var p = w.Person();
        w.Wake(p, path, 0);
        return (w, p, p.GetComponent<RagdollHelper>());
    }

    /// <summary>
    /// Builds a car three levels deep, with the script on the root and the collider two levels
    /// below, so the code under test has to find the car from a nested collider. The collider sits
    /// far from the person, leaving the direct struck_person call as the only impact.
    /// </summary>
    private static Collider Car(float speed, string tag = "AI_Cars")
    {
        var root = new GameObject("Car") { Tag = tag };
        root.AddComponent<main_car_ai_script>();
        var mid = new GameObject("Body");
        mid.Transform.SetParent(root.Transform, false);
        var col = new GameObject("Collider") { Tag = tag };
        col.Transform.SetParent(mid.Transform, false);
        col.Transform.Position = new Vector3(50, 1, 50);
        return col.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Clearing the flag on a real ragdoll starts the get-up blend, so the setter has to ignore a
    /// false that changes nothing. Otherwise a standing person would enter blendToAnim.
    /// </summary>
    [Fact]
    public void Setting_ragdolled_false_on_an_animated_character_changes_nothing()
    {
        var (w, p, r) = Standing();
        using var _ = w;
        var pos = p.Transform.Position;
        r.ragdolled = false;
        Assert.Equal(RagdollState.animated, r.state);
        Assert.Equal(-100f, r.ragdollingEndTime);
        Assert.True(p.Enabled);
        Assert.True(p.m_Animator.Enabled);
        Assert.Equal(pos, p.Transform.Position);
    }

    [Fact]
    public void A_ragdoll_falls_and_lies_then_gets_up_into_the_animation()
    {
        var (w, p, r) = Standing();
        using var _ = w;
        var hips = p.m_Animator.GetBoneTransform(HumanBodyBones.Hips);
        r.ragdolled = true;
        Assert.All(r.components, c => Assert.False(((Rigidbody)c).IsKinematic));
        w.Host.StepSeconds(3f);
        // The ground surface is at height 0, so hips between -0.05 and 0.5 mean the body has
        // collapsed but not sunk through.
        Assert.True(hips.Position.Y < 0.5f, $"lying: hips at {hips.Position}");
        Assert.True(hips.Position.Y > -0.05f, $"not through the ground: {hips.Position}");
        r.ragdolled = false;
        Assert.Equal(RagdollState.blendToAnim, r.state);
        // Exclusive or: exactly one get-up bool may be set. Either is accepted because the test
        // does not fix which side the body lands on.
        Assert.True(p.m_Animator.GetBool("GetUpFromBack") ^ p.m_Animator.GetBool("GetUpFromBelly"));
        w.Host.StepSeconds(0.7f);
        Assert.Equal(RagdollState.animated, r.state);
        Assert.True(p.Enabled);
        Assert.Equal(Game_layers.Enemy, p.GameObject.Layer);
        Assert.All(r.components, c => Assert.True(((Rigidbody)c).IsKinematic));
    }

    [Fact]
    public void Getting_up_where_all_ground_lies_below_zero_puts_the_root_at_zero()
    {
        var w = new PeopleWorld();
        using var _ = w;
        var pit = new GameObject("Pit floor");
        // The box is one unit high and centred at -3, so its top is at -2.5, where the root is
        // placed below. The main ground slab spans -1 to 0 and lies above that spot, leaving only
        // the pit floor underneath.
        pit.Transform.Position = new Vector3(100, -3f, 100);
        pit.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var path = w.Path(new(0, 0, 0), new(0, 0, 2));
        var p = w.Person();
        w.Wake(p, path, 0);
        var r = p.GetComponent<RagdollHelper>();
        // Switched off so that navigation does not compete with the position written directly
        // below.
        p.agent.Enabled = false;
        r.ragdolled = true;
        p.Transform.Position = new Vector3(100, -2.5f, 100);
        w.Host.Step();
        r.ragdolled = false;
        w.Host.Step();
        Assert.Equal(0f, p.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The rows pin the bands: no fall at 7, 15 damage at 7.5, 30 damage at both 18 and 29.9, and
    /// 100 damage with a longer wait from exactly 30.
    /// </summary>
    [Theory]
    [InlineData(7f, false, 0, 0f)]
    [InlineData(7.5f, true, 15, 3f)]
    [InlineData(18f, true, 30, 3f)]
    [InlineData(29.9f, true, 30, 3f)]
    [InlineData(30f, true, 100, 5f)]
    public void Car_impacts_fall_into_speed_bands(float speed, bool knocked, int damage, float wait)
    {
        var (w, p, r) = Standing();
        using var _ = w;
        new GameObject("Manager").AddComponent<AI_Manager>();
        w.Host.Step();
        // Raised so that even the hardest impact is survivable: 200 - 100 leaves 100, and the
        // get-up at the end can be checked in each band that knocks the person down.
        p.health_script.health = 200;
        int offences = AI_Manager.counter_increment_star;
        r.struck_person(Car(speed), speed);
        Assert.Equal(knocked, r.ragdolled);
        if (!knocked) return;
        Assert.Equal(offences + 1, AI_Manager.counter_increment_star);
        Assert.Equal(AI_Behaviour_Actions.Fear_and_run, p.ai_behaviour_action); // converted by its civilian tag
        // Damage is due when the lying time ends, not at the impact. With a wait of 3 s, health is
        // still 200 at 2.9 s and reduced at 3.1 s.
        w.Host.StepSeconds(wait - 0.1f);
        Assert.Equal(200, p.health_script.health);
        w.Host.StepSeconds(0.2f);
        Assert.Equal(200 - damage, p.health_script.health);
        Assert.Equal(RagdollState.blendToAnim, r.state); // the survivor gets up
    }
}
