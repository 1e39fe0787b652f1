/*
 * Checks the gameplay HUD in a PlayerWorld: where the widgets land at several screen sizes, and
 * how the row of wanted stars follows the wanted level. Widgets are looked up by object name, so
 * renaming one in the HUD breaks these tests. The star widget is not part of the plain
 * PlayerWorld, so both tests add it through the extra callback, then step a frame before looking.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Hud;

public class HudLayoutTests
{
    // hidden widgets too (the stars, the notices): look through every object
    private static GameObject Obj(string name) =>
        SceneManager.ActiveScene.AllObjects.FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException(name + " not found");

    private static UIElement El(string name) => Obj(name).GetComponent<UIElement>();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1600, 900)]
    public void Every_widget_has_its_own_place_on_screen_and_the_crosshair_is_centred(int width, int height)
    {
        using var w = new PlayerWorld(extra: _ => HudWidgets.WantedStars());
        w.Step();
        // The key_hints entry must stay ahead of the touch controls: the skip below looks for the
        // hints at index i and a touch control at the later index j.
        var widgets = new (string name, bool touch)[]
        {
            ("player_health_bar_back", false), ("player_stamina_bar_back", false), ("total_score_gameplay", false),
            ("wanted_star_row", false), ("money_informer_text_0", false), ("money_informer_text_1", false),
            ("money_informer_text_2", false), ("pickup_notice", false), ("bullets_counter_object", false),
            ("key_hints", false), ("move_joystick", true), ("rotate_joystick", true), ("Jump", true), ("Run", true), ("Flash", true),
        };
        // The rectangles are computed for the size passed in, so one world serves any resolution.
        var rects = widgets.Select(x => El(x.name).ComputeScreenRect(width, height)).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{widgets[i].name} {r} leaves {width}x{height}");
            for (int j = i + 1; j < rects.Length; j++)
            {
                // the key hints stand in for the touch controls, never beside them
                if (widgets[i].name == "key_hints" && widgets[j].touch) continue;
                var o = rects[j];
                // The comparisons are strict, so widgets that only share an edge pass: one ending
                // at x = 100 and one starting at 100 do not overlap.
                bool overlap = r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax;
                Assert.False(overlap, $"{widgets[i].name} {r} overlaps {widgets[j].name} {o} at {width}x{height}");
            }
        }

        var cross = El("CrossHairUI").ComputeScreenRect(width, height).Center;
        Assert.Equal(width / 2f, cross.X, 0.5f);
        Assert.Equal(height / 2f, cross.Y, 0.5f);
    }

    [Fact]
    public void The_stars_show_only_while_wanted_and_light_as_many_as_the_level()
    {
        UIImage fill = null;
        using var w = new PlayerWorld(extra: _ => fill = HudWidgets.WantedStars());
        w.Step();
        var row = Obj("wanted_star_row");
        Assert.False(row.ActiveSelf);
        var widget = fill.Transform.Root.GameObject.GetComponent<wanted_stars>();
        // The level travels as a fraction of five stars: 2 / 5 gives 0.4 and must light two. The
        // row reacts only after the next Step.
        fill.FillAmount = 2 / 5f;
        w.Step();
        Assert.True(row.ActiveSelf);
        Assert.Equal(2, widget.stars.Count(s => s.Color == widget.lit));
        fill.FillAmount = 5 / 5f;
        w.Step();
        Assert.Equal(5, widget.stars.Count(s => s.Color == widget.lit));
        fill.FillAmount = 0f;
        w.Step();
        Assert.False(row.ActiveSelf);
    }
}
