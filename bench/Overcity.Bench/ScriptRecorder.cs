using System.Globalization;
using System.Text;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>
/// The script generators' one input: each change of a control is written as a script line, and the
/// run reads its input only through those lines (parsed back before the frame they are for runs), so
/// replaying the written file is the same run. Axes go in 0.05 steps; buttons, joysticks and axes
/// write a line only when they change; keys, clicks and presses are one-frame lines.
/// </summary>
public sealed class ScriptRecorder : IInputSource
{
    private readonly StringBuilder _text = new();
    private ScriptedInput _input = ScriptedInput.Parse("");
    private bool _dirty;
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly InputFrame _scratch = new();
    private bool _move, _action;

    /// <summary>The frame the next lines are for.</summary>
    public int Frame;

    public string Text => _text.ToString();

    /// <summary>A line as it stands (its own frame first).</summary>
    public void Add(string line)
    {
        _text.Append(line).Append('\n');
        _dirty = true;
    }

    /// <summary>Takes over lines made elsewhere, and the held buttons and axes they leave.</summary>
    public void AddPrefix(List<string> lines)
    {
        foreach (var line in lines)
        {
            Add(line);
            var parts = line.Split(' ');
            if (parts.Length >= 3 && parts[1] == "hold") _held.Add(string.Join(' ', parts[2..]));
            else if (parts.Length >= 3 && parts[1] == "release") _held.Remove(string.Join(' ', parts[2..]));
            else if (parts.Length >= 4 && parts[1] == "axis") _axes[string.Join(' ', parts[2..^1])] = float.Parse(parts[^1], CultureInfo.InvariantCulture);
            else if (parts.Length >= 4 && parts[1] == "joystick" && parts[2] == "action") _action = parts[3] == "down";
        }
    }

    public void Axis(string name, float value)
    {
        value = MathF.Round(Math.Clamp(value, -1f, 1f) * 20f) / 20f + 0f;   // 0.05 steps; no "-0"
        _axes.TryGetValue(name, out float old);
        if (old == value) return;
        _axes[name] = value;
        Add($"{Frame} axis {name} {value.ToString("0.##", CultureInfo.InvariantCulture)}");
    }

    /// <summary>Holds or releases a named button (a line only when it changes).</summary>
    public void Hold(string button, bool down)
    {
        if (down ? !_held.Add(button) : !_held.Remove(button)) return;
        Add($"{Frame} {(down ? "hold" : "release")} {button}");
    }

    public void Move(bool down)
    {
        if (down == _move) return;
        _move = down;
        Add($"{Frame} joystick move {(down ? "down" : "up")}");
    }

    public void Action(bool down)
    {
        if (down == _action) return;
        _action = down;
        Add($"{Frame} joystick action {(down ? "down" : "up")}");
    }

    public bool ActionDown => _action;

    /// <summary>A raw key down for this one frame (a button's shortcut).</summary>
    public void Key(string name) => Add($"{Frame} key {name}");

    public void Click(string objectName) => Add($"{Frame} click {objectName}");

    public void Press(string button) => Add($"{Frame} press {button}");

    /// <summary>
    /// Closes a finished advert card with its key in this frame, as a player would; the card takes the
    /// press, so the game goes on exactly as it would have, and a window replay shows the game again.
    /// </summary>
    public void CloseFinishedAdvert()
    {
        if (AdvertCardKeys.CardClosable) Key(AdvertCardKeys.ScriptKey);
    }

    public void Poll(int frame, InputFrame frameState)
    {
        if (_dirty)
        {
            _input = ScriptedInput.Parse(_text.ToString());
            _dirty = false;
            // a fresh parse would fire again the one-frame lines (keys) of frames already played
            if (frame > 1) _input.Poll(frame - 1, _scratch);
        }
        _input.Poll(frame, frameState);
    }
}
