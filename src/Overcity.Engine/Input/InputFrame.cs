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
    // edges since the last fixed step: a frame without a step must not lose a press
    private bool[] _buttonsDownForStep = new bool[InitialNames];
    private bool[] _buttonsUpForStep = new bool[InitialNames];

    private readonly NameTable _axisNames = new(InitialNames, StringComparer.Ordinal);
    private float[] _axes = new float[InitialNames];

    // Key names are matched without case: "C" and "c" are the same key.
    private readonly NameTable _keyNames = new(InitialNames, StringComparer.OrdinalIgnoreCase);
    private bool[] _keys = new bool[InitialNames];
    private bool[] _keysBefore = new bool[InitialNames];
    private bool[] _keysDownForStep = new bool[InitialNames];
    private bool[] _keysUpForStep = new bool[InitialNames];
    // keys something took from the game (TakeKey): they read as up until their sources let go
    private bool[] _keysTaken = new bool[InitialNames];

    private readonly bool[] _joysticks = new bool[2];
    private readonly bool[] _joysticksBefore = new bool[2];
    private readonly bool[] _joysticksDownForStep = new bool[2];
    private readonly bool[] _joysticksUpForStep = new bool[2];

    private readonly List<string> _clicks = new(16);

    private Vector2 _pointerPosition;
    private bool _pointerWritten;
    private bool _pointerDown;
    private bool _pointerDownBefore;
    private bool _pointerDownForStep;
    private bool _pointerUpForStep;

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
            Array.Resize(ref _buttonsDownForStep, _buttonNames.Capacity);
            Array.Resize(ref _buttonsUpForStep, _buttonNames.Capacity);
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
            Array.Resize(ref _keysDownForStep, _keyNames.Capacity);
            Array.Resize(ref _keysUpForStep, _keyNames.Capacity);
            Array.Resize(ref _keysTaken, _keyNames.Capacity);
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

    // ---- edges since the last fixed step, for reads inside a fixed step ----

    internal bool ButtonWentDownForStep(string name)
    {
        int slot = _buttonNames.Find(name);
        return slot >= 0 && _buttonsDownForStep[slot];
    }

    internal bool ButtonWentUpForStep(string name)
    {
        int slot = _buttonNames.Find(name);
        return slot >= 0 && _buttonsUpForStep[slot];
    }

    internal bool KeyWentDownForStep(string keyName)
    {
        int slot = _keyNames.Find(keyName);
        return slot >= 0 && _keysDownForStep[slot];
    }

    internal bool KeyWentUpForStep(string keyName)
    {
        int slot = _keyNames.Find(keyName);
        return slot >= 0 && _keysUpForStep[slot];
    }

    internal bool JoystickWentDownForStep(TouchJoystick joystick)
    {
        int slot = (int)joystick;
        return (uint)slot < (uint)_joysticks.Length && _joysticksDownForStep[slot];
    }

    internal bool JoystickWentUpForStep(TouchJoystick joystick)
    {
        int slot = (int)joystick;
        return (uint)slot < (uint)_joysticks.Length && _joysticksUpForStep[slot];
    }

    internal bool PointerWentDownForStep => _pointerDownForStep;

    internal bool PointerWentUpForStep => _pointerUpForStep;

    /// <summary>
    /// Takes a key from the game for this press: it reads as up from this frame on, and stays up while
    /// the sources still hold it (see <see cref="KeepTakenKeysUp"/>), so a long press is not seen later.
    /// </summary>
    internal void TakeKey(string keyName)
    {
        int slot = _keyNames.Find(keyName);
        if (slot < 0 || !_keys[slot]) return;
        _keys[slot] = false;
        _keysTaken[slot] = true;
    }

    /// <summary>After the sources have written a frame: keys taken earlier stay up until they are let go.</summary>
    internal void KeepTakenKeysUp()
    {
        for (int i = 0, n = _keyNames.Count; i < n; i++)
        {
            if (!_keysTaken[i]) continue;
            if (_keys[i]) _keys[i] = false;
            else _keysTaken[i] = false;
        }
    }

    /// <summary>After the sources have written a frame: adds its edges to those waiting for the next fixed step.</summary>
    internal void HoldEdgesForStep()
    {
        for (int i = 0, n = _buttonNames.Count; i < n; i++)
        {
            _buttonsDownForStep[i] |= _buttons[i] && !_buttonsBefore[i];
            _buttonsUpForStep[i] |= !_buttons[i] && _buttonsBefore[i];
        }

        for (int i = 0, n = _keyNames.Count; i < n; i++)
        {
            _keysDownForStep[i] |= _keys[i] && !_keysBefore[i];
            _keysUpForStep[i] |= !_keys[i] && _keysBefore[i];
        }

        for (int i = 0; i < _joysticks.Length; i++)
        {
            _joysticksDownForStep[i] |= _joysticks[i] && !_joysticksBefore[i];
            _joysticksUpForStep[i] |= !_joysticks[i] && _joysticksBefore[i];
        }

        _pointerDownForStep |= PointerWentDown;
        _pointerUpForStep |= PointerWentUp;
    }

    /// <summary>A fixed step has seen the held edges; the next step sees only newer ones.</summary>
    internal void ClearEdgesForStep()
    {
        Array.Clear(_buttonsDownForStep);
        Array.Clear(_buttonsUpForStep);
        Array.Clear(_keysDownForStep);
        Array.Clear(_keysUpForStep);
        Array.Clear(_joysticksDownForStep);
        Array.Clear(_joysticksUpForStep);
        _pointerDownForStep = false;
        _pointerUpForStep = false;
    }

    internal void ClearClicks() => _clicks.Clear();

    // ---- by slot, for the recorder ----

    internal int ButtonCount => _buttonNames.Count;
    internal string ButtonNameAt(int slot) => _buttonNames.NameAt(slot);
    internal bool ButtonAt(int slot) => _buttons[slot];
    internal int AxisCount => _axisNames.Count;
    internal string AxisNameAt(int slot) => _axisNames.NameAt(slot);
    internal float AxisAt(int slot) => _axes[slot];
    internal int KeyCount => _keyNames.Count;
    internal string KeyNameAt(int slot) => _keyNames.NameAt(slot);
    internal bool KeyAt(int slot) => _keys[slot];
    internal bool PointerWritten => _pointerWritten;

    /// <summary>Empties the frame for a fresh poll (keeps the names and the previous state).</summary>
    internal void BeginPoll() => Advance();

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
        Array.Clear(_keysTaken);
        Array.Clear(_joysticks);
        Array.Clear(_joysticksBefore);
        ClearEdgesForStep();
        _clicks.Clear();
        _pointerPosition = Vector2.Zero;
        _pointerWritten = false;
        _pointerDown = false;
        _pointerDownBefore = false;
    }
}
