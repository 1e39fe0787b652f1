using System.Numerics;
using Overcity.Desktop.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class OverlayRefreshTests
{
    // the minimap: 170 m far plane, about 125 m across there at 210 pixels, so half a pixel is about 0.3 m
    private const float Fov = 40.3f, Far = 170f;
    private const int Pixels = 210;

    [Theory]
    [InlineData(1, 0f, 0f, false)]     // still, drawn last frame
    [InlineData(2, 0f, 0f, false)]
    [InlineData(3, 0f, 0f, true)]      // every third frame whatever happens
    [InlineData(1, 0.1f, 0f, false)]   // a fraction of a pixel
    [InlineData(1, 0.5f, 0f, true)]    // two pixels: the picture would lag the icons
    [InlineData(1, 0f, 0.001f, false)]
    [InlineData(1, 0f, 0.02f, true)]   // turned with the view by two pixels at the edge
    public void Redraws_every_few_frames_or_when_the_camera_moves_half_a_pixel(int framesSince, float moved, float turnedRadians, bool due)
    {
        var at = new Vector3(10f, 160f, -4f);
        var down = Quaternion.CreateFromYawPitchRoll(0.3f, MathF.PI / 2f, 0f);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnedRadians) * down;
        Assert.Equal(due, OverlayRefresh.Due(framesSince, 3, at, down, at + new Vector3(moved, 0f, 0f), turned, Fov, Far, Pixels));
    }

    [Fact]
    public void Every_frame_when_asked_for_every_frame()
    {
        Assert.True(OverlayRefresh.Due(1, 1, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Quaternion.Identity, Fov, Far, Pixels));
    }
}
