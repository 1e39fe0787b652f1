/*
 * Checks what a single pistol shot does to the clip, the pooled effects, and the person, car,
 * target or wall it strikes. Armed builds the world with the pistol in hand and accepts a callback
 * that adds objects to the scene. A test then aims the crosshair, calls Shoot_Now_Ray directly and
 * reads health, effects and the offence counter. Results are mostly read without stepping a frame,
 * so they come from the shot itself and not from later updates.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Guns;

public class FirearmTests
{
    /// <summary>
    /// Boxes made here are centred on this point and one unit deep, so the face toward the player
    /// lies at z = 19.5.
    /// </summary>
    private static readonly Vector3 Far = new(0f, 0f, 20f);

    /// <summary>The pistol in hand with a full clip, aimed at the sky.</summary>
    private static GunWorld Armed(Action<Scene> extra = null)
    {
        var g = new GunWorld(extra: extra);
        g.C.gun_selection_step(g.Index("Pistol"), true);
        // Shots miss by default, so a test that needs a hit must aim again after calling this.
        g.AimAtSky();
        return g;
    }

    [Fact]
    public void Pool_hands_out_the_first_inactive_member_and_grows_by_exactly_one_when_all_are_busy()
    {
        using var host = new HeadlessHost();
        List<GameObject> pool = null;
        GameObject template = null, parent = null;
        host.Load(_ =>
        {
            template = GameObject.CreateTemplate("fx");
            parent = new GameObject("fx_parent");
            pool = new List<GameObject> { new("a"), new("b"), new("c") };
        });
        // "a" stays active while "b" and "c" are free, so the first inactive member is at index 1
        // and not at the head of the list.
        pool[1].SetActive(false);
        pool[2].SetActive(false);
        Assert.Same(pool[1], Pool_rule.take(pool, template, parent.Transform));

        pool[1].SetActive(true);
        pool[2].SetActive(true);
        var grown = Pool_rule.take(pool, template, parent.Transform);
        Assert.Equal(4, pool.Count);
        Assert.Same(pool[3], grown);
        // The new member comes back inactive, so the caller has to switch it on. Left inactive, it
        // would be the one found by the next take.
        Assert.False(grown.ActiveSelf);
        Assert.Same(parent.Transform, grown.Transform.Parent);

        // With this one active all four are busy, and the next take must grow the list to five.
        grown.SetActive(true);
        Pool_rule.take(pool, template, parent.Transform);
        Assert.Equal(5, pool.Count);
    }

    [Fact]
    public void With_every_muzzle_flash_busy_each_shot_makes_one_more()
    {
        using var g = Armed();
        int start = g.C.all_muzzle_flash_spawned.Count;
        Assert.Equal(GunArsenal.muzzle_flash_pool_size, start);
        // No frame passes between the shots, so no flash has time to switch off and be used again.
        // The pistol holds 12 rounds and an empty clip fires nothing, so start + 3 must not exceed
        // 12.
        for (int i = 0; i < start + 3; i++) g.C.Shoot_Now_Ray();
        Assert.Equal(start + 3, g.C.all_muzzle_flash_spawned.Count);
        Assert.All(g.C.all_muzzle_flash_spawned, f => Assert.True(f.ActiveSelf));
        // Half a second later the flashes have switched themselves off, yet the list keeps its
        // grown size for later shots.
        g.Step(30);
        Assert.All(g.C.all_muzzle_flash_spawned, f => Assert.False(f.ActiveSelf));
        Assert.Equal(start + 3, g.C.all_muzzle_flash_spawned.Count);
    }

    [Fact]
    public void A_shot_at_a_car_from_in_front_passes_its_sensor_and_strikes_the_car_with_sparks()
    {
        using var g = Armed();
        var car = Tests.World.TrafficFixture.ParkedCar(g.World.Host, new Vector3(0f, 0f, 9f));
        car.Transform.Rotation = Quat.Euler(0f, 180f, 0f); // bonnet and sensor toward the player
        g.Step(2);
        // The health is read at run time and only a drop is asserted, so the test does not depend
        // on the car's starting value.
        float health = car.Car_health;
        var body = car.GameObject.GetComponentsInChildren<Collider>().First(c => c.GameObject.Name == "Body Collider");
        g.AimAt(body.Bounds.Center);
        g.C.Shoot_Now_Ray();
        g.Step(1);
        Assert.True(car.Car_health < health, "the car took the shot");
        var bursts = new List<ParticleSystem>();
        g.World.Host.Scene.FindComponents(bursts);
        // Matches the start of the name and requires the effect to be active in the hierarchy, so
        // an effect waiting in a pool does not count as shown.
        bool Shown(string kind) => bursts.Any(b => b.GameObject.Name.StartsWith(kind, StringComparison.Ordinal) && b.GameObject.ActiveInHierarchy);
        Assert.True(Shown("metal_impact"), "sparks on the car");
        // Stone dust would mean that the ray had ended on the sensor in front of the car and not
        // on its body.
        Assert.False(Shown("stone_impact"), "dust in the air before the bonnet");
    }

    [Fact]
    public void A_shot_with_an_empty_clip_does_nothing_not_even_the_sound()
    {
        using var g = Armed();
        g.C.bullets_in_clip = 0;
        // The marker text shows whether the shot writes to the label at all. A rewrite with the
        // unchanged count would replace the "x".
        g.C.bullets_in_clip_remain.Text = "x";
        int voices = g.AudioVoices;
        g.C.Shoot_Now_Ray();
        Assert.Equal(0, g.C.bullets_in_clip);
        Assert.Equal("x", g.C.bullets_in_clip_remain.Text);
        Assert.Equal(voices, g.AudioVoices);
        Assert.All(g.C.all_muzzle_flash_spawned, f => Assert.False(f.ActiveSelf));
    }

    [Fact]
    public void A_miss_uses_a_round_and_updates_the_counter()
    {
        using var g = Armed();
        Assert.Equal(12, g.C.bullets_in_clip);
        int voices = g.AudioVoices;
        g.C.Shoot_Now_Ray();
        Assert.Equal(11, g.C.bullets_in_clip);
        Assert.Equal("11", g.C.bullets_in_clip_remain.Text);
        Assert.Equal(" / 48", g.C.total_bullets.Text);
        // A voice more than before the shot means its sound was started, the opposite of the
        // empty-clip case.
        Assert.True(g.AudioVoices > voices);
        Assert.Contains(g.C.all_muzzle_flash_spawned, f => f.ActiveSelf);
    }

    [Fact]
    public void A_person_hit_takes_damage_bleeds_and_every_killing_shot_reports_an_offence()
    {
        using var g = Armed(scene =>
        {
            new GameObject("AI_Manager").AddComponent<AI_Manager>();
            var person = GunWorld.Box("person", "Enemy_Police", Far);
            person.AddComponent<Generic_Health_System>().health = 30;
        });
        // The star level and the counter are static, so they are set after the world is built and
        // before the first shot.
        AI_Manager.police_star = five_star_police.zero_star;
        AI_Manager.counter_increment_star = 0;
        var target = GameObject.Find("person");
        // Half a unit above the centre is still on the box, which reaches one unit up from it.
        g.AimAt(Far + new Vector3(0f, 0.5f, 0f));
        g.C.Shoot_Now_Ray();
        // A pistol round costs 25 health, so 30 drops to 5 and the person survives the first shot.
        Assert.Equal(5, target.GetComponent<Generic_Health_System>().health);
        var blood = Assert.Single(g.C.all_blood_impacts_spawned, b => b.ActiveSelf);
        // The expected point borrows the blood's own height, so only the x and z distance from the
        // near face at z = 19.5 is measured.
        Assert.True(Vector3.Distance(blood.Transform.Position, new Vector3(0f, blood.Transform.Position.Y, 19.5f)) < 0.6f, $"{blood.Transform.Position}");
        Assert.Equal(0, AI_Manager.counter_increment_star);

        // The second round takes more than the 5 health left, so this is the first shot that
        // counts as an offence.
        g.C.Shoot_Now_Ray();
        Assert.Equal(1, AI_Manager.counter_increment_star);
        g.C.Shoot_Now_Ray(); // the dead body again
        Assert.Equal(2, AI_Manager.counter_increment_star);
    }

    [Theory]
    [InlineData("AI_Cars")]
    [InlineData("Five_Star")]
    public void A_car_hit_costs_the_car_health_through_the_colliders_grandparent_and_a_wreck_is_an_offence(string tag)
    {
        using var g = Armed(scene =>
        {
            new GameObject("AI_Manager").AddComponent<AI_Manager>();
            var car = new GameObject("car");
            var script = car.AddComponent<main_car_ai_script>();
            script.Car_health = 40f;
            script.environment_car = true; // a parked car stays awake at start
            // The panel hangs under the body and the body under the car. The collider is therefore
            // two levels below the car script, which is the depth at which the shot looks for it.
            var body = new GameObject("body");
            body.Transform.SetParent(car.Transform, false);
            GunWorld.Box("panel", tag, Far, body.Transform);
        });
        AI_Manager.police_star = five_star_police.zero_star;
        AI_Manager.counter_increment_star = 0;
        var car = GameObject.Find("car").GetComponent<main_car_ai_script>();
        g.AimAt(Far);
        g.C.Shoot_Now_Ray();
        // 40 less 25 leaves 15. The next round uses that up, which makes the car a wreck and
        // raises the counter to 1.
        Assert.Equal(15f, car.Car_health);
        Assert.True(GameObject.Find("metal_impact")?.ActiveSelf, "no sparks on the car");
        Assert.Equal(0, AI_Manager.counter_increment_star);
        g.C.Shoot_Now_Ray();
        Assert.Equal(1, AI_Manager.counter_increment_star);
    }

    [Fact]
    public void Person_and_car_checks_are_independent_so_one_collider_can_get_both_treatments()
    {
        // A tag is one string, so a person's tag never equals "AI_Cars"; with the person fragment set to
        // one that the car tag contains, the same collider is both, and both treatments run.
        using var g = Armed(scene =>
        {
            var car = new GameObject("car");
            var script = car.AddComponent<main_car_ai_script>();
            script.Car_health = 100f;
            script.environment_car = true; // a parked car stays awake at start
            var body = new GameObject("body");
            body.Transform.SetParent(car.Transform, false);
            var panel = GunWorld.Box("panel", "AI_Cars", Far, body.Transform);
            panel.AddComponent<Generic_Health_System>().health = 100;
        });
        // "AI_Cars" contains "Cars", so the panel now passes the person check as well as the car
        // check.
        g.C.must_have_enemy = "Cars";
        g.AimAt(Far);
        g.C.Shoot_Now_Ray();
        // One round takes 25 from each: the panel's own health goes from 100 to 75, and so does
        // the car's two levels up.
        Assert.Equal(75, GameObject.Find("panel").GetComponent<Generic_Health_System>().health);
        Assert.Equal(75f, GameObject.Find("car").GetComponent<main_car_ai_script>().Car_health);
        Assert.Single(g.C.all_blood_impacts_spawned, b => b.ActiveSelf);
    }

    [Fact]
    public void Practice_targets_stop_shots_and_splinter_without_bleeding()
    {
        using var g = Armed(scene => GunContent.CreateTarget(0, Far, -Vector3.UnitZ));
        g.AimAt(Far + new Vector3(0f, 1.55f, 0f));
        g.C.Shoot_Now_Ray();
        Assert.DoesNotContain(g.C.all_blood_impacts_spawned, b => b.ActiveSelf);
        var splinters = GameObject.Find("wood_impact");
        // When no such object exists the null-conditional yields null, which Assert.True rejects
        // with this message.
        Assert.True(splinters?.ActiveSelf, "no splinters on the target");
        // The splinters must sit on the target's near side or close to its plane: between 0.2
        // before it and 0.05 behind it.
        Assert.InRange(splinters.Transform.Position.Z, Far.Z - 0.2f, Far.Z + 0.05f);
    }

    [Fact]
    public void A_wall_shows_dust_and_a_chip_facing_out_of_it()
    {
        using var g = Armed(scene => GunWorld.Box("wall", "Buildings", Far));
        g.AimAt(Far);
        g.C.Shoot_Now_Ray();
        Assert.DoesNotContain(g.C.all_blood_impacts_spawned, b => b.ActiveSelf);
        var dust = GameObject.Find("stone_impact");
        Assert.True(dust?.ActiveSelf, "no dust on the wall");
        // the wall's near face is at z = Far.Z - 0.5 and the shot comes from -z: the effect's +z points back at the shooter
        Assert.True(Vector3.Transform(Vector3.UnitZ, dust.Transform.Rotation).Z < -0.99f);
    }
}
