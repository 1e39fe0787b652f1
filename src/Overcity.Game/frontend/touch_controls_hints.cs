using System.Numerics;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// On a desktop the on-screen sticks and buttons only cover the view: while the last input came from
/// keys, the mouse look or a pad they are hidden and a block of small key hints shows instead. The
/// stored setting "touch_controls": 0 (default) hints, 1 nothing, 2 the controls always whole. They come
/// back whole as soon as the free pointer reaches for one of them (moves within <see cref="reach"/>
/// reference pixels, or presses on it). Whole, the move stick's knob follows the keys or the pad.
/// </summary>
public class touch_controls_hints : Behaviour
{
    public UIElement[] controls;
    public UIJoystick move_stick;
    public GameObject hints;
    /// <summary>How near, in reference pixels, the pointer must come to a control to show them whole.</summary>
    public float reach = 120f;
    public const string setting_key = "touch_controls";

    [NonSerialized] public bool whole;
    [NonSerialized] private Vector2 last_pointer = new(float.NaN);
    [NonSerialized] private CanvasGroup[] groups;
    [NonSerialized] private bool hidden_setting, always_whole;

    /// <summary>
    /// Adds controls that give way to the hints, each with the canvas group that hides it, made now (while
    /// the scene is built) rather than on the first start, which falls in play when the HUD shows late.
    /// </summary>
    public void add_controls(params UIElement[] more)
    {
        controls = [.. controls ?? [], .. more];
        foreach (var c in more)
            if (c != null && c.GetComponent<CanvasGroup>() == null) c.GameObject.AddComponent<CanvasGroup>();
        groups = new CanvasGroup[controls.Length];
    }

    public override void Start()
    {
        if (controls == null) controls = Array.Empty<UIElement>();
        if (groups == null || groups.Length != controls.Length) groups = new CanvasGroup[controls.Length];
        for (int i = 0; i < controls.Length; i++)
        {
            if (controls[i] == null) continue;
            groups[i] = controls[i].GetComponent<CanvasGroup>() ?? controls[i].GameObject.AddComponent<CanvasGroup>();
        }
        last_pointer = TouchControls.PointerPosition;
        int setting = Prefs.GetInt(setting_key, 0);
        hidden_setting = setting == 1;
        always_whole = setting == 2;
        whole = always_whole;
        apply();
    }

    public override void LateUpdate()
    {
        var pointer = TouchControls.PointerPosition;
        bool moved = pointer != last_pointer;
        last_pointer = pointer;
        if (moved || TouchControls.PointerDown)
            whole = near_a_control(pointer);
        else if (keyboard_like_input())
            whole = false;
        if (always_whole) whole = true;
        if (move_stick != null)
            move_stick.ShownDeflection = whole
                ? Vector2.Clamp(new Vector2(TouchControls.GetAxis("Horizontal"), TouchControls.GetAxis("Vertical")), -Vector2.One, Vector2.One)
                : Vector2.Zero;
        apply();
    }

    private bool near_a_control(Vector2 p)
    {
        for (int i = 0; i < controls.Length; i++)
        {
            var c = controls[i];
            if (c == null || !c.GameObject.ActiveInHierarchy) continue;
            var r = c.ScreenRect;
            float m = reach * (c.CanvasScale > 0f ? c.CanvasScale : 1f);
            if (p.X >= r.X - m && p.X <= r.XMax + m && p.Y >= r.Y - m && p.Y <= r.YMax + m) return true;
        }
        return false;
    }

    private static bool keyboard_like_input() =>
        TouchControls.GetAxis("Horizontal") != 0f || TouchControls.GetAxis("Vertical") != 0f
        || TouchControls.GetAxis("Mouse X") != 0f || TouchControls.GetAxis("Mouse Y") != 0f
        || TouchControls.GetButton("Jump") || TouchControls.GetButton("Run") || TouchControls.GetButton("Flash");

    private void apply()
    {
        float alpha = whole ? 1f : 0f;
        for (int i = 0; i < groups.Length; i++)
            if (groups[i] != null) groups[i].Alpha = alpha;
        if (hints != null)
        {
            bool show = !whole && !hidden_setting;
            if (hints.ActiveSelf != show) hints.SetActive(show);
        }
    }
}
