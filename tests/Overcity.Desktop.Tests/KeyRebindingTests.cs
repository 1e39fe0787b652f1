/*
 * Checks how stored key choices change what a key press means, and which new choices are refused.
 * Stored builds a binding table from action ids and keys, Press runs one frame of held keys
 * through it, and the tests then read axes, buttons and raw keys from that frame. The refusal and
 * fallback tests work on the map from KeyBindings.CurrentKeys instead and need no frame.
 */
using Overcity.Desktop;
using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop.Tests;

public class KeyRebindingTests
{
    private static InputFrame Press(KeyBindings table, params KeyboardKey[] keys)
    {
        var frame = new InputFrame();
        var held = keys.Select(k => PhysicalInput.Of(k)).ToHashSet();
        // Inputs outside the held set read 0, so whatever shows in the frame comes from the keys
        // passed in.
        table.Apply(i => held.Contains(i) ? 1f : 0f, true, InputSettings.Default, frame);
        return frame;
    }

    private static KeyBindings Stored(params (string id, KeyboardKey key)[] stored)
    {
        var store = stored.ToDictionary(s => "key_" + s.id, s => (int)s.key);
        // An action that is not listed answers 0, which leaves it on its default key.
        return KeyBindings.FromStore(k => store.TryGetValue(k, out int v) ? v : 0);
    }

    [Fact]
    public void A_moved_walking_key_takes_every_use_with_it_and_the_old_key_does_nothing()
    {
        var table = Stored(("move_forward", KeyboardKey.I));
        var moved = Press(table, KeyboardKey.I);
        Assert.Equal(1f, moved.GetAxis("Vertical"));
        Assert.True(moved.IsJoystickPressed(TouchJoystick.Move));
        Assert.True(moved.GetButton("Race"));
        var old = Press(table, KeyboardKey.W);
        Assert.Equal(0f, old.GetAxis("Vertical"));
        Assert.False(old.GetButton("Race"));
        Assert.True(Press(table, KeyboardKey.Up).GetButton("Race")); // the arrows are not the action's key
    }

    [Fact]
    public void Two_actions_can_swap_keys_and_a_raw_key_action_reports_its_own_name()
    {
        // Run defaults to LeftShift and jump to Space, so both are stored to make a true swap.
        var table = Stored(("run", KeyboardKey.Space), ("jump", KeyboardKey.LeftShift), ("super_kick", KeyboardKey.K));
        Assert.True(Press(table, KeyboardKey.Space).GetButton("Run"));
        Assert.False(Press(table, KeyboardKey.Space).GetButton("Jump"));
        Assert.True(Press(table, KeyboardKey.LeftShift).GetButton("Jump"));
        // The action is read under the raw name Q wherever it is bound: K now reports Q, and the Q
        // key itself reports nothing.
        Assert.True(Press(table, KeyboardKey.K).GetKey("Q"));
        Assert.False(Press(table, KeyboardKey.Q).GetKey("Q"));
    }

    [Theory]
    [InlineData("run", KeyboardKey.Space, "already Jump / handbrake")]
    [InlineData("run", KeyboardKey.F12, "reserved")]
    [InlineData("run", KeyboardKey.LeftShift, null)] // its own key again
    [InlineData("run", KeyboardKey.K, null)]
    public void A_key_another_action_holds_or_a_reserved_key_is_refused(string id, KeyboardKey key, string reason)
    {
        var current = KeyBindings.CurrentKeys(_ => 0);
        string refused = KeyBindings.RefuseRebind(id, key, current);
        if (reason == null) Assert.Null(refused);
        else Assert.Contains(reason, refused);
    }

    [Fact]
    public void A_stored_code_that_is_no_key_falls_back_to_the_default()
    {
        var keys = KeyBindings.CurrentKeys(k => k == "key_jump" ? 99999 : k == "key_run" ? (int)KeyboardKey.F12 : 0);
        Assert.Equal(KeyboardKey.Space, keys["jump"]);
        Assert.Equal(KeyboardKey.LeftShift, keys["run"]);
    }
}
