/*
 * Feeds made-up device snapshots through the default binding table and checks the axes, touch
 * buttons, joysticks and raw keys that come out. Map does the work: it gives KeyBindings.Apply a
 * lookup function in place of real devices, so no window is needed, and Keys is its short form for
 * keyboard keys with the pointer locked. Other tests look at the table itself, its key hints and
 * the input settings read from the store. That last one changes the static Prefs and must put it
 * back.
 */
using System.Numerics;
using Overcity.Desktop;
using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop.Tests;

public class KeyBindingsTests
{
    private readonly KeyBindings _bindings = KeyBindings.Default();

    /// <summary>Runs the table over a snapshot where the listed inputs are held (value 1) and the others read 0.</summary>
    private InputFrame Map(bool locked, InputSettings? settings, params (PhysicalInput input, float value)[] held)
    {
        // Each call fills a new frame, so nothing held in one snapshot carries over into the next.
        var frame = new InputFrame();
        // ToDictionary throws on a repeated key, so a test may list each input only once.
        var values = held.ToDictionary(h => h.input, h => h.value);
        _bindings.Apply(i => values.TryGetValue(i, out float v) ? v : 0f, locked, settings ?? InputSettings.Default, frame);
        return frame;
    }

    /// <summary>
    /// The pointer counts as locked here. Tests of input that must work without the lock call Map
    /// with false.
    /// </summary>
    private InputFrame Keys(params KeyboardKey[] keys) =>
        Map(true, null, keys.Select(k => (PhysicalInput.Of(k), 1f)).ToArray());

    [Theory]
    [InlineData(KeyboardKey.W, "Vertical", 1f)]
    [InlineData(KeyboardKey.Up, "Vertical", 1f)]
    [InlineData(KeyboardKey.S, "Vertical", -1f)]
    [InlineData(KeyboardKey.Down, "Vertical", -1f)]
    [InlineData(KeyboardKey.D, "Horizontal", 1f)]
    [InlineData(KeyboardKey.Right, "Horizontal", 1f)]
    [InlineData(KeyboardKey.A, "Horizontal", -1f)]
    [InlineData(KeyboardKey.Left, "Horizontal", -1f)]
    public void Movement_keys_drive_the_axes_and_the_move_joystick(KeyboardKey key, string axis, float value)
    {
        var frame = Keys(key);
        Assert.Equal(value, frame.GetAxis(axis));
        // A movement key must also mark the move joystick as pressed, as a thumb on the touch
        // screen would, and must leave the action joystick alone.
        Assert.True(frame.IsJoystickPressed(TouchJoystick.Move));
        Assert.False(frame.IsJoystickPressed(TouchJoystick.Action));
    }

    /// <summary>
    /// An empty name means that the key holds none of the touch buttons. W, A, S and D appear here
    /// as well as in the axis test, because one key can drive several targets at once.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.LeftShift, "Run")]
    [InlineData(KeyboardKey.LeftControl, "Flash")]
    [InlineData(KeyboardKey.E, "Flash")]
    [InlineData(KeyboardKey.Space, "Jump")]
    [InlineData(KeyboardKey.W, "Race")]
    [InlineData(KeyboardKey.Up, "Race")]
    [InlineData(KeyboardKey.S, "Brake")]
    [InlineData(KeyboardKey.Down, "Brake")]
    [InlineData(KeyboardKey.A, "Left")]
    [InlineData(KeyboardKey.D, "Right")]
    [InlineData(KeyboardKey.F, "")]
    [InlineData(KeyboardKey.Z, "Eye_Laser")]
    [InlineData(KeyboardKey.Q, "")]
    public void Each_key_holds_exactly_its_touch_button(KeyboardKey key, string button)
    {
        var frame = Keys(key);
        // Filters the full list of button names, so a key that holds a second button fails as
        // surely as one that holds the wrong button.
        var held = new[] { "Run", "Flash", "Jump", "Race", "Brake", "Left", "Right", "Energy_Ball", "Eye_Laser" }.Where(frame.GetButton).ToArray();
        Assert.Equal(button.Length == 0 ? Array.Empty<string>() : new[] { button }, held);
    }

    [Fact]
    public void The_right_mouse_button_holds_the_energy_ball_only_in_play()
    {
        // The same held button is mapped twice, and only the pointer lock differs.
        var right = (PhysicalInput.Of(MouseButton.Right), 1f);
        Assert.True(Map(true, null, right).GetButton("Energy_Ball"));
        Assert.False(Map(false, null, right).GetButton("Energy_Ball"));
    }

    [Theory]
    [InlineData(GamepadButton.LeftTrigger1, "Q")]
    [InlineData(GamepadButton.RightTrigger1, "G")]
    [InlineData(GamepadButton.LeftThumb, "T")]
    public void Pad_shoulders_and_the_left_stick_press_the_power_buttons_keys(GamepadButton button, string key)
    {
        // The pointer is free here, so these pad buttons must work without the lock. The second
        // check makes sure that they do not press the context key too.
        var frame = Map(false, null, (PhysicalInput.Of(button), 1f));
        Assert.True(frame.GetKey(key));
        Assert.False(frame.GetKey(KeyBindings.ContextKey));
    }

    [Fact]
    public void The_pad_holds_the_ball_on_the_left_trigger_and_the_laser_on_the_right_stick()
    {
        // A trigger reads from -1 at rest to 1 when fully pulled, so the binding must look at the
        // sign and not merely for a value other than 0.
        Assert.True(Map(false, null, (PhysicalInput.Axis(GamepadAxis.LeftTrigger, 1), 1f)).GetButton("Energy_Ball"));
        Assert.False(Map(false, null, (PhysicalInput.Axis(GamepadAxis.LeftTrigger, 1), -1f)).GetButton("Energy_Ball")); // at rest
        Assert.True(Map(false, null, (PhysicalInput.Of(GamepadButton.RightThumb), 1f)).GetButton("Eye_Laser"));
    }

    [Fact]
    public void Opposite_keys_cancel_and_diagonals_stay_in_range()
    {
        var frame = Keys(KeyboardKey.A, KeyboardKey.D, KeyboardKey.W, KeyboardKey.Up);
        // A gives -1 and D gives 1, which add up to 0. W and Up would add up to 2, so the axis has
        // to be limited to 1.
        Assert.Equal(0f, frame.GetAxis("Horizontal"));
        Assert.Equal(1f, frame.GetAxis("Vertical")); // W and Up together are still full
    }

    [Fact]
    public void Letters_and_the_context_key_report_raw_keys()
    {
        var frame = Keys(KeyboardKey.F, KeyboardKey.C);
        Assert.True(frame.GetKey("F"));
        Assert.True(frame.GetKey("c")); // key names match without case
        Assert.False(frame.GetKey("G"));

        // The right face button of the pad reaches the context key under the same key name that
        // game code asks for.
        var pad = Map(false, null, (PhysicalInput.Of(GamepadButton.RightFaceRight), 1f));
        Assert.True(pad.GetKey(KeyBindings.ContextKey));
    }

    [Fact]
    public void Mouse_looks_and_fires_only_while_the_pointer_is_locked()
    {
        // One snapshot serves both halves of the test, so the pointer lock alone explains the
        // different results.
        var held = new[] { (PhysicalInput.MouseX, 10f), (PhysicalInput.MouseY, 5f), (PhysicalInput.Of(MouseButton.Left), 1f) };

        var locked = Map(true, null, held);
        Assert.Equal(10f * KeyBindings.MouseUnitsPerPixel, locked.GetAxis("Mouse X"), 5);
        Assert.Equal(-5f * KeyBindings.MouseUnitsPerPixel, locked.GetAxis("Mouse Y"), 5); // mouse down is looking down
        Assert.True(locked.IsJoystickPressed(TouchJoystick.Action));

        var free = Map(false, null, held);
        Assert.Equal(0f, free.GetAxis("Mouse X"));
        Assert.False(free.IsJoystickPressed(TouchJoystick.Action));
    }

    [Fact]
    public void Sensitivity_and_invert_y_scale_the_mouse_not_the_keys()
    {
        var settings = new InputSettings(2f, InvertY: true);
        var frame = Map(true, settings, (PhysicalInput.MouseX, 10f), (PhysicalInput.MouseY, 5f), (PhysicalInput.Of(KeyboardKey.D), 1f));
        // 10 pixels at 0.1 units each, times a sensitivity of 2, give 2. For Y, 5 pixels down
        // would give -1, and the inversion turns that into 1. The D key stays at 1, since neither
        // setting may touch it.
        Assert.Equal(2f, frame.GetAxis("Mouse X"), 5);
        Assert.Equal(1f, frame.GetAxis("Mouse Y"), 5);
        Assert.Equal(1f, frame.GetAxis("Horizontal"));
    }

    [Fact]
    public void Gamepad_sticks_trigger_and_face_buttons()
    {
        // The direction is part of the input, so each direction of an axis is an entry of its own
        // in the snapshot. The left stick is listed for 1, -1 and 0 with the same raw value, so
        // whichever one a row asks for gets an answer.
        var frame = Map(false, null,
            (PhysicalInput.Axis(GamepadAxis.LeftX, 1), 0.6f),
            (PhysicalInput.Axis(GamepadAxis.LeftX, -1), 0.6f),
            (PhysicalInput.Axis(GamepadAxis.LeftX, 0), 0.6f),
            (PhysicalInput.Axis(GamepadAxis.LeftY, -1), -1f),
            (PhysicalInput.Axis(GamepadAxis.LeftY, 1), -1f),
            (PhysicalInput.Axis(GamepadAxis.LeftY, 0), -1f),
            (PhysicalInput.Axis(GamepadAxis.RightX, 1), -1f),
            (PhysicalInput.Axis(GamepadAxis.RightX, -1), -1f),
            (PhysicalInput.Axis(GamepadAxis.RightTrigger, 1), 1f),
            (PhysicalInput.Of(GamepadButton.RightFaceLeft), 1f),
            (PhysicalInput.Of(GamepadButton.RightFaceUp), 1f),
            (PhysicalInput.Of(GamepadButton.RightFaceDown), 1f));
        // The range past the dead zone is stretched back to full: (0.6 - 0.2) / (1 - 0.2) = 0.5.
        Assert.Equal(0.5f, frame.GetAxis("Horizontal"), 4);     // 0.6 past a 0.2 dead zone
        // The raw stick value for up is -1, so the table has to flip the sign.
        Assert.Equal(1f, frame.GetAxis("Vertical"), 4);         // stick up is forward
        Assert.Equal(-KeyBindings.StickLookUnits, frame.GetAxis("Mouse X"), 4); // the right stick looks even unlocked
        Assert.True(frame.IsJoystickPressed(TouchJoystick.Move));
        Assert.True(frame.IsJoystickPressed(TouchJoystick.Action));
        // The sticks, the trigger and three face buttons are held together, so these checks show
        // that each button is held but not which input holds it.
        Assert.True(frame.GetButton("Race"));
        Assert.True(frame.GetButton("Right"));
        Assert.True(frame.GetButton("Run"));
        Assert.True(frame.GetButton("Flash"));
        Assert.True(frame.GetButton("Jump"));
    }

    [Fact]
    public void A_resting_or_absent_gamepad_does_nothing()
    {
        // Triggers rest at -1; an absent pad reads 0 everywhere.
        foreach (float rest in new[] { 0f, -1f })
        {
            // A stick value of 0.1 lies inside the 0.2 dead zone, so slight drift must neither
            // move the player nor press the move joystick.
            var frame = Map(false, null,
                (PhysicalInput.Axis(GamepadAxis.RightTrigger, 1), rest),
                (PhysicalInput.Axis(GamepadAxis.LeftX, 0), 0.1f),
                (PhysicalInput.Axis(GamepadAxis.LeftX, 1), 0.1f));
            Assert.False(frame.IsJoystickPressed(TouchJoystick.Action));
            Assert.False(frame.IsJoystickPressed(TouchJoystick.Move));
            Assert.Equal(0f, frame.GetAxis("Horizontal"));
        }
    }

    [Fact]
    public void Every_name_the_table_drives_is_a_game_name()
    {
        // Targets are matched by their spelling, so a misspelt name in the table would give a
        // control that silently does nothing. The two power names come from the player controller,
        // so renaming them there is noticed here.
        var buttons = new HashSet<string> { "Run", "Flash", "Jump", "Race", "Brake", "Left", "Right",
            Overcity.Game.Player_Tps_Controller.energy_ball_button, Overcity.Game.Player_Tps_Controller.eye_laser_button };
        var axes = new HashSet<string> { "Horizontal", "Vertical", "Mouse X", "Mouse Y" };
        foreach (var row in _bindings.Rows)
        {
            // Rows with another target, such as raw keys, pass through without a check of their
            // name.
            switch (row.Target)
            {
                case BindingTarget.Button:
                    Assert.Contains(row.Name, buttons);
                    break;
                case BindingTarget.Axis:
                    Assert.Contains(row.Name, axes);
                    break;
                case BindingTarget.Joystick:
                    Assert.True(row.Name is "Move" or "Action", row.Name);
                    break;
            }

            // This applies to every row, whatever its target: F12 must stay free of game bindings.
            Assert.False(row.Input.Kind == PhysicalInputKind.Key && row.Input.Code == (int)KeyboardKey.F12);
        }
    }

    [Fact]
    public void F12_cannot_be_bound()
    {
        // The constructor itself rejects the row, so a table with F12 in it can never be used.
        Assert.Throws<ArgumentException>(() => new KeyBindings(new[]
        {
            new KeyBinding(PhysicalInput.Of(KeyboardKey.F12), BindingTarget.Button, "Jump"),
        }));
    }

    [Fact]
    public void Key_hints_come_from_the_table()
    {
        // The hint is a short label for the player, so LeftShift reads as "Shift". A button
        // without a binding gives null and not an empty text.
        Assert.Equal("Shift", _bindings.KeyHintFor("Run"));
        Assert.Equal("Space", _bindings.KeyHintFor("Jump"));
        Assert.Null(_bindings.KeyHintFor("NoSuchButton"));
    }

    [Fact]
    public void Input_settings_come_from_the_key_value_store()
    {
        string dir = Path.Combine(Path.GetTempPath(), "overcity-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Prefs.Use(KeyValueStore.Open(dir));
            // The store is still empty, so the defaults must come back.
            Assert.Equal(InputSettings.Default, InputSettings.FromPrefs());
            // Sensitivity is stored as a whole percentage, so 250 is read as 2.5. Inversion is
            // stored as a number, with 1 for on.
            Prefs.SetInt(InputSettings.SensitivityKey, 250);
            Prefs.SetInt(InputSettings.InvertYKey, 1);
            Assert.Equal(new InputSettings(2.5f, true), InputSettings.FromPrefs());
            Prefs.SetInt(InputSettings.SensitivityKey, 0); // nonsense is clamped, not zero
            Assert.Equal(0.1f, InputSettings.FromPrefs().MouseSensitivity, 4);
        }
        finally
        {
            // Runs even when an assertion fails. Prefs lets go of the store before its folder is
            // deleted, so later tests do not use a store whose folder is gone.
            Prefs.Use(null);
            Directory.Delete(dir, true);
        }
    }
}
