/*
 * Checks how UI elements turn anchors, offsets and canvas scale into screen pixels. The scale
 * tests call Canvas.ScaleFor directly. The layout tests build a small canvas inside the rig's
 * Load, step a frame so that the UI system refreshes the layout, then compare ScreenRect with sums
 * written out in the test. ScreenRect holds what the refresh stored, while ComputeScreenRect works
 * the rectangle out on demand for a given screen size, and the two must agree. The rig sets the
 * static Screen size, so each test disposes its rig before the next one relies on it.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// In pixels. It absorbs float rounding in sums such as w - 40 * s - 150 * s; the
    /// hidden-element test compares exactly instead.
    /// </summary>
    private const float Tolerance = 0.01f;

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(800, 600, 0.72169f)]   // sqrt(800/1280 * 600/720): half way between width and height in log space
    [InlineData(2560, 720, 1.41421f)]  // wide screen: sqrt(2 * 1)
    public void Canvas_scale_blends_width_and_height(int w, int h, float expected)
    {
        // A match of 0.5 gives the geometric mean of the width and height ratios. At 1920 x 1080
        // both are 1.5, so the blend is 1.5 too.
        Assert.Equal(expected, Canvas.ScaleFor(Canvas.DefaultReferenceResolution, 0.5f, w, h), 4);
    }

    [Theory]
    [InlineData(0f, 1920, 1080, 1.5f)]   // match width
    [InlineData(1f, 800, 600, 0.83333f)] // match height
    public void Canvas_match_picks_the_side(float match, int w, int h, float expected)
    {
        // At match 0 the height drops out: 1920 / 1280 = 1.5. At match 1 the width does: 600 / 720
        // = 0.83333.
        Assert.Equal(expected, Canvas.ScaleFor(Canvas.DefaultReferenceResolution, match, w, h), 4);
    }

    [Fact]
    public void Canvas_scale_of_a_degenerate_screen_is_one()
    {
        // A zero screen or a zero reference gives no usable ratio, so the scale must fall back to
        // 1 rather than become 0, infinity or NaN.
        Assert.Equal(1f, Canvas.ScaleFor(Canvas.DefaultReferenceResolution, 0.5f, 0, 0));
        Assert.Equal(1f, Canvas.ScaleFor(Vector2.Zero, 0.5f, 1280, 720));
    }

    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Anchored_corners_and_stretches_follow_the_screen(int w, int h)
    {
        using var rig = new UiTestRig(w, h);
        UIImage corner = null, stretched = null, child = null, centred = null;
        rig.Load(() =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();

            var a = new GameObject("corner");
            a.Transform.SetParent(root.Transform, false);
            corner = a.AddComponent<UIImage>();
            // Anchor and pivot both sit at the bottom right, so negative offsets pull inwards. At
            // 1280 x 720 the scale is 1 and the left edge is 1280 - 40 - 150 = 1090.
            corner.Place(new Vector2(1f, 1f), new Vector2(-40f, -30f), new Vector2(150f, 90f));

            var b = new GameObject("stretched");
            b.Transform.SetParent(root.Transform, false);
            stretched = b.AddComponent<UIImage>();
            // The insets run left, top, right, bottom, so the width loses 10 + 30 units and the
            // height 20 + 40.
            stretched.Stretch(10f, 20f, 30f, 40f);

            var c = new GameObject("child");
            c.Transform.SetParent(a.Transform, false);
            child = c.AddComponent<UIImage>();
            // Anchored to the top left of the corner image, not of the screen, so it must move
            // with its parent.
            child.Place(new Vector2(0f, 0f), new Vector2(5f, 5f), new Vector2(20f, 10f));

            var d = new GameObject("centred");
            d.Transform.SetParent(root.Transform, false);
            centred = d.AddComponent<UIImage>();
            // Nothing but the size is set, so this also pins the default anchor and pivot to the
            // middle.
            centred.SizeDelta = new Vector2(200f, 100f);
        });
        rig.Step();

        // The canvas above keeps its defaults, so these rows hold only while a new Canvas uses
        // this reference and a match of 0.5.
        float s = Canvas.ScaleFor(Canvas.DefaultReferenceResolution, 0.5f, w, h);

        AssertRect(corner.ScreenRect, w - 40 * s - 150 * s, h - 30 * s - 90 * s, 150 * s, 90 * s);
        AssertRect(stretched.ScreenRect, 10 * s, 20 * s, w - 40 * s, h - 60 * s);
        AssertRect(child.ScreenRect, corner.ScreenRect.X + 5 * s, corner.ScreenRect.Y + 5 * s, 20 * s, 10 * s);
        AssertRect(centred.ScreenRect, w / 2f - 100 * s, h / 2f - 50 * s, 200 * s, 100 * s);

        // The afresh computation agrees with the system's refresh.
        AssertRect(child.ComputeScreenRect(w, h), child.ScreenRect.X, child.ScreenRect.Y, child.ScreenRect.Width, child.ScreenRect.Height);
    }

    [Fact]
    public void Resizing_the_screen_relays_out_on_the_next_frame()
    {
        using var rig = new UiTestRig(1280, 720);
        UIImage corner = null;
        rig.Load(() =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            var a = new GameObject("corner");
            a.Transform.SetParent(root.Transform, false);
            corner = a.AddComponent<UIImage>();
            corner.Place(new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(100f, 50f));
        });
        rig.Step();
        AssertRect(corner.ScreenRect, 1280 - 110, 10, 100, 50);

        Screen.Width = 1920;
        Screen.Height = 1080;
        rig.Step();
        // The scale is now 1.5, so margin and width together take (10 + 100) * 1.5 = 165 pixels
        // from the right edge.
        AssertRect(corner.ScreenRect, 1920 - 165, 15, 150, 75);
    }

    [Fact]
    public void Screen_position_puts_the_pivot_on_the_point()
    {
        using var rig = new UiTestRig(1920, 1080);
        UIImage marker = null;
        rig.Load(() =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>();
            var m = new GameObject("marker");
            m.Transform.SetParent(root.Transform, false);
            marker = m.AddComponent<UIImage>();
            marker.SizeDelta = new Vector2(40f, 40f);
        });
        // The point is in pixels but the size is in canvas units: at scale 1.5 the marker covers
        // 60 x 60 pixels, so it should span 270 to 330 across and 170 to 230 down. No frame is
        // stepped after the move, hence the afresh computation.
        marker.SetScreenPosition(new Vector2(300f, 200f), 1920, 1080);
        var rect = marker.ComputeScreenRect(1920, 1080);
        Assert.Equal(300f, rect.Center.X, 2);
        Assert.Equal(200f, rect.Center.Y, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 777)]
    public void A_hidden_element_computed_afresh_lands_exactly_where_the_refresh_puts_it_once_shown(int w, int h)
    {
        // a drawer lays texts out ahead from the afresh values: they must match to the last bit
        using var rig = new UiTestRig(w, h);
        GameObject panel = null;
        UIText text = null;
        rig.Load(() =>
        {
            var root = new GameObject("Canvas");
            root.AddComponent<Canvas>().MatchWidthOrHeight = 1f;
            panel = root.CreateChild("panel");
            // With fractions like these, doing the same sums in a different order would show up in
            // the last bits.
            panel.AddComponent<Panel>().Stretch(33.3f, 17.7f, 41.1f, 120.9f);
            var box = panel.CreateChild("box");
            box.AddComponent<UIImage>().Place(new Vector2(0.31f, 0.77f), new Vector2(-13.7f, 21.3f), new Vector2(417.3f, 91.1f));
            box.Transform.LocalScale = new Vector3(0.93f, 1.07f, 1f);
            text = box.CreateChild("text").AddComponent<UIText>();
            text.Stretch(7.1f, 3.3f, 9.9f, 2.2f);
            // Hidden before the first step, so the values taken ahead have to be worked out
            // through an inactive parent.
            panel.SetActive(false);
        });
        rig.Step();
        var ahead = text.ComputeScreenRect(w, h);
        float scale = text.ComputeCanvasScale(w, h);

        panel.SetActive(true);
        rig.Step();
        // No tolerance here, unlike AssertRect: a difference of one bit fails.
        Assert.Equal(text.ScreenRect, ahead);
        Assert.Equal(text.CanvasScale, scale);
    }

    private static void AssertRect(ScreenRect r, float x, float y, float width, float height)
    {
        Assert.True(Math.Abs(r.X - x) < Tolerance && Math.Abs(r.Y - y) < Tolerance
            && Math.Abs(r.Width - width) < Tolerance && Math.Abs(r.Height - height) < Tolerance,
            $"expected ({x}, {y}, {width} x {height}), got {r}");
    }
}
