/*
 * Checks the change from camera screen points, whose y grows upwards from the bottom, to UI
 * points, whose y grows downwards from the top. One test checks the arithmetic alone; the other
 * runs a camera and a canvas in a HeadlessHost and checks that a marker lands on a projected world
 * point.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.UI;

public class ScreenSpaceTests
{
    /// <summary>
    /// x passes through and y becomes height minus y: 720 - 500 = 220, and 720 - 900 = -180 without
    /// clamping. The depth of 5 plays no part.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]        // the camera's bottom-left is the UI's bottom-left
    [InlineData(1280f, 720f, 1280f, 0f)]  // its top-right is the UI's top-right
    [InlineData(300f, 500f, 300f, 220f)]
    [InlineData(-40f, 900f, -40f, -180f)] // off screen stays off screen on the same side
    public void A_camera_screen_point_becomes_a_top_left_ui_point(float x, float y, float ux, float uy)
    {
        Assert.Equal(new Vector2(ux, uy), ScreenSpace.ToUiPoint(new Vector3(x, y, 5f), 720f));
    }

    [Fact]
    public void A_marker_placed_from_a_projected_point_sits_over_that_point()
    {
        using var host = new HeadlessHost();
        Screen.Width = 1280; Screen.Height = 720;
        Camera cam = null;
        UIImage marker = null;
        host.Load(_ =>
        {
            var go = new GameObject("Cam") { Tag = Camera.MainCameraTag };
            cam = go.AddComponent<Camera>();
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            marker = canvas.CreateChild("marker").AddComponent<UIImage>();
            marker.Place(Vector2.Zero, Vector2.Zero, new Vector2(40f, 40f));
            // With a centre pivot the position set later is the middle of the image, which is why
            // the checks add half the size to the rectangle's corner.
            marker.Pivot = new Vector2(0.5f, 0.5f);
        });
        host.Step();
        var world = new Vector3(3f, 4f, 20f); // up and to the right
        var p = cam.WorldToScreenPoint(world);
        marker.SetScreenPosition(ScreenSpace.ToUiPoint(p));
        var rect = marker.ComputeScreenRect(1280f, 720f);
        Assert.Equal(p.X, rect.X + rect.Width / 2f, 0.5f);
        Assert.Equal(720f - p.Y, rect.Y + rect.Height / 2f, 0.5f);
        Assert.True(rect.Y < 360f && rect.X > 640f, "up and right of the centre");
    }
}
