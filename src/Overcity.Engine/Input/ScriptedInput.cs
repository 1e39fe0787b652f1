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

    /// <summary>Larger than any sane script; a bigger file (or an endless device) is refused unread.</summary>
    public const long MaxScriptBytes = 64L * 1024 * 1024;

    // A set: a script naming many buttons must not cost the square of their number.
    private readonly HashSet<string> _held;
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
        _held = new HashSet<string>(Math.Max(4, names), StringComparer.Ordinal);
        _axes = new Dictionary<string, float>(Math.Max(4, names), StringComparer.Ordinal);
    }

    /// <summary>Every action, sorted by frame (file order within a frame).</summary>
    public IReadOnlyList<ScriptedAction> Actions => _actions;

    /// <summary>The highest frame any line names (0 for an empty script).</summary>
    public int LastFrame { get; }

    /// <summary>
    /// Parses a script. With <paramref name="checkNames"/>, every button, axis and key must be one the
    /// game reads (<see cref="ControlNames"/>); otherwise any name is taken.
    /// </summary>
    public static ScriptedInput Parse(string text, bool checkNames = false)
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
                    var action = ParseLine(line.ToString(), lineNumber);
                    if (checkNames)
                    {
                        CheckName(action);
                    }

                    actions.Add(action);
                }
            }
        }

        return new ScriptedInput(actions);
    }

    /// <summary>
    /// Reads and parses a script file for the game, names checked; read failures, files that are not
    /// regular files or are over <see cref="MaxScriptBytes"/>, and bad lines all throw
    /// <see cref="InputScriptException"/> naming the file.
    /// </summary>
    public static ScriptedInput Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new InputScriptException("input script path is empty");
        }

        string text;
        try
        {
            string full = Path.GetFullPath(path);
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
            var kind = StoredFile.KindOf(target);
            if (kind != StoredFile.EntryKind.Regular)
            {
                throw new InputScriptException($"input script '{Printable(path)}' is not a regular file ({kind.ToString().ToLowerInvariant()})");
            }

            long length = new FileInfo(target).Length;
            if (length > MaxScriptBytes)
            {
                throw new InputScriptException($"input script '{Printable(path)}' is {length} bytes; scripts are limited to {MaxScriptBytes} bytes");
            }

            text = File.ReadAllText(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new InputScriptException($"cannot read input script '{Printable(path)}': {Printable(e.Message)}", 0, e);
        }

        try
        {
            return Parse(text, checkNames: true);
        }
        catch (InputScriptException e)
        {
            throw new InputScriptException($"{Printable(path)}: {e.Message}", e.LineNumber, e);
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

        // Beyond what the game reads, a value only breaks the physics it feeds.
        float limit = ControlNames.AxisLimit(name);
        return new ScriptedAction(lineNumber, frame, ScriptVerb.Axis, name, Math.Clamp(value, -limit, limit), default, false);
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

    private static void CheckName(in ScriptedAction action)
    {
        string name = action.Name;
        switch (action.Verb)
        {
            case ScriptVerb.Hold or ScriptVerb.Release or ScriptVerb.Press when !ControlNames.IsButton(name):
                throw Fail(action.Line, $"unknown button '{name}' (buttons: {string.Join(", ", ControlNames.Buttons)})");
            case ScriptVerb.Axis when !ControlNames.IsAxis(name):
                throw Fail(action.Line, $"unknown axis '{name}' (axes: {string.Join(", ", ControlNames.Axes)})");
            case ScriptVerb.Key when !ControlNames.IsKey(name):
                throw Fail(action.Line, $"unknown key '{name}' (keys: A-Z, 0-9, Escape, Tab, Enter)");
        }
    }

    private static InputScriptException Fail(int lineNumber, string what) =>
        new($"line {lineNumber}: {Printable(what)}", lineNumber);

    /// <summary>The text with control and format characters shown as \uXXXX, safe to print to a terminal.</summary>
    public static string Printable(string text)
    {
        if (text == null)
        {
            return "";
        }

        System.Text.StringBuilder sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            var category = char.GetUnicodeCategory(c);
            bool unsafeChar = category is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.Surrogate;
            if (!unsafeChar)
            {
                sb?.Append(c);
                continue;
            }

            sb ??= new System.Text.StringBuilder(text, 0, i, text.Length + 16);
            sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }

        return sb?.ToString() ?? text;
    }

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

        foreach (string held in _held)
        {
            frameState.SetButton(held, true);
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
                _held.Add(action.Name);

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
