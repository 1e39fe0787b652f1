/*
 * Checks where the destination marker is drawn and what its label says. The table tests feed
 * marker_point projected points directly, without a world; the others build a MissionWorld, choose
 * a destination with point_at and step a frame so that the HUD follows. A point on screen is used
 * as it is, and any other is moved along the line from the screen centre to a frame inset by 5% on
 * each side.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game.Tests.Story;

public class MarkerTests
{
    private const float W = 1280f, H = 720f;

    /// <summary>
    /// For 1280 by 720 the frame runs from 64 to 1216 across and from 36 to 684 up. At 45 degrees
    /// the top is met first, 324 above the centre, so x moves by 324 too and the marker is at (964,
    /// 684). Behind the camera the coordinates are negated before the centre is taken off: (-2000,
    /// -360) becomes (2000, 360), which is straight to the right at mid height.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2> Points => new()
    {
        // projected point (origin bottom-left, z = depth) -> marker point (origin bottom-left)
        { "on screen stays", new Vector3(300f, 200f, 10f), new Vector2(300f, 200f) },
        { "off the right edge at mid height", new Vector3(2000f, H / 2f, 10f), new Vector2(0.95f * W, H / 2f) },
        { "off the left edge at mid height", new Vector3(-900f, H / 2f, 10f), new Vector2(0.05f * W, H / 2f) },
        { "above the screen", new Vector3(W / 2f, 3000f, 10f), new Vector2(W / 2f, 0.95f * H) },
        { "below the screen", new Vector3(W / 2f, -3000f, 10f), new Vector2(W / 2f, 0.05f * H) },
        { "behind the camera flips to the other side", new Vector3(-2000f, -H / 2f, -10f), new Vector2(0.95f * W, H / 2f) },
        { "up and right at 45 degrees meets the top of the frame", new Vector3(90000f + W / 2f, 90000f + H / 2f, 10f), new Vector2(W / 2f + 0.45f * H, 0.95f * H) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_marker_is_the_projected_point_on_screen_else_on_the_edge_of_the_inset_frame(string why, Vector3 projected, Vector2 expected)
    {
        var system = new Mission_Generic_System();
        var p = system.marker_point(projected, W, H);
        Assert.True(MathF.Abs(p.X - expected.X) < 0.5f && MathF.Abs(p.Y - expected.Y) < 0.5f, $"{why}: {p}");
    }

    [Fact]
    public void A_destination_off_the_right_edge_at_mid_height_puts_the_marker_at_095_of_the_width_and_the_label_shows_metres()
    {
        GameObject destination = null;
        using var w = new MissionWorld(extra: m =>
        {
            // the camera looks down +z from the origin; the point is 30 m ahead and far to the right
            destination = new GameObject("destination");
            destination.Transform.Position = new Vector3(200f, 0f, 30f);
        });
        w.System.point_at(destination.Transform);
        w.Host.Step();
        Assert.True(w.Hud.marker.GameObject.ActiveSelf);
        var rect = w.Hud.marker.ComputeScreenRect(Screen.Width, Screen.Height);
        Assert.Equal(0.95f * Screen.Width, rect.X + rect.Width / 2f, 1f);
        Assert.Equal(0.5f * Screen.Height, rect.Y + rect.Height / 2f, 1f);
        // The distance is about 202.2, so the label reads 202: whole metres with no unit. After
        // the move below it is the root of 425, about 20.6, which rounds up to 21.
        Assert.Equal(MathF.Sqrt(200f * 200f + 30f * 30f).ToString("0", System.Globalization.CultureInfo.InvariantCulture), w.Hud.distance_label.Text);

        // on screen it follows the point (the UI measures from the top), and the label follows every frame
        destination.Transform.Position = new Vector3(0f, 5f, 20f);
        w.Host.Step();
        var cam = w.Camera.WorldToScreenPoint(destination.Transform.Position);
        rect = w.Hud.marker.ComputeScreenRect(Screen.Width, Screen.Height);
        Assert.Equal(cam.X, rect.X + rect.Width / 2f, 1f);
        // Screen points count up from the bottom and UI rectangles down from the top, so y is
        // turned over before the two are compared.
        Assert.Equal(Screen.Height - cam.Y, rect.Y + rect.Height / 2f, 1f);
        Assert.True(rect.Y + rect.Height / 2f < Screen.Height / 2f, "a point above the camera is in the upper half");
        Assert.Equal("21", w.Hud.distance_label.Text);
    }

    [Fact]
    public void A_completion_clears_the_destination_and_hides_the_marker()
    {
        using var w = new MissionWorld();
        // The player's own transform will do as a destination here; the step lets the HUD take it
        // up before the completion has to remove it.
        w.System.point_at(w.Player.Transform);
        w.Host.Step();
        w.System.Mission_Complete();
        Assert.Null(w.System.destiny_point_selected);
        Assert.False(w.Hud.marker.GameObject.ActiveSelf);
    }
}
