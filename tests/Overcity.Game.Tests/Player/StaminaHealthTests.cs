/*
 * Checks how the player controller spends and regains stamina, takes damage, brings the camera
 * back, zooms for running and reacts to pausing. A test builds its own PlayerWorld, takes at least
 * one step so that the controller is running, then sets fields by hand and either calls a method
 * directly or steps more frames. Results are read from the controller, the HUD bars and texts, and
 * the static state Pause_functionality.pause, Player_Tps_Controller.run_player and Time.TimeScale.
 * Those statics do not belong to one world, so a test that changes them affects the frames that
 * follow.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Player;

public class StaminaHealthTests
{
    [Fact]
    public void Exhausted_calls_after_a_stretch_of_drains_reset_the_counter_then_offer_once_and_pause()
    {
        using var w = new PlayerWorld();
        w.Step();
        var c = w.C;
        // 0.3 leaves room for two drains of 0.2: the first ends near 0.1, the second near -0.1.
        // Exhaustion is judged on the value before the subtraction, so the second call still
        // drains and adds to the counter, which reaches 2.
        c.player_stamina = 0.3f;
        Assert.True(c.player_stamina_functionality(0.2f) > 0f);
        Assert.True(c.player_stamina_functionality(0.2f) < 0f); // drained below zero: refused, still counted
        Assert.Equal(2, c.random_show_drained_stamina_reward);
        float left = c.player_stamina;

        // Stamina is below zero now, so the call returns it unchanged and shows the notice. With
        // the counter at 2 it makes no offer yet; it puts the counter back to 0, which is the
        // value the next call needs to make one.
        Assert.Equal(left, c.player_stamina_functionality(0.2f)); // 1st exhausted: counter reset, no offer
        Assert.Equal(0, c.random_show_drained_stamina_reward);
        Assert.False(Pause_functionality.pause);
        Assert.True(c.no_stamina_panel.ActiveSelf);

        c.player_stamina_functionality(0.2f); // 2nd: the offer, game paused
        Assert.Equal(1, c.random_show_drained_stamina_reward);
        Assert.True(Pause_functionality.pause);

        // The pause is lifted by hand, so that the check after the third call can tell a new pause
        // from the one left by the second.
        Pause_functionality.pause = false;
        c.player_stamina_functionality(0.2f); // 3rd: nothing new
        Assert.Equal(1, c.random_show_drained_stamina_reward);
        Assert.False(Pause_functionality.pause);
        Assert.Equal(left, c.player_stamina);
    }

    /// <summary>
    /// The values are the counter before, the counter after and whether the game pauses for the
    /// offer. From 0 the call offers and moves to 1, at 1 it stays silent, and the higher counts
    /// left by drains (2 and 7 here) fall back to 0 without an offer.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, false)]
    [InlineData(7, 0, false)]
    public void Exhausted_call_moves_the_counter(int before, int after, bool offer)
    {
        using var w = new PlayerWorld();
        w.Step();
        w.C.player_stamina = 0f; // exactly 0 counts as exhausted
        w.C.random_show_drained_stamina_reward = before;
        // Set beforehand so that the last assertion shows an exhausted call clearing it, with or
        // without an offer.
        w.C.Active_Super_Vemo = true;
        Assert.Equal(0f, w.C.player_stamina_functionality(0.08f));
        Assert.Equal(after, w.C.random_show_drained_stamina_reward);
        Assert.Equal(offer, Pause_functionality.pause);
        Assert.False(w.C.Active_Super_Vemo);
    }

    [Fact]
    public void No_stamina_notice_hides_three_seconds_after_the_last_exhausted_call()
    {
        using var w = new PlayerWorld();
        w.Step();
        w.C.player_stamina = 0f;
        // At 1 an exhausted call makes no offer, so no pause gets in the way of the timed steps
        // below.
        w.C.random_show_drained_stamina_reward = 1;
        w.C.player_stamina_functionality(0.2f);
        w.Host.StepSeconds(2f);
        // Stamina can regain during the two seconds of frames, so it is set back to 0 to make the
        // second call an exhausted one too.
        w.C.player_stamina = 0f;
        w.C.player_stamina_functionality(0.2f);
        w.Host.StepSeconds(2f);
        // Four seconds have passed since the first call but two since the second. The panel still
        // showing proves that the second call restarted the wait; the next 1.2 seconds bring it to
        // 3.2 and past the limit.
        Assert.True(w.C.no_stamina_panel.ActiveSelf);
        w.Host.StepSeconds(1.2f);
        Assert.False(w.C.no_stamina_panel.ActiveSelf);
    }

    [Fact]
    public void Regain_adds_up_to_the_maximum_overshooting_by_less_than_one_step()
    {
        using var w = new PlayerWorld();
        w.Step();
        var c = w.C;
        // 99.995 is still under the maximum of 100, so a whole step of 0.01 is added and gives
        // 100.005. The second call finds the value above the maximum and adds nothing; the
        // overshoot is not cut back.
        c.player_stamina = 99.995f;
        Assert.Equal(100.005f, c.player_stamina_getback(0.01f), 3);
        Assert.Equal(100.005f, c.player_stamina_getback(0.01f), 3);
        c.player_stamina = 50f;
        c.player_stamina_getback(0.01f);
        // The bar is filled with the current value as a fraction of the maximum, here 50.01 of
        // 100.
        Assert.Equal(50.01f / 100f, w.Setup.Hud.player_stamina_bar.FillAmount, 4);
    }

    [Fact]
    public void Holding_run_without_stamina_alternates_with_regaining_and_ends_in_the_paused_offer()
    {
        using var w = new PlayerWorld();
        w.Step();
        w.C.player_stamina = 0f;
        w.C.random_show_drained_stamina_reward = 5;
        w.Input.Held.Add("Run");
        int frames = 0;
        // The frame cap turns a pause that never comes into a failed assertion below instead of an
        // endless loop.
        while (!Pause_functionality.pause && frames < 200)
        {
            w.Step();
            frames++;
            // A drain starts only from above zero, so stamina can sink below it by no more than
            // one drain, and regaining lifts it just past zero before the next drain takes it down
            // again.
            Assert.InRange(w.C.player_stamina, -0.09f, 0.02f);
        }
        Assert.True(Pause_functionality.pause);
        Assert.Equal(1, w.C.random_show_drained_stamina_reward);
        float frozen = w.C.player_stamina;
        w.Step(10); // paused: the late step stops before any stamina call
        Assert.Equal(frozen, w.C.player_stamina);
        Assert.False(Player_Tps_Controller.run_player);
    }

    /// <summary>
    /// With 0 stored, the scene's 100.7 stays the current value while the maximum is cut, not
    /// rounded, to the whole number 100. With 140 stored, the scene value is ignored and both
    /// become 140.
    /// </summary>
    [Theory]
    [InlineData(0, 100.7f, 100, 100.7f)]
    [InlineData(140, 100.7f, 140, 140f)]
    public void Stored_maximum_of_zero_falls_back_to_the_scene_value(int stored, float scene, int expectedMax, float expectedCurrent)
    {
        string folder = Path.Combine(Path.GetTempPath(), "overcity-game-tests", Guid.NewGuid().ToString("N"));
        // The folder has to be chosen and the values written before the world is built on that
        // same folder, or the controller would start without them.
        PlayerWorld.UseFolder(folder);
        Prefs.SetInt("health", stored);
        Prefs.SetInt("stamina", stored);
        using var w = new PlayerWorld(folder: folder, configure: c =>
        {
            c.player_health = scene;
            c.player_stamina = scene;
        });
        w.Step();
        Assert.Equal(expectedMax, w.C.default_saved_health);
        Assert.Equal(expectedMax, w.C.default_saved_stamina);
        Assert.Equal(expectedCurrent, w.C.player_health, 4);
        Assert.Equal(expectedMax + "%", w.Setup.Hud.total_health_text_show.Text);
        Assert.Equal(expectedMax + "%", w.Setup.Hud.total_stamina_text_show.Text);
    }

    [Fact]
    public void Health_damage_refreshes_the_bar_and_at_zero_ends_the_transformation_unless_the_lose_panel_shows()
    {
        using var w = new PlayerWorld(configure: c =>
        {
            c.hair_norm = new GameObject("hair_norm");
            c.hair_saiyan = new GameObject("hair_saiyan");
            c.lose_panel = new GameObject("lose_panel");
            c.lose_panel.SetActive(false);
        });
        w.Step();
        var c = w.C;
        // Hidden first, so that finding it active later proves that the end of the transformation
        // switched it on.
        c.hair_norm.SetActive(false);
        c.Active_Super_Vemo = true;

        Assert.Equal(75f, c.player_health_functionality(25));
        Assert.Equal(0.75f, w.Setup.Hud.player_health_bar.FillAmount, 4);
        Assert.True(c.Active_Super_Vemo);

        Assert.Equal(75f, c.player_health_functionality(0)); // only refreshes
        Assert.Equal(-5f, c.player_health_functionality(80)); // not clamped
        Assert.False(c.Active_Super_Vemo);
        Assert.True(c.hair_norm.ActiveSelf);
        Assert.False(c.hair_saiyan.ActiveSelf);

        // Health is already at -5 and the flag is raised again. With the lose panel showing, one
        // more point of damage gives -6 but leaves the flag alone.
        c.Active_Super_Vemo = true;
        c.lose_panel.SetActive(true);
        Assert.Equal(-6f, c.player_health_functionality(1));
        Assert.True(c.Active_Super_Vemo);
    }

    /// <summary>
    /// A pivot that is already home finishes in a single frame; one that is 0.5 or 2 units away on
    /// both x and z has to glide back and needs more than 50.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Release_step_repeats_until_the_camera_pivot_is_home(float displacement)
    {
        using var w = new PlayerWorld();
        w.Step(2);
        var c = w.C;
        var home = c.first_pos;
        c.camera_pivot.Transform.LocalPosition = home + new Vector3(displacement, 0f, -displacement);
        c.main_cam.FieldOfView = 50f;
        c.action_joystick_pressed = true;
        int frames = 0;
        while (c.action_joystick_pressed && frames < 1000)
        {
            w.Step();
            frames++;
        }
        Assert.False(c.action_joystick_pressed);
        if (displacement == 0f) Assert.Equal(1, frames);
        else Assert.True(frames > 50, $"took {frames} frames");
        Assert.True(Vec3.Equal(home, c.camera_pivot.Transform.LocalPosition));
        Assert.Equal(65f, c.main_cam.FieldOfView);
        // Extra frames after the flag has dropped show that the field of view stays at 65 and does
        // not drift on.
        w.Step(5);
        Assert.Equal(65f, c.main_cam.FieldOfView);
    }

    [Fact]
    public void Run_zooms_out_then_the_return_snaps_to_the_start_field_of_view_and_stops_touching_the_time_scale()
    {
        using var w = new PlayerWorld();
        w.Step();
        var c = w.C;
        Assert.Equal(65f, c.when_camera_zoom_back);
        w.Input.Held.Add("Run");
        w.Step(90);
        Assert.True(Player_Tps_Controller.run_player);
        Assert.InRange(c.main_cam.FieldOfView, 71f, 72f);
        Assert.Equal(1.3f, Player_Motor.tp_character.m_MoveSpeedMultiplier);
        Assert.True(c.player_stamina < 100f);

        w.Input.Held.Remove("Run");
        int frames = 0;
        // The flag stays up while the view is still returning, so its fall marks the frame in
        // which the field of view has snapped to exactly 65.
        while (c.camer_zoom_back_optimized && frames < 2000)
        {
            w.Step();
            frames++;
        }
        Assert.False(c.camer_zoom_back_optimized);
        Assert.Equal(65f, c.main_cam.FieldOfView);
        Assert.False(Player_Tps_Controller.run_player);
        Assert.Equal(0.9f, Player_Motor.tp_character.m_MoveSpeedMultiplier);

        Time.TimeScale = 0.25f; // a slow motion started elsewhere now survives on-foot frames
        w.Step(10);
        Assert.Equal(0.25f, Time.TimeScale);
    }

    [Fact]
    public void Character_components_switch_motor_input_capsule_and_body()
    {
        using var w = new PlayerWorld();
        w.Step();
        w.C.character_components(false);
        Assert.False(w.Motor.Enabled);
        Assert.False(w.MoveInput.Enabled);
        Assert.False(w.PlayerObject.GetComponent<CapsuleCollider>().Enabled);
        // The body works the other way round from the three components: switching the character
        // off makes it kinematic, so that physics no longer moves it.
        Assert.True(w.C.rb.IsKinematic);
        w.C.character_components(true);
        Assert.True(w.Motor.Enabled && w.MoveInput.Enabled && w.PlayerObject.GetComponent<CapsuleCollider>().Enabled);
        Assert.False(w.C.rb.IsKinematic);
    }

    [Fact]
    public void Pause_freezes_animator_and_body_and_the_first_free_frame_restores_them()
    {
        using var w = new PlayerWorld();
        w.Step();
        Pause_functionality.pause = true;
        // The controller acts on the pause flag during a frame, so each change of the flag is
        // followed by one step before the animator and body are checked.
        w.Step();
        Assert.False(w.C.m_Animator.Enabled);
        Assert.True(w.C.rb.IsKinematic);
        Pause_functionality.pause = false;
        w.Step();
        Assert.True(w.C.m_Animator.Enabled);
        Assert.False(w.C.rb.IsKinematic);
        Assert.False(w.C.pause_once);
    }
}
