using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Tests.Player;

namespace Overcity.Game.Tests.Hud;

public class TouchHintsTests
{
    [Fact]
    public void Keys_show_the_hints_and_a_pointer_reaching_for_a_control_brings_the_controls_back_whole()
    {
        using var w = new PlayerWorld();
        w.Step(2);
        var hud = w.Setup.Hud;
        var stick = hud.move_joystick.GetComponent<CanvasGroup>();
        Assert.True(hud.key_hints.ActiveSelf);
        Assert.Equal(0f, stick.Alpha);

        // the free pointer moves toward the move stick (bottom left), but not onto it
        var r = hud.move_joystick.ScreenRect;
        TouchControls.SetPointerFromUi(new Vector2(r.XMax + 40f, r.Y - 40f), false);
        w.Step(2);
        Assert.False(hud.key_hints.ActiveSelf);
        Assert.Equal(1f, stick.Alpha);
        Assert.Equal(1f, hud.jump_button.GetComponent<CanvasGroup>().Alpha);

        // keys: back to the hints; the pointer standing still near the stick does not undo that
        w.Input.Axes["Vertical"] = 1f;
        w.Step(2);
        Assert.True(hud.key_hints.ActiveSelf);
        Assert.Equal(0f, stick.Alpha);

        // a pointer moving about the middle of the view is the mouse, not a reach for the controls
        w.Input.Axes.Clear();
        TouchControls.SetPointerFromUi(new Vector2(r.XMax + 40f, r.Y - 40f), false);
        w.Step(2);
        TouchControls.SetPointerFromUi(new Vector2(Screen.Width / 2f, Screen.Height / 2f), false);
        w.Step(2);
        Assert.True(hud.key_hints.ActiveSelf);
    }

    [Fact]
    public void With_the_controls_always_whole_the_move_knob_follows_the_keys()
    {
        using var w = new PlayerWorld();
        Prefs.SetInt(touch_controls_hints.setting_key, 2);
        w.Step(2);
        var hud = w.Setup.Hud;
        Assert.False(hud.key_hints.ActiveSelf);
        w.Input.Axes["Vertical"] = 1f;
        w.Input.Axes["Horizontal"] = -0.5f;
        w.Step(2);
        Assert.Equal(1f, hud.move_joystick.GetComponent<CanvasGroup>().Alpha);
        Assert.Equal(new Vector2(-0.5f, -1f), hud.move_joystick.KnobOffset); // screen y points down
        Assert.Equal(0f, hud.move_joystick.Horizontal); // shown only: the stick itself reports nothing
    }
}
