/*
 * Builds the desktop rows of a settings panel and writes each change straight to the key-value
 * store. Install hooks Build to SettingsScreen.Extend; Build then reads the stored values and lays
 * out the key list on the left and the other settings on the right. Volumes, text size and window
 * settings go through Change, while mouse settings and key bindings are stored directly and then
 * handed to the input device. The static device and bench flag are shared by the callbacks, so
 * Install should run before a panel is built.
 */
using System.Globalization;
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>
/// The desktop's part of every settings panel: a scroll list of the rebindable actions (click one,
/// then press its new key), the mouse sensitivity and invert, the three volumes, window mode, vsync,
/// frame cap and text size. Every change is stored at once and takes effect at once.
/// </summary>
public static class DesktopSettingsPage
{
    /// <summary>
    /// May be null: mouse changes are then only stored, and a click on a key row does nothing.
    /// </summary>
    private static DeviceInput _device;
    /// <summary>
    /// Passed on to ApplyToWindow, which leaves vsync and the frame cap alone when it is true.
    /// </summary>
    private static bool _bench;
    private static bool _hooked;

    /// <summary>
    /// Calling this again swaps the device and flag but does not subscribe a second time, which
    /// would add every row twice.
    /// </summary>
    public static void Install(DeviceInput device, bool bench)
    {
        _device = device;
        _bench = bench;
        if (_hooked) return;
        _hooked = true;
        SettingsScreen.Extend += Build;
    }

    private static string Pct(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The row helpers take y by reference and each moves it down 46 units, so the order of calls
    /// is the order on screen. The nine rows start at 10 and the last at 378; a row inserted
    /// between them pushes the later ones down.
    /// </summary>
    public static void Build(GameObject area)
    {
        var s = DesktopSettings.Load();
        KeysList(area);

        float x = 560f, y = 10f;
        // The slider works in percent while InputSettings holds a factor, hence the 100: a factor
        // of 1.5 shows as 150. The percent itself is what gets stored.
        Slider(area, "mouse_sensitivity", "Mouse sensitivity", x, ref y, 10, 500, 10, InputSettings.FromPrefs().MouseSensitivity * 100f, v =>
        {
            Prefs.SetInt(InputSettings.SensitivityKey, (int)v);
            _device?.ReloadSettings();
        });
        Toggle(area, "invert_y", "Invert mouse Y", x, ref y, InputSettings.FromPrefs().InvertY, on =>
        {
            Prefs.SetInt(InputSettings.InvertYKey, on ? 1 : 0);
            _device?.ReloadSettings();
        });
        Slider(area, "master_volume", "Master volume", x, ref y, 0, 100, 5, s.MasterPercent, v => Change(d => d.MasterPercent = (int)v));
        Slider(area, "effects_volume", "Effects volume", x, ref y, 0, 100, 5, s.EffectsPercent, v => Change(d => d.EffectsPercent = (int)v));
        Slider(area, "music_volume", "Music volume", x, ref y, 0, 100, 5, s.MusicPercent, v => Change(d => d.MusicPercent = (int)v));
        Slider(area, "text_size", "Text size", x, ref y, 75, 150, 5, s.TextSizePercent, v => Change(d => d.TextSizePercent = (int)v));
        // The chosen index is cast straight to WindowMode, so these captions must stay in the
        // order of the enum's values.
        Cycle(area, "window_mode", "Window", x, ref y, new[] { "Windowed", "Borderless", "Full screen" }, (int)s.Window,
            i => Change(d => d.Window = (WindowMode)i, window: true));
        Toggle(area, "vsync", "Vsync", x, ref y, s.Vsync, on => Change(d => d.Vsync = on, window: true));
        // IndexOf gives -1 for a cap that is not offered; Max turns that into 0, the first entry,
        // 60 fps.
        int capIndex = Math.Max(0, Array.IndexOf(DesktopSettings.FrameCaps, s.FrameCap));
        // ConvertAll keeps the order of FrameCaps, so the caption's index also picks the cap to
        // store; the 0 entry reads "None".
        Cycle(area, "frame_cap", "Frame cap", x, ref y, Array.ConvertAll(DesktopSettings.FrameCaps, c => c == 0 ? "None" : c + " fps"), capIndex,
            i => Change(d => d.FrameCap = DesktopSettings.FrameCaps[i], window: true));
    }

    /// <summary>
    /// Loads the settings anew for each edit instead of reusing the copy Build took, since saving
    /// writes all of them and an old copy would undo changes made by other rows meanwhile. The
    /// window is touched only for edits that concern it, and only once it is open.
    /// </summary>
    private static void Change(Action<DesktopSettings> edit, bool window = false)
    {
        var d = DesktopSettings.Load();
        edit(d);
        d.Save();
        d.ApplyToEngine();
        if (window && Raylib.IsWindowReady()) d.ApplyToWindow(_bench);
    }

    private static UIText RowLabel(GameObject area, string name, string caption, float x, float y)
    {
        var label = UiKit.Label(area, name + "_caption", caption, UiKit.TopLeft, new Vector2(x, y), new Vector2(210f, 40f), 22f, bold: false);
        label.Alignment = TextAlignment.MiddleLeft;
        return label;
    }

    /// <summary>
    /// Across the row, the caption takes the first 210 units, then come the minus button, the
    /// 150-unit track from 250, the plus button at 405 and the value text at 440. Wider captions or
    /// tracks would run into their neighbours.
    /// </summary>
    private static void Slider(GameObject area, string name, string caption, float x, ref float y, int min, int max, int step, float value, Action<float> changed)
    {
        RowLabel(area, name, caption, x, y);
        var value_text = UiKit.Label(area, name + "_value", Pct((int)value), UiKit.TopLeft, new Vector2(x + 440f, y), new Vector2(80f, 40f), 22f);
        // Only paints the bar: it ignores the pointer, which is left to the slider placed over the
        // same rectangle.
        UiKit.Box(area, name + "_track", UiKit.TopLeft, new Vector2(x + 250f, y + 8f), new Vector2(150f, 24f), new Engine.Color(1f, 1f, 1f, 0.15f)).RaycastTarget = false;
        var slider = area.CreateChild(name).AddComponent<UISlider>();
        slider.Place(UiKit.TopLeft, new Vector2(x + 250f, y + 8f), new Vector2(150f, 24f));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Step = step;
        // Shows the stored value before the handler is attached and without notifying, so opening
        // the panel does not write settings back.
        slider.SetWithoutNotify(value);
        slider.OnValueChanged = v =>
        {
            value_text.Text = Pct((int)v);
            changed(v);
        };
        // Both buttons nudge the slider instead of editing the setting, leaving range and step in
        // one place.
        UiKit.Button(area, name + "_less", "-", UiKit.TopLeft, new Vector2(x + 210f, y + 4f), new Vector2(34f, 32f), () => slider.Nudge(-1), null, null, 22f);
        UiKit.Button(area, name + "_more", "+", UiKit.TopLeft, new Vector2(x + 405f, y + 4f), new Vector2(34f, 32f), () => slider.Nudge(1), null, null, 22f);
        y += 46f;
    }

    /// <summary>
    /// The ON or OFF text is a separate child that does not follow the toggle by itself: it is set
    /// once here and again in the handler.
    /// </summary>
    private static void Toggle(GameObject area, string name, string caption, float x, ref float y, bool on, Action<bool> changed)
    {
        RowLabel(area, name, caption, x, y);
        var toggle = area.CreateChild(name).AddComponent<UIToggle>();
        toggle.Place(UiKit.TopLeft, new Vector2(x + 250f, y + 2f), new Vector2(150f, 36f));
        var text = toggle.GameObject.CreateChild(name + "_label").AddComponent<UIText>();
        text.Stretch();
        text.FontSize = 20f;
        text.Bold = true;
        toggle.SetWithoutNotify(on);
        text.Text = on ? "ON" : "OFF";
        toggle.OnValueChanged = v =>
        {
            text.Text = v ? "ON" : "OFF";
            changed(v);
        };
        y += 46f;
    }

    /// <summary>
    /// Each click moves to the next choice and wraps after the last: with three choices, index 2
    /// goes to (2 + 1) % 3 = 0. The index must be valid on entry, as it is used at once for the
    /// button's caption.
    /// </summary>
    private static void Cycle(GameObject area, string name, string caption, float x, ref float y, string[] choices, int index, Action<int> changed)
    {
        RowLabel(area, name, caption, x, y);
        int current = index;
        UIText text = null;
        var button = UiKit.Button(area, name, choices[current], UiKit.TopLeft, new Vector2(x + 250f, y + 2f), new Vector2(190f, 36f), () =>
        {
            current = (current + 1) % choices.Length;
            text.Text = choices[current];
            changed(current);
        }, null, null, 20f);
        // The label exists only once the button is made, so the click handler captures the
        // variable and finds it filled by the time anyone clicks.
        text = button.GetComponentInChildren<UIText>(true);
        y += 46f;
    }

    // ------------------------------------------------------------------ keys

    private static void KeysList(GameObject area)
    {
        UiKit.Label(area, "keys_title", "Keys (click, then press the new key)", UiKit.TopLeft, new Vector2(10f, 6f), new Vector2(500f, 36f), 22f);
        var message = UiKit.Label(area, "keys_message", "", UiKit.TopLeft, new Vector2(10f, 440f), new Vector2(520f, 30f), 18f, bold: false);
        message.Color = new Engine.Color(1f, 0.8f, 0.3f);
        var list = area.CreateChild("key_list").AddComponent<UIScrollList>();
        // The height is seven rows of 52 units, 364 in all, and has to agree with RowHeight and
        // VisibleRows below.
        list.Place(UiKit.TopLeft, new Vector2(10f, 46f), new Vector2(470f, 7 * 52f));
        list.RowHeight = 52f;
        list.VisibleRows = 7;
        // Shared by the callbacks of all rows, because a rebind or reset refreshes the whole list;
        // it is complete before a click can arrive.
        var rows = new List<(RebindableAction action, UIText key)>();
        foreach (var action in KeyBindings.Rebindable)
        {
            var row = list.GameObject.CreateChild("key_row_" + action.Id);
            var back = row.AddComponent<Panel>();
            back.Color = new Engine.Color(1f, 1f, 1f, 0.05f);
            back.RaycastTarget = false;
            var caption = UiKit.Label(row, "key_caption_" + action.Id, action.Caption, UiKit.TopLeft, new Vector2(10f, 6f), new Vector2(260f, 36f), 20f, bold: false);
            caption.Alignment = TextAlignment.MiddleLeft;
            UIText key_text = null;
            var a = action;
            // The caption starts empty and is filled by the Refresh after the loop.
            var button = UiKit.Button(row, "key_" + action.Id, "", UiKit.TopLeft, new Vector2(290f, 4f), new Vector2(170f, 40f), () => BeginRebind(a, key_text, message, rows), null, null, 20f);
            key_text = button.GetComponentInChildren<UIText>(true);
            rows.Add((action, key_text));
        }
        Refresh(rows);
        list.ScrollTo(0);
        UiKit.Button(area, "keys_up", "Up", UiKit.TopLeft, new Vector2(490f, 46f), new Vector2(50f, 50f), () => list.ScrollBy(-1), null, null, 22f);
        UiKit.Button(area, "keys_down", "Dn", UiKit.TopLeft, new Vector2(490f, 360f), new Vector2(50f, 50f), () => list.ScrollBy(1), null, null, 22f);
        UiKit.Button(area, "keys_reset", "Default keys", UiKit.TopLeft, new Vector2(10f, 470f), new Vector2(200f, 36f), () =>
        {
            // A stored 0 stands for the action's default key, so the reset needs no knowledge of
            // the keys themselves. The bindings are then rebuilt from the store for the device to
            // use.
            foreach (var r in KeyBindings.Rebindable) Prefs.SetInt(r.PrefKey, 0);
            if (_device != null) _device.Bindings = KeyBindings.FromStore(k => Prefs.GetInt(k));
            Refresh(rows);
            message.Text = "Keys back to their defaults.";
        }, null, null, 18f);
    }

    /// <summary>
    /// Takes the labels from the store, not from the last key pressed, which also clears a "press a
    /// key..." prompt.
    /// </summary>
    private static void Refresh(List<(RebindableAction action, UIText key)> rows)
    {
        var keys = KeyBindings.CurrentKeys(k => Prefs.GetInt(k));
        foreach (var (action, text) in rows) text.Text = KeyBindings.KeyLabel(keys[action.Id]);
    }

    /// <summary>
    /// Only starts the capture and returns; the rest runs in the callback when the device reports a
    /// key. Until then the row shows the prompt and the old binding stays in force.
    /// </summary>
    private static void BeginRebind(RebindableAction action, UIText key_text, UIText message, List<(RebindableAction, UIText)> rows)
    {
        if (_device == null) return;
        key_text.Text = "press a key...";
        message.Text = "";
        _device.CaptureNextKey(key =>
        {
            var current = KeyBindings.CurrentKeys(k => Prefs.GetInt(k));
            // Checks the key against the bindings as they stand at the moment of the press. Null
            // means it is accepted; otherwise the text is the reason shown to the player, and
            // nothing is stored.
            string refused = KeyBindings.RefuseRebind(action.Id, key, current);
            if (refused != null)
            {
                message.Text = refused + ".";
            }
            else
            {
                // Choosing the default key stores 0, the same value a reset writes, and not the
                // key's own number.
                Prefs.SetInt(action.PrefKey, key == action.DefaultKey ? 0 : (int)key);
                _device.Bindings = KeyBindings.FromStore(k => Prefs.GetInt(k));
                message.Text = action.Caption + ": " + KeyBindings.KeyLabel(key);
            }
            // Runs for a refused key too, so the prompt gives way to the binding still in force.
            Refresh(rows);
        });
    }
}
