/*
 * Collects input pushed in by callers and replays it onto an InputFrame at each Poll. The setters
 * overwrite the last value for a name or slot, and Poll writes that value again every time, so a
 * held control is let go only by an explicit false. Clicks form a queue that Poll empties. Null or
 * empty names are ignored.
 */
using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// The on-screen controls (and tests) set state directly; it is reported like any other
/// source on the next poll and stays until changed. Clicks are one-shot.
/// </summary>
internal sealed class UiInputSource : IInputSource
{
    private readonly Dictionary<string, bool> _buttons = new(32, StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(16, StringComparer.Ordinal);
    /// <summary>
    /// Key names match whatever their case, so "Space" and "space" share one entry; button and axis
    /// names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, bool> _keys = new(16, StringComparer.OrdinalIgnoreCase);
    private readonly bool[] _joysticks = new bool[2];
    private readonly List<string> _clicks = new(8);
    private Vector2 _pointerPosition;
    private bool _pointerDown;
    private bool _pointerSet;

    public void SetButton(string name, bool held)
    {
        if (!string.IsNullOrEmpty(name))
        {
            _buttons[name] = held;
        }
    }

    public void SetAxis(string name, float value)
    {
        if (!string.IsNullOrEmpty(name))
        {
            _axes[name] = value;
        }
    }

    public void SetKey(string keyName, bool held)
    {
        if (!string.IsNullOrEmpty(keyName))
        {
            _keys[keyName] = held;
        }
    }

    public void SetJoystick(TouchJoystick joystick, bool pressed)
    {
        int slot = (int)joystick;
        // The uint casts reject both ends in one comparison: -1 becomes 4294967295 and is dropped
        // like 2 would be.
        if ((uint)slot < (uint)_joysticks.Length)
        {
            _joysticks[slot] = pressed;
        }
    }

    public void SetPointer(Vector2 position, bool down)
    {
        _pointerPosition = position;
        _pointerDown = down;
        _pointerSet = true;
    }

    public void Click(string objectName)
    {
        if (!string.IsNullOrEmpty(objectName))
        {
            _clicks.Add(objectName);
        }
    }

    public void Poll(int frame, InputFrame frameState)
    {
        foreach (KeyValuePair<string, bool> pair in _buttons)
        {
            frameState.SetButton(pair.Key, pair.Value);
        }

        foreach (KeyValuePair<string, float> pair in _axes)
        {
            frameState.SetAxis(pair.Key, pair.Value);
        }

        foreach (KeyValuePair<string, bool> pair in _keys)
        {
            frameState.SetKey(pair.Key, pair.Value);
        }

        // Slots are read by literal index but written by enum value, so this pairing holds only
        // while Move is 0 and Action is 1.
        frameState.SetJoystick(TouchJoystick.Move, _joysticks[0]);
        frameState.SetJoystick(TouchJoystick.Action, _joysticks[1]);

        // Before the first SetPointer nothing is written, so the frame's pointer is not
        // overwritten with (0, 0).
        if (_pointerSet)
        {
            frameState.SetPointer(_pointerPosition, _pointerDown);
        }

        // Clicks go out in call order, and a name clicked twice is enqueued twice.
        for (int i = 0; i < _clicks.Count; i++)
        {
            frameState.EnqueueClick(_clicks[i]);
        }

        _clicks.Clear();
    }

    /// <summary>
    /// Forgets names instead of setting them to false, so the next Poll does not mention them at
    /// all; joysticks are still reported, as not pressed.
    /// </summary>
    public void Reset()
    {
        _buttons.Clear();
        _axes.Clear();
        _keys.Clear();
        Array.Clear(_joysticks);
        _clicks.Clear();
        _pointerPosition = Vector2.Zero;
        _pointerDown = false;
        _pointerSet = false;
    }
}
