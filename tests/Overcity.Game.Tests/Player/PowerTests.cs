/*
 * Exercises the player's powers: speed mode, the car kick, energy hits, flight, the
 * transformation, thrown balls, the eye laser and the beams. The first class mostly calls the
 * controller's methods directly on a player held still, placing people, cars and props at measured
 * distances and checking health, velocity and active objects. The second class reaches some of the
 * same powers through keys and held buttons. Where a test checks velocity, it steps once after the
 * blow, while health is often read straight after the call.
 */
using System.Numerics;
using Overcity.Engine;
using static Overcity.Game.Tests.Player.FightFixtures;

namespace Overcity.Game.Tests.Player;

public class PowerTests
{
    /// <summary>
    /// Makes the body kinematic after two frames, so gravity and collisions cannot shift the player
    /// and distances measured from it stay true. Tests in which the player has to move or fall pass
    /// still as false.
    /// </summary>
    private static PlayerWorld Started(bool still = true)
    {
        var w = new PlayerWorld();
        w.Step(2);
        if (still) w.C.rb.IsKinematic = true;
        return w;
    }

    /// <summary>
    /// The distance runs along the player's forward direction from its origin; the height is added
    /// along the world's up axis.
    /// </summary>
    private static Vector3 Ahead(PlayerWorld w, float metres, float height = 0f) =>
        w.PlayerObject.Transform.Position + w.PlayerObject.Transform.Forward * metres + new Vector3(0f, height, 0f);

    // ---- speed mode

    [Fact]
    public void The_speed_mode_slows_the_world_to_a_quarter_while_held_and_the_release_brings_it_back()
    {
        using var w = Started(still: false);
        w.Input.Held.Add("Flash");
        w.Step(5);
        Assert.True(Player_Tps_Controller.flash_mode);
        Assert.Equal(0.25f, Time.TimeScale);
        // The fixed step shrinks with the time scale, 0.02 * 0.25 = 0.005, so physics runs as many
        // steps per real second as before.
        Assert.Equal(0.005f, Time.FixedDeltaTime, 6);
        Assert.True(w.C.fly_particle_lefthand.ActiveSelf);
        Assert.True(w.C.flash_run_sound.Enabled);

        w.Input.Held.Remove("Flash");
        // One frame without the button is enough to restore both time values.
        w.Step();
        Assert.False(Player_Tps_Controller.flash_mode);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        Assert.False(w.C.fly_particle_lefthand.ActiveSelf);
    }

    /// <summary>
    /// What stands in front of the player; in each case a further prop, the one that must stay
    /// untouched, is added last.
    /// </summary>
    public enum Front { two_props, bodiless_car_then_prop, car_then_prop }

    [Theory]
    [InlineData(Front.two_props)]
    [InlineData(Front.bodiless_car_then_prop)]
    [InlineData(Front.car_then_prop)]
    public void The_speed_mode_shoves_only_the_first_car_or_prop_in_reach(Front front)
    {
        using var w = Started();
        var group = new GameObject("group").Transform;
        var spine = w.C.spine.Position;
        var forward = w.PlayerObject.Transform.Forward;
        main_car_ai_script car = null;
        // Stays null in the car cases, which skips the checks on a shoved prop further down.
        Rigidbody first = null;
        if (front == Front.two_props) first = Prop(spine + forward * 0.9f + new Vector3(0f, -0.5f, 0f), group);
        else car = Car(spine + forward * 2.2f - new Vector3(0f, 1.2f, 0f), body: front == Front.car_then_prop);
        // This prop is also close, 0.8 m ahead and 0.6 m to the side, so it is spared because
        // something else was met first. The car without a body shows that even a target that
        // cannot be shoved uses up the shove.
        var last = Prop(spine + forward * 0.8f + new Vector3(0.6f, -0.5f, 0f), group);
        w.Step();

        w.C.flash_affect();
        w.Step();

        // Still kinematic and still under its group means untouched; a shoved prop becomes dynamic
        // and loses its parent, as the checks on the first one show.
        Assert.True(last.IsKinematic);
        Assert.Same(group, last.Transform.Parent);
        if (first != null)
        {
            Assert.False(first.IsKinematic);
            Assert.Null(first.Transform.Parent);
        }
        // Only this case has a car with a Rigidbody to read a velocity from.
        if (front == Front.car_then_prop) Assert.True(car.GetComponent<Rigidbody>().Velocity.Length() > 0.01f);
    }

    // ---- the car kick

    [Theory]
    [InlineData(3f)]
    [InlineData(50f)]
    [InlineData(100f)]
    public void The_kick_launches_the_car_at_the_foot_and_leaves_it_at_10_health_whatever_it_had(float before)
    {
        // Starting values on both sides of 10 show that health is assigned, not subtracted: 3 goes
        // up to 10, while 50 and 100 come down to it.
        using var w = Started();
        // the bumper a few centimetres past the foot
        var car = Car(Under(w.C.Right_foot) + w.PlayerObject.Transform.Forward * 2.1f, before);
        // Shown by hand first, so that finding it hidden afterwards proves the kick did it.
        w.C.kick_btn.SetActive(true);
        w.Step();
        w.C.Super_Kick_Event();
        Assert.Equal(10f, car.Car_health);
        Assert.False(w.C.kick_btn.ActiveSelf);
        w.Step();
        var v = car.GetComponent<Rigidbody>().Velocity;
        Assert.True(v.Length() > 30f, "velocity " + v);
    }

    [Fact]
    public void A_kick_that_finds_no_car_only_hides_the_button()
    {
        using var w = Started();
        // At 6 m the car is out of the kick's reach, so its health must stay at 40.
        var car = Car(Ahead(w, 6f), 40f);
        w.C.kick_btn.SetActive(true);
        w.Step();
        w.C.Super_Kick_Event();
        Assert.Equal(40f, car.Car_health);
        Assert.False(w.C.kick_btn.ActiveSelf);
    }

    // ---- energy hits

    private static RaycastHit HitOn(Collider c) => new() { Collider = c, Point = c.Transform.Position, Normal = Vector3.UnitY };

    [Fact]
    public void An_energy_hit_on_a_person_without_a_body_does_nothing_at_all()
    {
        using var w = Started();
        var person = Person(Ahead(w, 3f), body: false);
        w.Step();
        // The voice count is taken beforehand so that a sound started by the hit would show, along
        // with any change of health or rotation.
        int voices = w.PlayerObject.Scene.GetSystem<AudioSystem>().VoiceCount;
        var rotation = person.Transform.Rotation;
        w.C.siren_head_attack(HitOn(person.GetComponent<Collider>()));
        Assert.Equal(100, person.health);
        Assert.Equal(rotation, person.Transform.Rotation);
        Assert.Equal(voices, w.PlayerObject.Scene.GetSystem<AudioSystem>().VoiceCount);
    }

    [Fact]
    public void An_energy_hit_hurts_and_flings_a_person_and_only_flings_a_car()
    {
        using var w = Started();
        var person = Person(Ahead(w, 3f));
        // The body must be dynamic for the hit to fling it.
        person.GetComponent<Rigidbody>().IsKinematic = false;
        var car = Car(Ahead(w, 8f) + new Vector3(3f, 0f, 0f), 60f);
        // The car starts turned well away from 0 so that the turn made by the hit can be seen.
        car.Transform.Rotation = Quat.Euler(0f, 120f, 0f);
        w.Step();
        w.C.siren_head_attack(HitOn(person.GetComponent<Collider>()));
        w.C.siren_head_attack(HitOn(Panel(car)));
        Assert.Equal(0, person.health);
        Assert.Equal(1, Combat_counters.playerKills);
        Assert.Equal(60f, car.Car_health);
        // The hit leaves the car at a heading near 0. DeltaAngle works across the wrap, so 358
        // degrees counts as -2 and passes.
        Assert.InRange(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Y), -3f, 3f);
        w.Step();
        Assert.True(car.GetComponent<Rigidbody>().Velocity.Length() > 0.3f);
    }

    // ---- flight and the transformation

    [Fact]
    public void Flight_switches_gravity_buttons_and_jet_pack_and_hovers_without_input()
    {
        // The body stays dynamic, because the test needs gravity to act again once flight ends.
        using var w = Started(still: false);
        w.C.fly_click();
        Assert.True(Player_Tps_Controller.isflying);
        Assert.False(w.C.rb.UseGravity);
        Assert.False(w.C.flyon_btn.ActiveSelf);
        Assert.True(w.C.flyoff_btn.ActiveSelf);
        Assert.True(w.C.jet_pack.ActiveSelf);
        Assert.True(w.C.fly_particle_rightfoot.ActiveSelf);
        // Lifted by hand, so that 60 frames without input show hovering: the height must still
        // round to 5.00.
        w.PlayerObject.Transform.Position = new Vector3(0f, 5f, 0f);
        w.Step(60);
        Assert.Equal(5f, w.PlayerObject.Transform.Position.Y, 2);

        w.C.fly_off();
        Assert.False(Player_Tps_Controller.isflying);
        Assert.True(w.C.rb.UseGravity);
        Assert.True(w.C.flyon_btn.ActiveSelf);
        Assert.False(w.C.flyoff_btn.ActiveSelf);
        Assert.False(w.C.jet_pack.ActiveSelf);
        // Gives the player time to drop the 5 m back to the ground.
        w.Step(90);
        Assert.True(w.PlayerObject.Transform.Position.Y < 1f);
    }

    [Fact]
    public void The_transformation_swaps_the_hair_after_half_a_second_and_running_dry_ends_it_but_not_the_aura()
    {
        using var w = Started();
        w.C.Vemo_transform_saiyan();
        Assert.True(w.C.Active_Super_Vemo);
        // The preference is written during the call itself, while the hair changes only later, so
        // the normal hair is still showing at this point.
        Assert.Equal("false", Prefs.GetString("transformation_pointer"));
        Assert.True(w.C.hair_norm.ActiveSelf);
        w.Step(36);
        Assert.True(w.C.hair_saiyan.ActiveSelf);
        Assert.False(w.C.hair_norm.ActiveSelf);
        Assert.True(w.C.transform_vemo_particles.ActiveSelf);

        // Stamina is emptied by hand and the stamina method called directly, so the transformation
        // ends within that call and no frames are needed. The hair goes back, but the particles
        // stay on.
        w.C.player_stamina = 0f;
        w.C.player_stamina_functionality(0.2f);
        Assert.False(w.C.Active_Super_Vemo);
        Assert.False(w.C.hair_saiyan.ActiveSelf);
        Assert.True(w.C.hair_norm.ActiveSelf);
        Assert.True(w.C.transform_vemo_particles.ActiveSelf);
    }

    // ---- the ball, the laser and the beams

    [Fact]
    public void Thrown_balls_come_from_the_pool_and_one_more_is_made_when_all_fly()
    {
        using var w = Started();
        int pooled = w.C.special_attack_1_list.Count;
        Assert.True(pooled > 0);
        // The loop runs pooled + 1 times with no frame between throws, so no ball can return to
        // the pool and the last throw has to make a new one.
        for (int i = 0; i <= pooled; i++) w.C.Throw_D_ball1();
        Assert.Equal(pooled + 1, w.C.special_attack_1_list.Count);
        Assert.All(w.C.special_attack_1_list, b => Assert.True(b.ActiveSelf));
        // No frame has passed, so the first ball is still exactly where it was released.
        Assert.Equal(w.C.Right_hand.Position, w.C.special_attack_1_list[0].Transform.Position);
    }

    [Fact]
    public void A_thrown_ball_flies_to_the_person_on_the_crosshair_and_strikes_it()
    {
        using var w = Started();
        var person = Person(Ahead(w, 12f));
        person.GetComponent<Rigidbody>().IsKinematic = false;
        w.Step();
        var cam = Camera.Main.Transform.Position;
        // Puts the crosshair 70 m out on the line from the camera through a point 1.2 m above the
        // person's origin.
        w.C.crosshair.Position = cam + Vector3.Normalize(person.Transform.Position + new Vector3(0f, 1.2f, 0f) - cam) * 70f;
        w.C.Throw_D_ball1();
        var ball = w.C.special_attack_1_list[0];
        var mover = ball.GetComponent<Projectile_Mover>();
        // Allows up to 120 frames and stops at the first collision. The crosshair is placed again
        // after each step, so the aim follows the person if it moves.
        for (int i = 0; i < 120 && !mover.isCollided; i++)
        {
            w.Step();
            w.C.crosshair.Position = cam + Vector3.Normalize(person.Transform.Position + new Vector3(0f, 1.2f, 0f) - cam) * 70f;
        }
        Assert.True(mover.isCollided);
        Assert.True(person.health <= 0);
        Assert.Single(mover.CollidedInstances);
    }

    [Fact]
    public void The_eye_laser_burns_a_person_10_and_a_car_5_a_frame_with_two_blood_bursts_a_frame()
    {
        using var w = Started();
        var person = Person(Ahead(w, 10f));
        var car = Car(Ahead(w, 10f) + w.PlayerObject.Transform.Right * 6f, 100f);
        w.Step();
        var cam = Camera.Main.Transform.Position;
        // Places the crosshair 70 m from the camera on the line through the target, so the target
        // lies on the way to it.
        void Aim(Vector3 at) => w.C.crosshair.Position = cam + Vector3.Normalize(at - cam) * 70f;
        int blood = w.PlayerObject.Scene.AllObjects.Count(o => o.Name.StartsWith("blood_impact", StringComparison.Ordinal));

        Aim(person.Transform.Position + new Vector3(0f, 1.2f, 0f));
        // Each call counts as one frame of burning, so two calls take 100 down to 80, and the
        // single call on the car below takes 100 down to 95.
        w.C.Laser_Ray();
        w.C.Laser_Ray();
        Assert.Equal(80, person.health);
        Aim(Panel(car).Transform.Position);
        w.C.Laser_Ray();
        Assert.Equal(95f, car.Car_health);
        var line = w.C.render_laser_eye1.GetComponent<LineRenderer>();
        // The drawn line runs from the eye to the crosshair itself, not to the point that was hit.
        Assert.Equal(w.C.eye1_pos.Position, line.GetPosition(0));
        Assert.Equal(w.C.crosshair.Position, line.GetPosition(1));

        // one pooled burst a frame (the pool grows when all are playing) and one made for the frame
        int now = w.PlayerObject.Scene.AllObjects.Count(o => o.Name.StartsWith("blood_impact", StringComparison.Ordinal));
        // Two calls on the person make at least two new objects. Pool growth can add more, so this
        // is a lower bound.
        Assert.True(now >= blood + 2, $"{blood} -> {now}");
    }

    [Fact]
    public void A_beam_probe_strikes_what_it_points_at_every_frame_and_keeps_one_hit_effect_in_its_hue()
    {
        using var w = Started();
        var person = Person(Ahead(w, 10f)); // kinematic: the shoves leave it where it stands
        // Raised well above the damage expected, so the person outlives all three frames.
        person.health = 1000;
        w.Step();
        // the beam runs from the hand to the aim point itself; each hit tips the person by a random
        // angle, so the aim follows the body as a player's would
        var body = person.GetComponent<Collider>();
        w.C.crosshair.Position = body.Bounds.Center;
        var beam = w.C.attack1_particle2;
        var probe = beam.GetComponent<Beam_Hit_Probe>();
        beam.SetActive(true);
        for (int i = 0; i < 3; i++)
        {
            w.C.crosshair.Position = body.Bounds.Center;
            w.Step();
        }
        // At least 100 health must go in each of the three frames.
        Assert.True(person.health <= 1000 - 300, $"health {person.health} hit {probe.has_hit} at {probe.last_hit_point} from {beam.Transform.Position}");
        // Three frames of hits still leave one effect, so the probe reuses it instead of adding
        // one per hit.
        Assert.Single(probe.CollidedInstances);
        var sparks = probe.CollidedInstances[0].GetComponent<ParticleSystem>();
        Assert.Equal(probe.HUE, sparks.StartColor.ToHsv().h, 2);
    }
}

/// <summary>
/// Drives the powers through polled input, so the path from key or button to controller is covered
/// too. The player's body is left dynamic here.
/// </summary>
public class PowerButtonTests
{
    [Fact]
    public void G_takes_off_and_the_next_G_lands_each_press_toggling_once()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        // The key is down for one poll, yet three frames are stepped, so a press that was handled
        // more than once could toggle flight back and fail the check.
        w.Input.KeyOnce.Add("G");
        w.Step(3);
        Assert.True(Player_Tps_Controller.isflying);
        Assert.True(w.C.flyoff_btn.ActiveSelf);
        w.Input.KeyOnce.Add("G");
        w.Step(3);
        Assert.False(Player_Tps_Controller.isflying);
        Assert.True(w.C.flyon_btn.ActiveSelf);
    }

    [Fact]
    public void T_transforms_and_Q_kicks_only_once_a_car_has_shown_the_kick_button()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        // Pressed while no car has brought up the kick button, so the animator must not enter
        // SuperKick.
        w.Input.KeyOnce.Add("Q");
        w.Step(3);
        Assert.False(w.C.m_Animator.GetCurrentAnimatorStateInfo(0).IsName("SuperKick"));
        w.Input.KeyOnce.Add("T");
        w.Step(3);
        Assert.True(w.C.Active_Super_Vemo);

        // Showing the button by hand takes the place of a car coming into reach; the same key now
        // starts the kick.
        w.C.kick_btn.SetActive(true);
        w.Step(70); // the transformation's own animation plays out first
        w.Input.KeyOnce.Add("Q");
        w.Step(3);
        Assert.True(w.C.m_Animator.GetCurrentAnimatorStateInfo(0).IsName("SuperKick"));
    }

    [Fact]
    public void Holding_the_ball_button_throws_balls_from_the_attack_animation()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        // Nothing here calls the throw directly: the held button has to start the attack
        // animation, which then releases the balls within the 90 frames.
        w.Input.Held.Add(Player_Tps_Controller.energy_ball_button);
        w.Step(90);
        var flying = w.C.special_attack_1_list.Where(b => b.ActiveSelf).ToList();
        Assert.NotEmpty(flying);
        var ball = flying[0].Transform.Position;
        // More than 3 m from the hand shows that the ball has flown, not merely been switched on
        // there.
        Assert.True(Vector3.Distance(ball, w.C.Right_hand.Position) > 3f, "ball at " + ball + " hand " + w.C.Right_hand.Position);
    }
}
