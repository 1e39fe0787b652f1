/*
 * Checks how rounds move between the magazine, the reserve and the gun's save file, and how guns
 * get into the player's hand. GunWorld supplies the started player, and a test edits a record or a
 * field and then calls the selection, reload or pickup code. Selecting and reloading both take
 * rounds from the reserve, and the tests read the file back to see what was stored. The last two
 * tests cover the camera zoom while aiming and on release.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Guns;

public class MagazineAndPickupTests
{
    /// <summary>
    /// The magazine gets the smaller of reserve and clip size. 40 with a clip of 12 gives 12 and
    /// leaves 28, while 5 with a clip of 12 gives 5 and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(40, 12, 12, 28)]
    [InlineData(5, 12, 5, 0)]
    [InlineData(12, 12, 12, 0)]
    public void Selecting_from_the_shop_fills_the_magazine_from_the_reserve(int reserve, int clip, int magazine, int left)
    {
        using var g = new GunWorld();
        var revolver = g.Record("Revolver");
        revolver.total_bullets = reserve;
        revolver.clip_size = clip;
        g.C.gun_selection_step(g.Index("Revolver"), true);
        Assert.Equal(magazine, g.C.bullets_in_clip);
        Assert.Equal(left, g.C.total_bullets_selected);
        Assert.Equal(" / " + left, g.C.total_bullets.Text);
        Assert.Equal(magazine.ToString(System.Globalization.CultureInfo.InvariantCulture), g.C.bullets_in_clip_remain.Text);
        Assert.Equal(left, g.ReadFile("Revolver").total_bullets_data);
        Assert.Equal("Revolver", g.C.gun_name_selected);
        Assert.True(revolver.Gun.ActiveSelf);
        // Compares each gun's visibility with whether it is the chosen record, so a second model
        // left showing also fails.
        Assert.All(g.C.guns, r => Assert.Equal(r == revolver, r.Gun.ActiveSelf));
    }

    [Fact]
    public void A_short_reserve_goes_into_the_magazine_without_writing_the_file()
    {
        using var g = new GunWorld();
        g.C.gun_selection_step(g.Index("Pistol"), true);
        // The bytes are read after the selection, which writes the file itself, so only a write by
        // the next call could make a difference.
        byte[] before = File.ReadAllBytes(g.FilePath("Pistol"));
        g.C.bullet_clips_calculation_startup(5, 12);
        Assert.Equal((5, 0), (g.C.bullets_in_clip, g.C.total_bullets_selected));
        Assert.Equal(before, File.ReadAllBytes(g.FilePath("Pistol")));
    }

    [Fact]
    public void A_reload_takes_a_full_magazine_from_the_reserve_and_drops_the_rounds_left()
    {
        using var g = new GunWorld();
        g.C.gun_selection_step(g.Index("Pistol"), true);
        g.C.total_bullets_selected = 30;
        // The three rounds still in the clip are lost: 30 less 12 leaves 18. Returning them first
        // would have left 21.
        g.C.bullets_in_clip = 3;
        g.C.Reload(true);
        // Called by hand here. In the test below the same step is reached by letting the animation
        // play.
        g.C.After_reload_bullets_added();
        Assert.Equal((12, 18), (g.C.bullets_in_clip, g.C.total_bullets_selected));
        Assert.Equal(18, g.ReadFile("Pistol").total_bullets_data);
        Assert.False(g.C.m_Animator.GetBool("Reloading"));
    }

    [Fact]
    public void Holding_the_aim_joystick_fires_until_empty_then_reloads_through_the_animation()
    {
        using var g = new GunWorld();
        g.C.gun_selection_step(g.Index("Pistol"), true);
        g.AimAtSky();
        Touch_joystick_optimise.action_joystick_touch = true;
        TouchControls.SetJoystickFromUi(TouchJoystick.Action, true);
        int lowest = 12;
        bool reloaded = false;
        // Eight seconds is the limit for emptying the clip and reloading. The loop ends early once
        // the full clip is back.
        for (int i = 0; i < 60 * 8 && !reloaded; i++)
        {
            g.Step();
            // The aim point is set relative to the camera, so it is renewed each frame to keep the
            // shots in the sky while the camera moves.
            g.AimAtSky();
            lowest = Math.Min(lowest, g.C.bullets_in_clip);
            // The clip starts at 12, so a full clip counts as a reload only after it has been seen
            // at 0.
            reloaded = lowest == 0 && g.C.bullets_in_clip == 12;
        }
        Assert.True(reloaded, $"clip {g.C.bullets_in_clip}, lowest {lowest}");
        // Selecting the pistol leaves 48 in reserve, and one full magazine of 12 brings that to
        // 36.
        Assert.Equal(36, g.C.total_bullets_selected);
        Assert.True(Player_Tps_Controller.shoot_pressed);
        Assert.True(g.C.m_Animator.GetBool("has_gun"));
        Assert.True(g.C.main_cam.FieldOfView < 50f);
    }

    [Fact]
    public void Walking_into_a_pickup_puts_that_gun_in_hand_with_its_draw_animation()
    {
        GameObject pickup = null;
        using var g = new GunWorld(extra: _ => pickup = GunContent.CreatePickup("AK47", new Vector3(0f, 0f, 0f)));
        g.Step(3);
        Assert.Equal("AK47", g.C.gun_name_selected);
        Assert.Equal((30, 150), (g.C.bullets_in_clip, g.C.total_bullets_selected));
        Assert.False(pickup.ActiveSelf);
        // After 90 frames the draw animation is over: the model is visible and its animator flag
        // has been cleared.
        g.Step(90);
        Assert.True(g.Record("AK47").Gun.ActiveSelf);
        Assert.False(g.C.m_Animator.GetBool("Equip_Rifles"));
    }

    [Fact]
    public void A_pickup_that_matches_no_record_hides_every_gun_model_and_changes_nothing_else()
    {
        using var g = new GunWorld();
        g.C.gun_selection_step(g.Index("Uzi"), true);
        int clip = g.C.bullets_in_clip, reserve = g.C.total_bullets_selected;
        // The trigger carries the gun's name and its parent is the pickup object. As no record is
        // called "Bazooka", the parent must stay active, unlike a pickup that was taken.
        var holder = new GameObject("Bazooka_pickup");
        var trigger = GunWorld.Box("Bazooka", "Pickable_guns", new Vector3(50f, 0f, 50f), holder.Transform);
        g.C.OnTriggerEnter(trigger.GetComponent<Collider>());
        Assert.All(g.C.guns, r => Assert.False(r.Gun.ActiveSelf));
        Assert.Equal("Uzi", g.C.gun_name_selected);
        Assert.Equal((clip, reserve), (g.C.bullets_in_clip, g.C.total_bullets_selected));
        Assert.True(holder.ActiveSelf);
    }

    [Theory]
    [InlineData(65f)]
    [InlineData(38.5f)]
    [InlineData(38f)]
    [InlineData(37f)]
    public void Camera_zoom_never_goes_below_38(float start)
    {
        using var g = new GunWorld();
        g.C.main_cam.FieldOfView = start;
        for (int i = 0; i < 600; i++) g.C.camera_zoom();
        // A start above 38 may fall to 38 but no further. A start below it, such as 37, is already
        // past the limit and must stay exactly where it is.
        Assert.True(g.C.main_cam.FieldOfView >= Math.Min(start, 38f));
        if (start < 38f) Assert.Equal(start, g.C.main_cam.FieldOfView);
    }

    [Fact]
    public void Release_with_the_pivot_home_ends_the_aim_phase_at_once_and_snaps_the_view()
    {
        using var g = new GunWorld();
        g.C.main_cam.FieldOfView = 40f;
        g.C.action_joystick_pressed = true;
        g.C.camera_zoom_default();
        Assert.False(g.C.action_joystick_pressed);
        // One call takes the view from 40 straight to 65, with no gradual change over frames.
        Assert.Equal(65f, g.C.main_cam.FieldOfView);
    }
}
