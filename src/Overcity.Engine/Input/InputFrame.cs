using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// One frame of input, written by the sources during <see cref="TouchControls.BeginFrame"/>.
/// Several sources write into the same frame and their writes combine: held buttons,
/// keys, joysticks and the pointer button are OR-ed, an axis keeps the value of largest
/// magnitude, clicks queue in the order written. The frame starts every poll empty,
/// except the pointer position, which stays where it was until a source moves it.
/// </summary>
public sealed class InputFrame
{
    private const int InitialNames = 32;

    private readonly NameTable _buttonNames = new(InitialNames, StringComparer.Ordinal);
    private bool[] _buttons = new bool[InitialNames];
    private bool[] _buttonsBefore = new bool[InitialNames];

    private readonly NameTable _axisNames = new(InitialNames, StringComparer.Ordinal);
    private float[] _axes = new float[InitialNames];

    // Key names are matched without case: "C" and "c" are the same key.
    private readonly NameTable _keyNames = new(InitialNames, StringComparer.OrdinalIgnoreCase);
    private bool[] _keys = new bool[InitialNames];
    private bool[] _keysBefore = new bool[InitialNames];

    private readonly bool[] _joysticks = new bool[2];
    private readonly bool[] _joysticksBefore = new bool[2];

    private readonly List<string> _clicks = new(16);

    private Vector2 _pointerPosition;
    private bool _pointerWritten;
    private bool _pointerDown;
    private bool _pointerDownBefore;

    // ---- written by sources ----

    /// <summary>Reports a button as held (true) or not (false). Held wins over not held from another source.</summary>
    public void SetButton(string name, bool held)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        int slot = _buttonNames.GetOrAdd(name, out bool grown);
        if (grown)
        {
            Array.Resize(ref _buttons, _buttonNames.Capacity);
            Array.Resize(ref _buttonsBefore, _buttonNames.Capacity);
        }

        _buttons[slot] |= held;
    }

    /// <summary>Reports an axis value; of all values written this frame the one of largest magnitude wins.</summary>
    public void SetAxis(string name, float value)
    {
        if (string.IsNullOrEmpty(name) || !float.IsFinite(value))
        {
            return;
        }

        int slot = _axisNames.GetOrAdd(name, out bool grown);
        if (grown)
        {
            Array.Resize(ref _axes, _axisNames.Capacity);
        }

        if (MathF.Abs(value) > MathF.Abs(_axes[slot]))
        {
            _axes[slot] = value;
        }
    }

    /// <summary>Reports an on-screen joystick as pressed or not.</summary>
    public void SetJoystick(TouchJoystick joystick, bool pressed)
    {
        int slot = (int)joystick;
        if ((uint)slot < (uint)_joysticks.Length)
        {
            _joysticks[slot] |= pressed;
        }
    }

    /// <summary>Reports a raw keyboard key (desktop-only bindings) as held or not.</summary>
    public void SetKey(string keyName, bool held)
    {
        if (string.IsNullOrEmpty(keyName))
        {
            return;
        }

        int slot = _keyNames.GetOrAdd(keyName, out bool grown);
        if (grown)
        {
            Array.Resize(ref _keys, _keyNames.Capacity);
            Array.Resize(ref _keysBefore, _keyNames.Capacity);
        }

        _keys[slot] |= held;
    }

    /// <summary>
    /// Reports the pointer in screen pixels (origin top-left) and whether its primary button is down.
    /// When two sources write, a source with the button down keeps the position over one without.
    /// </summary>
    public void SetPointer(Vector2 position, bool down)
    {
        if (!_pointerWritten || down || !_pointerDown)
        {
            _pointerPosition = position;
        }

        _pointerWritten = true;
        _pointerDown |= down;
    }

    /// <summary>Queues a click on the UI button of the active scene object named <paramref name="objectName"/>.</summary>
    public void EnqueueClick(string objectName)
    {
        if (!string.IsNullOrEmpty(objectName))
        {
            _clicks.Add(objectName);
        }
    }

    // ---- read back: what has been written this frame ----

    public bool GetButton(string name)
    {
        int slot = _buttonNames.Find(name);
        return slot >= 0 && _buttons[slot];
    }

    public float GetAxis(string name)
    {
        int slot = _axisNames.Find(name);
        return slot >= 0 ? _axes[slot] : 0f;
    }

    public bool GetKey(string keyName)
    {
        int slot = _keyNames.Find(keyName);
        return slot >= 0 && _keys[slot];
    }

    public bool IsJoystickPressed(TouchJoystick joystick)
    {
        int slot = (int)joystick;
        return (uint)slot < (uint)_joysticks.Length && _joysticks[slot];
    }

    public Vector2 PointerPosition => _pointerPosition;

    public bool PointerDown => _pointerDown;

    /// <summary>Clicks queued this frame, in order. Iterate by index: no enumerator allocation.</summary>
    public IReadOnlyList<string> Clicks => _clicks;

    // ---- edges against the previous frame, for TouchControls ----

    internal bool ButtonWentDown(string name)
    {
        int slot = _buttonNames.Find(name);
        return slot >= 0 && _buttons[slot] && !_buttonsBefore[slot];
    }

    internal bool ButtonWentUp(string name)
    {
        int slot = _buttonNames.Find(name);
        return slot >= 0 && !_buttons[slot] && _buttonsBefore[slot];
    }

    internal bool KeyWentDown(string keyName)
    {
        int slot = _keyNames.Find(keyName);
        return slot >= 0 && _keys[slot] && !_keysBefore[slot];
    }

    internal bool KeyWentUp(string keyName)
    {
        int slot = _keyNames.Find(keyName);
        return slot >= 0 && !_keys[slot] && _keysBefore[slot];
    }

    internal bool JoystickWentDown(TouchJoystick joystick) =>
        IsJoystickPressed(joystick) && !_joysticksBefore[(int)joystick];

    internal bool JoystickWentUp(TouchJoystick joystick)
    {
        int slot = (int)joystick;
        return (uint)slot < (uint)_joysticks.Length && !_joysticks[slot] && _joysticksBefore[slot];
    }

    internal bool PointerWentDown => _pointerDown && !_pointerDownBefore;

    internal bool PointerWentUp => !_pointerDown && _pointerDownBefore;

    internal void ClearClicks() => _clicks.Clear();

    /// <summary>Makes the current state the previous one and empties the frame for the next poll.</summary>
    internal void Advance()
    {
        int buttons = _buttonNames.Count;
        Array.Copy(_buttons, _buttonsBefore, buttons);
        Array.Clear(_buttons, 0, buttons);

        Array.Clear(_axes, 0, _axisNames.Count);

        int keys = _keyNames.Count;
        Array.Copy(_keys, _keysBefore, keys);
        Array.Clear(_keys, 0, keys);

        Array.Copy(_joysticks, _joysticksBefore, _joysticks.Length);
        Array.Clear(_joysticks);

        _pointerDownBefore = _pointerDown;
        _pointerDown = false;
        _pointerWritten = false;

        _clicks.Clear();
    }

    /// <summary>Forgets every name and all state, previous frame included.</summary>
    internal void Reset()
    {
        _buttonNames.Clear();
        Array.Clear(_buttons);
        Array.Clear(_buttonsBefore);
        _axisNames.Clear();
        Array.Clear(_axes);
        _keyNames.Clear();
        Array.Clear(_keys);
        Array.Clear(_keysBefore);
        Array.Clear(_joysticks);
        Array.Clear(_joysticksBefore);
        _clicks.Clear();
        _pointerPosition = Vector2.Zero;
        _pointerWritten = false;
        _pointerDown = false;
        _pointerDownBefore = false;
    }
}
