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
        TouchControls.SetPointerFromUi(new Vector2(200f, 110f), true);
        rig.Step();
        TouchControls.SetPointerFromUi(new Vector2(900f, 110f), true); // dragged far past the end
        rig.Step();
        TouchControls.SetPointerFromUi(new Vector2(900f, 110f), false);
        rig.Step();
        Assert.Equal(100f, slider.Value);
        Assert.Equal(new[] { 25f, 50f, 100f }, values);
        slider.Nudge(-1);
        Assert.Equal(95f, slider.Value);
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
        toggle.SetWithoutNotify(true);
        Assert.True(rig.Ui.Click("toggle"));
        Assert.False(toggle.IsOn);
        Assert.True(rig.Ui.Click("toggle"));
        Assert.Equal(new[] { false, true }, changes);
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
            for (int i = 0; i < 5; i++) list.GameObject.CreateChild("row" + i).AddComponent<Panel>();
        });
        rig.Step();
        bool[] Shown() => Enumerable.Range(0, 5).Select(i => list.Transform.GetChild(i).GameObject.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, Shown());
        list.ScrollBy(10);
        Assert.Equal(2, list.FirstRow);
        Assert.Equal(new[] { false, false, true, true, true }, Shown());
        Assert.Equal(new Vector2(0f, 50f), UIElement.FirstElement(list.Transform.GetChild(3).GameObject).AnchoredPosition);
        list.ScrollBy(-10);
        Assert.Equal(0, list.FirstRow);
    }
}
