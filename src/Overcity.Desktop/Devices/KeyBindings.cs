using System.Numerics;
using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>Kinds of physical input a binding reads.</summary>
public enum PhysicalInputKind
{
    Key,
    MouseButton,
    /// <summary>Mouse motion this frame in pixels: code 0 is x (right positive), 1 is y (down positive).</summary>
    MouseMotion,
    PadButton,
    /// <summary>A gamepad axis; <see cref="PhysicalInput.Sign"/> +1 or -1 reads one direction, 0 the magnitude.</summary>
    PadAxis,
}

/// <summary>One physical input: a key, a mouse button or motion, a gamepad button or axis direction.</summary>
public readonly record struct PhysicalInput(PhysicalInputKind Kind, int Code, int Sign = 1)
{
    public static PhysicalInput Of(KeyboardKey key) => new(PhysicalInputKind.Key, (int)key);
    public static PhysicalInput Of(MouseButton button) => new(PhysicalInputKind.MouseButton, (int)button);
    public static PhysicalInput Of(GamepadButton button) => new(PhysicalInputKind.PadButton, (int)button);
    public static PhysicalInput Axis(GamepadAxis axis, int sign) => new(PhysicalInputKind.PadAxis, (int)axis, sign);
    public static readonly PhysicalInput MouseX = new(PhysicalInputKind.MouseMotion, 0);
    public static readonly PhysicalInput MouseY = new(PhysicalInputKind.MouseMotion, 1);

    /// <summary>Mouse inputs drive the game only while the pointer is locked; unlocked, the mouse is the UI pointer.</summary>
    public bool IsMouse => Kind is PhysicalInputKind.MouseButton or PhysicalInputKind.MouseMotion;

    public override string ToString() => Kind switch
    {
        PhysicalInputKind.Key => "Key " + (KeyboardKey)Code,
        PhysicalInputKind.MouseButton => "Mouse " + (MouseButton)Code,
        PhysicalInputKind.MouseMotion => Code == 0 ? "Mouse motion x" : "Mouse motion y",
        PhysicalInputKind.PadButton => "Pad " + (GamepadButton)Code,
        _ => "Pad axis " + (GamepadAxis)Code + (Sign > 0 ? "+" : Sign < 0 ? "-" : ""),
    };
}

/// <summary>What a binding drives on the touch controls.</summary>
public enum BindingTarget
{
    /// <summary>A named button, held while the input is above half.</summary>
    Button,
    /// <summary>A named axis: the input times <see cref="KeyBinding.Scale"/> is added to it (clamped to -1..1 except mouse axes).</summary>
    Axis,
    /// <summary>The move or action joystick, pressed while the input is above the dead zone.</summary>
    Joystick,
    /// <summary>A raw key name (desktop-only bindings and UI shortcut keys), held while the input is above half.</summary>
    Key,
}

/// <summary>One row of the table: a physical input, what it drives, and a scale for axes.</summary>
public readonly record struct KeyBinding(PhysicalInput Input, BindingTarget Target, string Name, float Scale = 1f);

/// <summary>An action the settings screen can move to another key: its store key, caption and default key.</summary>
public readonly record struct RebindableAction(string Id, string Caption, KeyboardKey DefaultKey)
{
    /// <summary>The key-value store key holding the action's key code once moved.</summary>
    public string PrefKey => "key_" + Id;
}

/// <summary>The player's input settings, kept in the key-value store.</summary>
public readonly record struct InputSettings(float MouseSensitivity, bool InvertY)
{
    public const string SensitivityKey = "mouse_sensitivity";
    public const string InvertYKey = "invert_y";
    public const int DefaultSensitivityPercent = 100;

    public static InputSettings Default => new(1f, false);

    /// <summary>Reads "mouse_sensitivity" (integer percent, 10..500, 100 when absent) and "invert_y" (non-zero: inverted).</summary>
    public static InputSettings FromPrefs()
    {
        int percent = Prefs.HasKey(SensitivityKey) ? Prefs.GetInt(SensitivityKey) : DefaultSensitivityPercent;
        percent = Math.Clamp(percent, 10, 500);
        return new InputSettings(percent / 100f, Prefs.GetInt(InvertYKey) != 0);
    }
}

/// <summary>
/// The one table from keyboard, mouse and gamepad to the touch controls, and the pure mapping from
/// a snapshot of input values to touch-control state (so it is tested without a window).
/// Mouse rows count only while the pointer is locked (in play); unlocked, the mouse is the UI pointer.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Look units per pixel of mouse motion at 100% sensitivity (a unit turns the camera 1.5°).</summary>
    public const float MouseUnitsPerPixel = 0.1f;
    /// <summary>Look units per frame at full right-stick deflection.</summary>
    public const float StickLookUnits = 2f;
    public const float PadDeadZone = 0.2f;

    /// <summary>The context button's raw key: the drive button carries it as its shortcut (the kick has its own, Q).</summary>
    public const string ContextKey = "F";

    private readonly KeyBinding[] _rows;
    private readonly string[] _axisNames;
    private readonly float[] _axisSums;
    private readonly bool[] _axisIsMouse;

    public KeyBindings(IEnumerable<KeyBinding> rows)
    {
        _rows = rows.Where(r => !string.IsNullOrEmpty(r.Name)).ToArray();
        foreach (var row in _rows)
        {
            // raylib's own screenshot key must stay free.
            if (row.Input.Kind == PhysicalInputKind.Key && row.Input.Code == (int)KeyboardKey.F12)
            {
                throw new ArgumentException("F12 is the window library's screenshot key and cannot be bound");
            }
        }

        _axisNames = _rows.Where(r => r.Target == BindingTarget.Axis).Select(r => r.Name).Distinct(StringComparer.Ordinal).ToArray();
        _axisSums = new float[_axisNames.Length];
        _axisIsMouse = _axisNames.Select(n => n is "Mouse X" or "Mouse Y").ToArray();
    }

    public IReadOnlyList<KeyBinding> Rows => _rows;

    /// <summary>
    /// The actions a player can rebind. Moving an action moves every keyboard row of its key (a
    /// walking key also steers the car and holds the move stick), so the action keeps all its uses.
    /// </summary>
    public static readonly RebindableAction[] Rebindable =
    {
        new("move_forward", "Forward / throttle", KeyboardKey.W),
        new("move_back", "Back / brake", KeyboardKey.S),
        new("move_left", "Left", KeyboardKey.A),
        new("move_right", "Right", KeyboardKey.D),
        new("run", "Run", KeyboardKey.LeftShift),
        new("flash", "Speed mode", KeyboardKey.LeftControl),
        new("jump", "Jump / handbrake", KeyboardKey.Space),
        new("context", "Enter car / kick car", KeyboardKey.F),
        new("super_kick", "Super kick", KeyboardKey.Q),
        new("flight", "Flight", KeyboardKey.G),
        new("transform", "Transformation", KeyboardKey.T),
        new("laser", "Eye laser", KeyboardKey.Z),
        new("market", "Market", KeyboardKey.M),
        new("instant", "Instant gun panel", KeyboardKey.Tab),
        new("pause", "Pause", KeyboardKey.Escape),
    };

    /// <summary>
    /// The table with keyboard rows moved: a row whose key is in <paramref name="moves"/> reads the new
    /// key instead. All moves apply at once, so two actions can swap keys.
    /// </summary>
    public KeyBindings Remap(IReadOnlyDictionary<KeyboardKey, KeyboardKey> moves)
    {
        var rows = new KeyBinding[_rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var r = _rows[i];
            if (r.Input.Kind == PhysicalInputKind.Key && moves.TryGetValue((KeyboardKey)r.Input.Code, out var to))
                r = r with { Input = PhysicalInput.Of(to) };
            rows[i] = r;
        }
        return new KeyBindings(rows);
    }

    /// <summary>Each rebindable action's key: the stored one, else its default. <paramref name="stored"/> reads a store key (0 when absent).</summary>
    public static Dictionary<string, KeyboardKey> CurrentKeys(Func<string, int> stored)
    {
        var keys = new Dictionary<string, KeyboardKey>(StringComparer.Ordinal);
        foreach (var a in Rebindable)
        {
            int code = stored(a.PrefKey);
            keys[a.Id] = code > 0 && Enum.IsDefined(typeof(KeyboardKey), code) && code != (int)KeyboardKey.F12 ? (KeyboardKey)code : a.DefaultKey;
        }
        return keys;
    }

    /// <summary>The default table with the stored keys of the rebindable actions applied.</summary>
    public static KeyBindings FromStore(Func<string, int> stored)
    {
        var keys = CurrentKeys(stored);
        var moves = new Dictionary<KeyboardKey, KeyboardKey>();
        foreach (var a in Rebindable)
        {
            if (keys[a.Id] != a.DefaultKey) moves[a.DefaultKey] = keys[a.Id];
        }
        return moves.Count == 0 ? Default() : Default().Remap(moves);
    }

    /// <summary>
    /// Why <paramref name="key"/> cannot be given to action <paramref name="id"/> (another action has it,
    /// or it is reserved), or null when it can.
    /// </summary>
    public static string RefuseRebind(string id, KeyboardKey key, IReadOnlyDictionary<string, KeyboardKey> current)
    {
        if (key is KeyboardKey.F12 or KeyboardKey.F11 or KeyboardKey.Null) return KeyLabel(key) + " is reserved";
        foreach (var a in Rebindable)
        {
            if (a.Id != id && current.TryGetValue(a.Id, out var k) && k == key) return KeyLabel(key) + " is already " + a.Caption;
        }
        return null;
    }

    /// <summary>The game's bindings.</summary>
    public static KeyBindings Default() => new(DefaultRows());

    public static IEnumerable<KeyBinding> DefaultRows()
    {
        // Walking: W/A/S/D and the arrows move, and hold the move joystick.
        foreach (var (key, axis, scale) in new[]
        {
            (KeyboardKey.W, "Vertical", 1f), (KeyboardKey.Up, "Vertical", 1f),
            (KeyboardKey.S, "Vertical", -1f), (KeyboardKey.Down, "Vertical", -1f),
            (KeyboardKey.D, "Horizontal", 1f), (KeyboardKey.Right, "Horizontal", 1f),
            (KeyboardKey.A, "Horizontal", -1f), (KeyboardKey.Left, "Horizontal", -1f),
        })
        {
            yield return new KeyBinding(PhysicalInput.Of(key), BindingTarget.Axis, axis, scale);
            yield return new KeyBinding(PhysicalInput.Of(key), BindingTarget.Joystick, nameof(TouchJoystick.Move));
        }

        // Driving: the same keys as car buttons.
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.W), BindingTarget.Button, "Race");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Up), BindingTarget.Button, "Race");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.S), BindingTarget.Button, "Brake");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Down), BindingTarget.Button, "Brake");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.A), BindingTarget.Button, "Left");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Left), BindingTarget.Button, "Left");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.D), BindingTarget.Button, "Right");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Right), BindingTarget.Button, "Right");

        // Actions.
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.LeftShift), BindingTarget.Button, "Run");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.LeftControl), BindingTarget.Button, "Flash");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.E), BindingTarget.Button, "Flash");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Space), BindingTarget.Button, "Jump");

        // Mouse: look, and the left button is the action (aim and attack) joystick.
        yield return new KeyBinding(PhysicalInput.MouseX, BindingTarget.Axis, "Mouse X", MouseUnitsPerPixel);
        yield return new KeyBinding(PhysicalInput.MouseY, BindingTarget.Axis, "Mouse Y", -MouseUnitsPerPixel);
        yield return new KeyBinding(PhysicalInput.Of(MouseButton.Left), BindingTarget.Joystick, nameof(TouchJoystick.Action));

        // Gamepad: left stick moves (and drives), right stick looks, right trigger is the action joystick.
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftX, 1), BindingTarget.Axis, "Horizontal");
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftX, -1), BindingTarget.Axis, "Horizontal", -1f);
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftY, -1), BindingTarget.Axis, "Vertical");
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftY, 1), BindingTarget.Axis, "Vertical", -1f);
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftX, 0), BindingTarget.Joystick, nameof(TouchJoystick.Move));
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftY, 0), BindingTarget.Joystick, nameof(TouchJoystick.Move));
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftY, -1), BindingTarget.Button, "Race");
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftY, 1), BindingTarget.Button, "Brake");
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftX, -1), BindingTarget.Button, "Left");
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftX, 1), BindingTarget.Button, "Right");
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.RightX, 1), BindingTarget.Axis, "Mouse X", StickLookUnits);
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.RightX, -1), BindingTarget.Axis, "Mouse X", -StickLookUnits);
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.RightY, -1), BindingTarget.Axis, "Mouse Y", StickLookUnits);
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.RightY, 1), BindingTarget.Axis, "Mouse Y", -StickLookUnits);
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.RightTrigger, 1), BindingTarget.Joystick, nameof(TouchJoystick.Action));

        // Face buttons: run, speed mode, jump, and the context button (drive).
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.RightFaceLeft), BindingTarget.Button, "Run");
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.RightFaceUp), BindingTarget.Button, "Flash");
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.RightFaceDown), BindingTarget.Button, "Jump");
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.RightFaceRight), BindingTarget.Key, ContextKey);
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.MiddleRight), BindingTarget.Key, "Escape");

        // Powers: the ball and the eye laser are held buttons; the kick (Q), flight (G) and the
        // transformation (T) are their buttons' shortcut keys.
        yield return new KeyBinding(PhysicalInput.Of(MouseButton.Right), BindingTarget.Button, "Energy_Ball");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Z), BindingTarget.Button, "Eye_Laser");
        yield return new KeyBinding(PhysicalInput.Axis(GamepadAxis.LeftTrigger, 1), BindingTarget.Button, "Energy_Ball");
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.RightThumb), BindingTarget.Button, "Eye_Laser");
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.LeftTrigger1), BindingTarget.Key, "Q");
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.RightTrigger1), BindingTarget.Key, "G");
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.LeftThumb), BindingTarget.Key, "T");

        // Menus and panels: the D-pad (and the arrow keys) move the focus, A clicks it.
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.LeftFaceUp), BindingTarget.Key, UISystem.FocusUp);
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.LeftFaceDown), BindingTarget.Key, UISystem.FocusDown);
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.LeftFaceLeft), BindingTarget.Key, UISystem.FocusLeft);
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.LeftFaceRight), BindingTarget.Key, UISystem.FocusRight);
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.RightFaceDown), BindingTarget.Key, UISystem.FocusSubmit);
        yield return new KeyBinding(PhysicalInput.Of(GamepadButton.MiddleLeft), BindingTarget.Key, "Tab"); // the instant gun panel
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Up), BindingTarget.Key, UISystem.FocusUp);
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Down), BindingTarget.Key, UISystem.FocusDown);
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Left), BindingTarget.Key, UISystem.FocusLeft);
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Right), BindingTarget.Key, UISystem.FocusRight);

        // Raw keys for desktop-only bindings and UI shortcuts: every letter and digit by its name, plus Esc and Tab.
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            yield return new KeyBinding(PhysicalInput.Of(k), BindingTarget.Key, k.ToString());
        }

        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            yield return new KeyBinding(PhysicalInput.Of(k), BindingTarget.Key, ((int)(k - KeyboardKey.Zero)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Escape), BindingTarget.Key, "Escape");
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Tab), BindingTarget.Key, "Tab");
        // Enter and Esc (and the pad's Start) also close a finished advert card (AdvertCardKeys)
        yield return new KeyBinding(PhysicalInput.Of(KeyboardKey.Enter), BindingTarget.Key, "Enter");
    }

    /// <summary>
    /// Writes the touch-control state for one frame of device input. <paramref name="read"/> gives each
    /// input's value: 0 or 1 for keys and buttons, -1..1 for pad axes, pixels for mouse motion.
    /// Mouse rows are skipped unless <paramref name="pointerLocked"/>.
    /// </summary>
    public void Apply(Func<PhysicalInput, float> read, bool pointerLocked, InputSettings settings, InputFrame frame)
    {
        Array.Clear(_axisSums);
        for (int i = 0; i < _rows.Length; i++)
        {
            ref readonly var row = ref _rows[i];
            if (row.Input.IsMouse && !pointerLocked)
            {
                continue;
            }

            float raw = read(row.Input);
            float v = Shape(row.Input, raw);
            switch (row.Target)
            {
                case BindingTarget.Button:
                    if (v > 0.5f)
                    {
                        frame.SetButton(row.Name, true);
                    }

                    break;
                case BindingTarget.Key:
                    if (v > 0.5f)
                    {
                        frame.SetKey(row.Name, true);
                    }

                    break;
                case BindingTarget.Joystick:
                    if (v > PadDeadZone)
                    {
                        frame.SetJoystick(row.Name == nameof(TouchJoystick.Action) ? TouchJoystick.Action : TouchJoystick.Move, true);
                    }

                    break;
                case BindingTarget.Axis:
                    float scale = row.Scale;
                    if (row.Input.Kind == PhysicalInputKind.MouseMotion)
                    {
                        scale *= settings.MouseSensitivity;
                    }

                    if (settings.InvertY && row.Name == "Mouse Y")
                    {
                        scale = -scale;
                    }

                    _axisSums[AxisSlot(row.Name)] += v * scale;
                    break;
            }
        }

        for (int i = 0; i < _axisNames.Length; i++)
        {
            float sum = _axisIsMouse[i] ? _axisSums[i] : Math.Clamp(_axisSums[i], -1f, 1f);
            if (sum != 0f)
            {
                frame.SetAxis(_axisNames[i], sum);
            }
        }
    }

    /// <summary>A raw value as the binding sees it: pad axes one-sided (or as magnitude) with a dead zone.</summary>
    private static float Shape(PhysicalInput input, float raw)
    {
        if (!float.IsFinite(raw))
        {
            return 0f;
        }

        if (input.Kind != PhysicalInputKind.PadAxis)
        {
            return raw;
        }

        // Triggers rest at -1 and read 0 with no pad: only their far half counts, so an absent pad never fires.
        float v = input.Sign == 0 ? Math.Abs(raw) : Math.Max(0f, raw * input.Sign);

        return v <= PadDeadZone ? 0f : Math.Min(1f, (v - PadDeadZone) / (1f - PadDeadZone));
    }

    private int AxisSlot(string name)
    {
        for (int i = 0; i < _axisNames.Length; i++)
        {
            if (ReferenceEquals(_axisNames[i], name) || _axisNames[i] == name)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>The keyboard hint for a touch-controls button ("Run" → "Shift"), for on-screen buttons.</summary>
    public string KeyHintFor(string buttonName)
    {
        foreach (var row in _rows)
        {
            if (row.Target == BindingTarget.Button && row.Name == buttonName && row.Input.Kind == PhysicalInputKind.Key)
            {
                return KeyLabel((KeyboardKey)row.Input.Code);
            }
        }

        return null;
    }

    public static string KeyLabel(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftShift or KeyboardKey.RightShift => "Shift",
        KeyboardKey.LeftControl or KeyboardKey.RightControl => "Ctrl",
        KeyboardKey.Space => "Space",
        KeyboardKey.Escape => "Esc",
        _ => key.ToString(),
    };
}
