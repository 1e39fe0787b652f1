using System.Globalization;

namespace Overcity.Engine;

/// <summary>What one line of an input script does.</summary>
public enum ScriptVerb
{
    Hold,
    Release,
    Press,
    Axis,
    Joystick,
    Click,
    Key,
}

/// <summary>One parsed line of an input script.</summary>
public readonly record struct ScriptedAction(int Line, int Frame, ScriptVerb Verb, string Name, float Value, TouchJoystick Joystick, bool Down);

/// <summary>A line of an input script that cannot be used; <see cref="LineNumber"/> is 0 when the fault is not on a line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message, int lineNumber = 0, Exception inner = null)
        : base(message, inner)
    {
        LineNumber = lineNumber;
    }

    public int LineNumber { get; }
}

/// <summary>
/// Input played back from a script, for tests and automation. One action a line:
/// <code>
/// &lt;frame&gt; hold &lt;Button&gt;                 held until released
/// &lt;frame&gt; release &lt;Button&gt;
/// &lt;frame&gt; press &lt;Button&gt;                held for that one frame
/// &lt;frame&gt; axis &lt;Axis&gt; &lt;value&gt;           stays until changed
/// &lt;frame&gt; joystick move|action down|up
/// &lt;frame&gt; click &lt;ObjectName&gt;            the UI button of the active scene object of that name
/// &lt;frame&gt; key &lt;KeyName&gt;                 a raw keyboard key, down for that one frame
/// </code>
/// Frames are the engine's frame count: the first frame is 1. '#' starts a comment anywhere
/// on a line; blank lines are ignored; lines need not be in frame order (same-frame lines
/// apply in file order). Names may contain spaces: a button, object or key name is the rest
/// of the line; an axis name is everything between the verb and the last word, which is
/// the value (a number with '.' as decimal point).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly ScriptedAction[] _actions;   // every line, sorted by frame
    private readonly ScriptedAction[] _lasting;   // hold, release, axis, joystick
    private readonly ScriptedAction[] _pulses;    // press, key, click

    private readonly List<string> _held;
    private readonly Dictionary<string, float> _axes;
    private readonly bool[] _joysticks = new bool[2];
    private int _lastingCursor;
    private int _pulseCursor;
    private int _lastFrame;

    private ScriptedInput(List<ScriptedAction> actions)
    {
        // Stable sort: same-frame actions keep file order.
        ScriptedAction[] sorted = actions.ToArray();
        int[] order = new int[sorted.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            int byFrame = sorted[a].Frame.CompareTo(sorted[b].Frame);
            return byFrame != 0 ? byFrame : a.CompareTo(b);
        });
        _actions = new ScriptedAction[sorted.Length];
        for (int i = 0; i < order.Length; i++)
        {
            _actions[i] = sorted[order[i]];
        }

        var lasting = new List<ScriptedAction>(_actions.Length);
        var pulses = new List<ScriptedAction>(_actions.Length);
        int names = 0;
        foreach (ScriptedAction action in _actions)
        {
            bool isPulse = action.Verb is ScriptVerb.Press or ScriptVerb.Key or ScriptVerb.Click;
            (isPulse ? pulses : lasting).Add(action);
            if (action.Verb is ScriptVerb.Hold or ScriptVerb.Axis)
            {
                names++;
            }

            LastFrame = Math.Max(LastFrame, action.Frame);
        }

        _lasting = lasting.ToArray();
        _pulses = pulses.ToArray();
        _held = new List<string>(Math.Max(4, names));
        _axes = new Dictionary<string, float>(Math.Max(4, names), StringComparer.Ordinal);
    }

    /// <summary>Every action, sorted by frame (file order within a frame).</summary>
    public IReadOnlyList<ScriptedAction> Actions => _actions;

    /// <summary>The highest frame any line names (0 for an empty script).</summary>
    public int LastFrame { get; }

    public static ScriptedInput Parse(string text)
    {
        var actions = new List<ScriptedAction>();
        if (text != null)
        {
            int lineNumber = 0;
            foreach (ReadOnlySpan<char> rawLine in text.AsSpan().EnumerateLines())
            {
                lineNumber++;
                ReadOnlySpan<char> line = rawLine;
                int hash = line.IndexOf('#');
                if (hash >= 0)
                {
                    line = line[..hash];
                }

                line = line.Trim();
                if (!line.IsEmpty)
                {
                    actions.Add(ParseLine(line.ToString(), lineNumber));
                }
            }
        }

        return new ScriptedInput(actions);
    }

    /// <summary>Reads and parses a script file; read failures and bad lines both throw <see cref="InputScriptException"/> naming the file.</summary>
    public static ScriptedInput Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new InputScriptException("input script path is empty");
        }

        string text;
        try
        {
            text = File.ReadAllText(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new InputScriptException($"cannot read input script '{path}': {e.Message}", 0, e);
        }

        try
        {
            return Parse(text);
        }
        catch (InputScriptException e)
        {
            throw new InputScriptException($"{path}: {e.Message}", e.LineNumber, e);
        }
    }

    private static ScriptedAction ParseLine(string line, int lineNumber)
    {
        int verbStart = NextWord(line, 0, out int frameEnd);
        string frameText = line[..frameEnd];
        if (!int.TryParse(frameText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int frame))
        {
            throw Fail(lineNumber, $"bad frame number '{frameText}'");
        }

        if (frame < 0)
        {
            throw Fail(lineNumber, $"negative frame {frame}");
        }

        if (frame == 0)
        {
            throw Fail(lineNumber, "frame 0 never runs; the first frame is 1");
        }

        if (verbStart >= line.Length)
        {
            throw Fail(lineNumber, "missing verb after the frame number");
        }

        int restStart = NextWord(line, verbStart, out int verbEnd);
        string verbText = line[verbStart..verbEnd];
        string rest = line[restStart..].Trim();

        ScriptVerb verb = verbText.ToLowerInvariant() switch
        {
            "hold" => ScriptVerb.Hold,
            "release" => ScriptVerb.Release,
            "press" => ScriptVerb.Press,
            "axis" => ScriptVerb.Axis,
            "joystick" => ScriptVerb.Joystick,
            "click" => ScriptVerb.Click,
            "key" => ScriptVerb.Key,
            _ => throw Fail(lineNumber, $"unknown verb '{verbText}' (expected hold, release, press, axis, joystick, click or key)"),
        };

        switch (verb)
        {
            case ScriptVerb.Axis:
                return ParseAxis(rest, lineNumber, frame);
            case ScriptVerb.Joystick:
                return ParseJoystick(rest, lineNumber, frame);
            default:
                if (rest.Length == 0)
                {
                    string what = verb switch
                    {
                        ScriptVerb.Click => "an object name",
                        ScriptVerb.Key => "a key name",
                        _ => "a button name",
                    };
                    throw Fail(lineNumber, $"missing name: '{verbText}' needs {what}");
                }

                return new ScriptedAction(lineNumber, frame, verb, rest, 0f, default, false);
        }
    }

    private static ScriptedAction ParseAxis(string rest, int lineNumber, int frame)
    {
        int lastSpace = rest.LastIndexOfAny([' ', '\t']);
        if (rest.Length == 0 || lastSpace < 0)
        {
            throw Fail(lineNumber, rest.Length == 0
                ? "missing name: 'axis' needs an axis name and a value"
                : $"'axis {rest}' needs an axis name and a value");
        }

        string name = rest[..lastSpace].Trim();
        string valueText = rest[(lastSpace + 1)..];
        if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            throw Fail(lineNumber, $"bad value '{valueText}' for axis '{name}'");
        }

        return new ScriptedAction(lineNumber, frame, ScriptVerb.Axis, name, value, default, false);
    }

    private static ScriptedAction ParseJoystick(string rest, int lineNumber, int frame)
    {
        string[] words = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2)
        {
            throw Fail(lineNumber, $"bad joystick line '{rest}': expected 'joystick move|action down|up'");
        }

        TouchJoystick joystick = words[0].ToLowerInvariant() switch
        {
            "move" => TouchJoystick.Move,
            "action" => TouchJoystick.Action,
            _ => throw Fail(lineNumber, $"bad joystick word '{words[0]}': expected move or action"),
        };
        bool down = words[1].ToLowerInvariant() switch
        {
            "down" => true,
            "up" => false,
            _ => throw Fail(lineNumber, $"bad joystick word '{words[1]}': expected down or up"),
        };
        return new ScriptedAction(lineNumber, frame, ScriptVerb.Joystick, null, 0f, joystick, down);
    }

    /// <summary>Finds the end of the word at <paramref name="start"/> and returns where the next word starts.</summary>
    private static int NextWord(string line, int start, out int wordEnd)
    {
        int i = start;
        while (i < line.Length && !char.IsWhiteSpace(line[i]))
        {
            i++;
        }

        wordEnd = i;
        while (i < line.Length && char.IsWhiteSpace(line[i]))
        {
            i++;
        }

        return i;
    }

    private static InputScriptException Fail(int lineNumber, string what) =>
        new($"line {lineNumber}: {what}", lineNumber);

    /// <summary>
    /// Reports the script's state at <paramref name="frame"/>. Meant to be called with rising
    /// frames; a one-frame action skipped over by a jump in frames still fires once, late.
    /// Going back in frames replays the script from the start.
    /// </summary>
    public void Poll(int frame, InputFrame frameState)
    {
        if (frame < _lastFrame)
        {
            Rewind();
        }

        if (frame > _lastFrame)
        {
            // One-frame actions of frames already reported are done.
            while (_pulseCursor < _pulses.Length && _pulses[_pulseCursor].Frame <= _lastFrame)
            {
                _pulseCursor++;
            }

            _lastFrame = frame;
        }

        while (_lastingCursor < _lasting.Length && _lasting[_lastingCursor].Frame <= frame)
        {
            Apply(in _lasting[_lastingCursor]);
            _lastingCursor++;
        }

        for (int i = 0; i < _held.Count; i++)
        {
            frameState.SetButton(_held[i], true);
        }

        foreach (KeyValuePair<string, float> axis in _axes)
        {
            frameState.SetAxis(axis.Key, axis.Value);
        }

        frameState.SetJoystick(TouchJoystick.Move, _joysticks[(int)TouchJoystick.Move]);
        frameState.SetJoystick(TouchJoystick.Action, _joysticks[(int)TouchJoystick.Action]);

        for (int i = _pulseCursor; i < _pulses.Length && _pulses[i].Frame <= frame; i++)
        {
            ref readonly ScriptedAction pulse = ref _pulses[i];
            switch (pulse.Verb)
            {
                case ScriptVerb.Press:
                    frameState.SetButton(pulse.Name, true);
                    break;
                case ScriptVerb.Key:
                    frameState.SetKey(pulse.Name, true);
                    break;
                case ScriptVerb.Click:
                    frameState.EnqueueClick(pulse.Name);
                    break;
            }
        }
    }

    private void Apply(in ScriptedAction action)
    {
        switch (action.Verb)
        {
            case ScriptVerb.Hold:
                if (!_held.Contains(action.Name))
                {
                    _held.Add(action.Name);
                }

                break;
            case ScriptVerb.Release:
                _held.Remove(action.Name);
                break;
            case ScriptVerb.Axis:
                _axes[action.Name] = action.Value;
                break;
            case ScriptVerb.Joystick:
                _joysticks[(int)action.Joystick] = action.Down;
                break;
        }
    }

    private void Rewind()
    {
        _held.Clear();
        _axes.Clear();
        Array.Clear(_joysticks);
        _lastingCursor = 0;
        _pulseCursor = 0;
        _lastFrame = 0;
    }
}
