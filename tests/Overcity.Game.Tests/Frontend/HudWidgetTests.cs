/*
 * Tests small screen components on a HeadlessHost, each in a tiny scene that holds only what it
 * needs. A test builds its objects inside Load, steps the host so that the components run, and
 * reads back transforms, active flags or pointer state. How many steps are taken matters, because
 * several checks are about what happens within one frame. The last test needs no scene and looks
 * only at random numbers.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Frontend;

public class HudWidgetTests
{
    /// <summary>
    /// The distance is along X from a player at (5, 0, 5). At 20 with a radius of 10 the car is at
    /// x = 25 and its icon must be drawn at x = 15.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)] // exactly at the radius: stays
    [InlineData(20f, 10f)] // twice as far: drawn halfway
    [InlineData(4f, 4f)]   // nearer: stays
    public void A_minimap_icon_is_kept_within_the_minimap_radius(float distance, float expected)
    {
        using var host = new HeadlessHost();
        Clamped_inside_minimap icon = null;
        host.Load(_ =>
        {
            var player = new GameObject("Player");
            player.Transform.Position = new Vector3(5f, 0f, 5f);
            var car = new GameObject("car");
            car.Transform.Position = new Vector3(5f + distance, 1f, 5f);
            var go = car.CreateChild("car_icon");
            icon = go.AddComponent<Clamped_inside_minimap>();
            icon.player = player.Transform;
            icon.MinimapSize = 10f;
        });
        host.Step(2);
        // Uses the icon's height of 1 rather than the player's 0, so the measured distance is
        // purely horizontal.
        var centre = new Vector3(5f, 1f, 5f);
        Assert.Equal(expected, Vector3.Distance(icon.Transform.Position, centre), 3);
        Assert.Equal(0f, icon.Transform.Position.Z - 5f, 4); // in the direction of its real place
    }

    [Fact]
    public void A_minimap_icon_follows_its_moving_parent_and_keeps_its_own_height()
    {
        using var host = new HeadlessHost();
        Clamped_inside_minimap icon = null;
        GameObject car = null;
        host.Load(_ =>
        {
            var player = new GameObject("Player");
            car = new GameObject("car");
            car.Transform.Position = new Vector3(3f, 0f, 0f);
            var go = car.CreateChild("car_icon");
            go.Transform.Position = new Vector3(3f, 2f, 0f);
            icon = go.AddComponent<Clamped_inside_minimap>();
            icon.player = player.Transform;
            icon.MinimapSize = 50f;
        });
        host.Step(2);
        // From the player at the origin the car is now about 20.2 away, well inside the radius of
        // 50, so clamping plays no part and one step must bring the icon along.
        car.Transform.Position = new Vector3(3f, 0f, 20f); // the car drives on
        host.Step();
        Assert.Equal(new Vector3(3f, 2f, 20f), icon.Transform.Position);
    }

    [Fact]
    public void Wait_and_off_with_zero_switches_off_at_the_next_update_and_again_after_reactivation()
    {
        using var host = new HeadlessHost();
        GameObject notice = null;
        host.Load(_ =>
        {
            notice = new GameObject("notice");
            notice.AddComponent<wait_and_off>().off_val = 0f;
            // Switched off while loading, so the first step passes without the component running
            // and its wait begins only at activation.
            notice.SetActive(false);
        });
        host.Step();
        notice.SetActive(true);
        Assert.True(notice.ActiveSelf);
        host.Step();
        Assert.False(notice.ActiveSelf);
        notice.SetActive(true);
        host.Step();
        Assert.False(notice.ActiveSelf);
    }

    /// <summary>
    /// Both cases cover one second: 60 frames of 0.5 degrees give 30, and 120 give 60. The turn is
    /// per frame, so the speed follows the frame rate.
    /// </summary>
    [Theory]
    [InlineData(60, 30f)]
    [InlineData(120, 60f)]
    public void The_rotation_script_turns_half_a_degree_a_frame(int framesPerSecond, float degreesPerSecond)
    {
        using var host = new HeadlessHost { FrameTime = 1f / framesPerSecond };
        GameObject turner = null;
        host.Load(_ => (turner = new GameObject("turner")).AddComponent<rotation_script>());
        host.Step();
        float before = turner.Transform.EulerAngles.Y;
        host.Step(framesPerSecond);
        // Adding 360 before the remainder handles a pass through zero: from 350 to 20 gives 30,
        // not -330.
        float turned = (turner.Transform.EulerAngles.Y - before + 360f) % 360f;
        Assert.Equal(degreesPerSecond, turned, 2);
    }

    /// <summary>
    /// Modal_panel.open_count decides when the pointer is locked again: two open panels, then one,
    /// then none. No step lies between the calls, so the pointer has to change within SetActive
    /// itself.
    /// </summary>
    [Fact]
    public void A_modal_panel_frees_the_pointer_and_the_camera_rig_locks_it_again_only_once_the_last_panel_is_gone()
    {
        using var host = new HeadlessHost();
        GameObject a = null, b = null;
        host.Load(_ =>
        {
            var rig = new GameObject("rig");
            rig.AddComponent<Follow_Camera_Rig>().m_LockCursor = true;
            a = new GameObject("pause");
            a.AddComponent<Modal_panel>();
            a.SetActive(false);
            b = new GameObject("settings");
            b.AddComponent<Modal_panel>();
            b.SetActive(false);
        });
        host.Step();
        Assert.True(TouchControls.PointerLocked);
        a.SetActive(true);
        b.SetActive(true);
        Assert.False(TouchControls.PointerLocked);
        Assert.True(TouchControls.PointerVisible);
        b.SetActive(false);
        Assert.False(TouchControls.PointerLocked);
        a.SetActive(false);
        Assert.True(TouchControls.PointerLocked);
        // The count is static and outlives this scene, so it has to be back at zero or later
        // panels would start from a wrong number.
        Assert.Equal(0, Modal_panel.open_count);
    }

    /// <summary>
    /// With the same seed, the first shared draw is noted, then the seed is set again and the bonus
    /// drawn in between. If the bonus used the shared sequence, the final draw would be a later
    /// number and not match. Both ends of 500 to 1999 are allowed.
    /// </summary>
    [Fact]
    public void The_advert_bonus_is_drawn_in_range_without_moving_the_shared_sequence()
    {
        GameRandom.InitState(1);
        int expected = GameRandom.Range(0, 1000000);
        GameRandom.InitState(1);
        int bonus = Clock_seed.draw_bonus();
        Assert.InRange(bonus, 500, 1999);
        Assert.Equal(expected, GameRandom.Range(0, 1000000));
    }
}
