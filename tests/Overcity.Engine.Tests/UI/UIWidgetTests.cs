/*
 * Drives the slider, toggle, scroll list and gamepad focus through a headless host and checks the
 * values, callbacks and visible rows that result. Each test builds its canvas inside Load, steps
 * one frame so that layout exists, and then acts through simulated pointer or key input or by
 * calling the widget directly. Input set through TouchControls takes effect when a frame is
 * stepped, so each press or release is followed by a step. The rig's default screen is 1280 x 720,
 * where the canvas scale is 1 and canvas units equal pixels.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.UI;

public class UIWidgetTests
{
    [Fact]
    public void A_slider_follows_the_pointer_along_its_track_snapped_to_its_step_and_clamped()
    {
        using var rig = new UiTestRig();
        UISlider slider = null;
        var values = new List<float>();
        rig.Load(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            slider = canvas.CreateChild("slider").AddComponent<UISlider>();
            // The track runs from x = 100 to x = 300, so two pixels are worth one unit of value.
            slider.Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(200f, 20f));
            slider.MinValue = 0f;
            slider.MaxValue = 100f;
            slider.Step = 5f;
            slider.OnValueChanged = values.Add;
        });
        rig.Step();
        rig.Tap(new Vector2(151f, 110f)); // a quarter along: 25.5 snaps to 25
        Assert.Equal(25f, slider.Value);
        Assert.Equal(0.25f, slider.FillAmount, 4);
        // The pointer stays down over the next two steps, which makes one drag: x = 200 is half
        // way along and gives 50, and x = 900 is clamped to 100.
        TouchControls.SetPointerFromUi(new Vector2(200f, 110f), true);
        rig.Step();
        TouchControls.SetPointerFromUi(new Vector2(900f, 110f), true); // dragged far past the end
        rig.Step();
        TouchControls.SetPointerFromUi(new Vector2(900f, 110f), false);
        rig.Step();
        Assert.Equal(100f, slider.Value);
        // Each value appears once, so neither releasing the pointer nor holding it on an unchanged
        // value may raise the callback again.
        Assert.Equal(new[] { 25f, 50f, 100f }, values);
        // A nudge counts in steps, not in units: 100 - 1 * 5 = 95.
        slider.Nudge(-1);
        Assert.Equal(95f, slider.Value);
        // NaN must end up as the minimum instead of being stored.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_toggle_flips_on_each_click_and_setting_it_quietly_raises_nothing()
    {
        using var rig = new UiTestRig();
        UIToggle toggle = null;
        var changes = new List<bool>();
        rig.Load(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            toggle = canvas.CreateChild("toggle").AddComponent<UIToggle>();
            toggle.OnValueChanged = changes.Add;
        });
        rig.Step();
        // Had this raised the callback, the list checked below would start with an extra true.
        toggle.SetWithoutNotify(true);
        Assert.True(rig.Ui.Click("toggle"));
        Assert.False(toggle.IsOn);
        Assert.True(rig.Ui.Click("toggle"));
        Assert.Equal(new[] { false, true }, changes);
        // The second click leaves the toggle on, so its colour has to follow the state.
        Assert.Equal(toggle.OnColor, toggle.Color);
    }

    [Fact]
    public void A_scroll_list_shows_a_window_of_its_rows_and_stops_at_both_ends()
    {
        using var rig = new UiTestRig();
        UIScrollList list = null;
        rig.Load(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            list = canvas.CreateChild("list").AddComponent<UIScrollList>();
            list.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(300f, 150f));
            list.RowHeight = 50f;
            list.VisibleRows = 3;
            // The rows are added after the list is set up, and their child order is their row
            // order.
            for (int i = 0; i < 5; i++) list.GameObject.CreateChild("row" + i).AddComponent<Panel>();
        });
        rig.Step();
        // Reads the active flags anew on each call, so it can be used before and after scrolling.
        bool[] Shown() => Enumerable.Range(0, 5).Select(i => list.Transform.GetChild(i).GameObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, Shown());
        // With 5 rows and 3 visible, the first row can be at most 5 - 3 = 2, so a scroll of 10
        // stops there.
        list.ScrollBy(10);
        Assert.Equal(2, list.FirstRow);
        Assert.Equal(new[] { false, false, true, true, true }, Shown());
        // Row 3 is second in a window starting at row 2, so it sits at (3 - 2) * 50 = 50.
        Assert.Equal(new Vector2(0f, 50f), UIElement.FirstElement(list.Transform.GetChild(3).GameObject).AnchoredPosition);
        list.ScrollBy(-10);
        Assert.Equal(0, list.FirstRow);
    }

    /// <summary>
    /// Holds the key for one frame and lets it go for one, so two calls in a row with the same key
    /// count as two presses.
    /// </summary>
    private static void Key(UiTestRig rig, string key)
    {
        TouchControls.SetKeyFromUi(key, true);
        rig.Step();
        TouchControls.SetKeyFromUi(key, false);
        rig.Step();
    }

    [Fact]
    public void The_gamepad_focus_walks_the_topmost_panel_only_and_clicks_or_nudges_what_it_holds()
    {
        using var rig = new UiTestRig();
        var clicks = new List<string>();
        UISlider slider = null;
        UIButton below = null;
        rig.Load(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Lies outside the focus scope, so gamepad navigation must pass it by while the panel
            // is open.
            below = canvas.CreateChild("hud_button").AddComponent<UIButton>();
            below.Place(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(100f, 40f));
            below.OnClick.AddListener(() => clicks.Add("hud"));
            var panel = canvas.CreateChild("panel");
            panel.AddComponent<Panel>().Stretch();
            panel.AddComponent<UIFocusScope>();
            foreach (var (name, y) in new[] { ("first", 100f), ("second", 200f) })
            {
                var b = panel.CreateChild(name).AddComponent<UIButton>();
                b.Place(new Vector2(0f, 0f), new Vector2(100f, y), new Vector2(200f, 50f));
                // The loop variable is new on each pass, so each button's listener keeps its own
                // name.
                b.OnClick.AddListener(() => clicks.Add(name));
            }
            slider = panel.CreateChild("slider").AddComponent<UISlider>();
            slider.Place(new Vector2(0f, 0f), new Vector2(100f, 300f), new Vector2(200f, 20f));
            slider.Step = 0.1f;
        });
        rig.Step();
        Key(rig, UISystem.FocusDown);   // nothing held yet: the first control
        Key(rig, UISystem.FocusSubmit);
        Key(rig, UISystem.FocusDown);
        Key(rig, UISystem.FocusSubmit);
        Key(rig, UISystem.FocusDown);   // onto the slider
        // On a slider, right changes the value instead of moving the focus: two nudges of 0.1 give
        // 0.2.
        Key(rig, UISystem.FocusRight);
        Key(rig, UISystem.FocusRight);
        Key(rig, UISystem.FocusDown);   // nothing further down: stays
        Assert.Equal(new[] { "first", "second" }, clicks);
        Assert.Equal(0.2f, slider.Value, 4);
        Assert.Same(slider, rig.Ui.Focused);
        Assert.False(below.Focused);

        rig.Scene.Find("panel").SetActive(false); // no panel: navigation is off and the focus goes
        rig.Step();
        Assert.Null(rig.Ui.Focused);
        // With no focus held, submit must click nothing, so the count stays at the two earlier
        // clicks.
        Key(rig, UISystem.FocusSubmit);
        Assert.Equal(2, clicks.Count);
    }
}
