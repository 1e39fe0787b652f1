using System.Globalization;
using System.Text;

namespace Overcity.Engine;

/// <summary>
/// Passes another source's input through unchanged and writes it down as an input script (see
/// <see cref="ScriptedInput"/>), so a session played by hand can be played again: held buttons and
/// joysticks as hold/release lines, axes whenever their value changes (written so they read back
/// bit for bit), raw keys as one key line per frame held, clicks as click lines. The pointer is not
/// written: a replay drives the game through what the bindings made of it.
/// </summary>
public sealed class InputRecorder : IInputSource
{
    private readonly IInputSource _inner;
    private readonly InputFrame _seen = new();
    private readonly StringBuilder _lines = new(4096);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<string> _scratch = new();
    private readonly bool[] _joysticks = new bool[2];

    public InputRecorder(IInputSource inner) => _inner = inner;

    /// <summary>The last frame polled.</summary>
    public int LastFrame { get; private set; }

    public void Poll(int frame, InputFrame frameState)
    {
        LastFrame = frame;
        _seen.BeginPoll();
        _inner?.Poll(frame, _seen);
        Write(frame);
        Copy(frameState);
    }

    private void Write(int frame)
    {
        for (int i = 0; i < _seen.ButtonCount; i++)
        {
            string name = _seen.ButtonNameAt(i);
            bool held = _seen.ButtonAt(i);
            if (held && _held.Add(name)) Line(frame, "hold ", name);
            else if (!held && _held.Remove(name)) Line(frame, "release ", name);
        }

        for (int i = 0; i < _seen.AxisCount; i++)
        {
            string name = _seen.AxisNameAt(i);
            float value = _seen.AxisAt(i);
            _axes.TryGetValue(name, out float before);
            if (BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(before)) continue;
            _axes[name] = value;
            Line(frame, "axis ", name + " " + value.ToString("R", CultureInfo.InvariantCulture));
        }

        for (int i = 0; i < _seen.KeyCount; i++)
            if (_seen.KeyAt(i)) Line(frame, "key ", _seen.KeyNameAt(i));

        for (int j = 0; j < _joysticks.Length; j++)
        {
            bool pressed = _seen.IsJoystickPressed((TouchJoystick)j);
            if (pressed == _joysticks[j]) continue;
            _joysticks[j] = pressed;
            Line(frame, "joystick ", (j == 0 ? "move " : "action ") + (pressed ? "down" : "up"));
        }

        var clicks = _seen.Clicks;
        for (int i = 0; i < clicks.Count; i++) Line(frame, "click ", clicks[i]);
    }

    private void Line(int frame, string verb, string rest) =>
        _lines.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(verb).Append(rest).Append('\n');

    private void Copy(InputFrame into)
    {
        for (int i = 0; i < _seen.ButtonCount; i++)
            if (_seen.ButtonAt(i)) into.SetButton(_seen.ButtonNameAt(i), true);
        for (int i = 0; i < _seen.AxisCount; i++)
            if (_seen.AxisAt(i) != 0f) into.SetAxis(_seen.AxisNameAt(i), _seen.AxisAt(i));
        for (int i = 0; i < _seen.KeyCount; i++)
            if (_seen.KeyAt(i)) into.SetKey(_seen.KeyNameAt(i), true);
        for (int j = 0; j < _joysticks.Length; j++)
            if (_seen.IsJoystickPressed((TouchJoystick)j)) into.SetJoystick((TouchJoystick)j, true);
        if (_seen.PointerWritten) into.SetPointer(_seen.PointerPosition, _seen.PointerDown);
        var clicks = _seen.Clicks;
        for (int i = 0; i < clicks.Count; i++) into.EnqueueClick(clicks[i]);
    }

    /// <summary>
    /// The script so far: a first line <c># run: </c><paramref name="runOptions"/> (with the frame
    /// count appended as <c>--frames</c>), then one action a line in frame order.
    /// </summary>
    public string ToScript(string runOptions)
    {
        var text = new StringBuilder(_lines.Length + 128);
        text.Append("# run: ").Append(runOptions);
        if (!string.IsNullOrEmpty(runOptions)) text.Append(' ');
        text.Append("--frames ").Append(LastFrame.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("# recorded from a window session; replay with --headless --input this file and the options above\n");
        text.Append(_lines);
        return text.ToString();
    }
}
