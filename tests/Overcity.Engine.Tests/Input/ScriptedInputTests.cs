/*
 * Pins down the text format of input scripts and what a parsed script does to an InputFrame as
 * frames go by. The first class parses lines such as "5 hold Run" and checks the actions' fields,
 * their order and the error for each bad line. The second polls a script frame by frame through
 * PollAt, which advances one InputFrame and lets the script fill it, and then reads buttons, axes,
 * keys and clicks back. Neither goes through the static TouchControls, so they need no shared
 * collection.
 */
using Overcity.Engine;

namespace Overcity.Engine.Tests.Input;

public class ScriptedInputParseTests
{
    /// <summary>
    /// Rows hold the line and the expected frame, verb, name and value. Only the outer whitespace
    /// of a name is trimmed: "Mouse   Y" keeps its three inner spaces. For an axis the last word is
    /// the value and what stands before it is the name, and a # starts a comment even with no space
    /// before it.
    /// </summary>
    public static TheoryData<string, int, ScriptVerb, string, float> SingleLines => new()
    {
        { "5 hold Run", 5, ScriptVerb.Hold, "Run", 0f },
        { "7 release Run", 7, ScriptVerb.Release, "Run", 0f },
        { "1 press Jump", 1, ScriptVerb.Press, "Jump", 0f },
        { "3 axis Horizontal -0.75", 3, ScriptVerb.Axis, "Horizontal", -0.75f },
        { "3 axis Mouse X 2.5", 3, ScriptVerb.Axis, "Mouse X", 2.5f },
        { "3 axis  Mouse   Y\t1e-1  ", 3, ScriptVerb.Axis, "Mouse   Y", 0.1f },
        { "9 click Buy Gun Button", 9, ScriptVerb.Click, "Buy Gun Button", 0f },
        { "2 key C", 2, ScriptVerb.Key, "C", 0f },
        { "2 key Left Shift", 2, ScriptVerb.Key, "Left Shift", 0f },
        { "  4   HOLD   Left Turn  # turn left", 4, ScriptVerb.Hold, "Left Turn", 0f },
        { "10 press Flash#no space before comment", 10, ScriptVerb.Press, "Flash", 0f },
    };

    [Theory]
    [MemberData(nameof(SingleLines))]
    public void Parses_each_verb(string line, int frame, ScriptVerb verb, string name, float value)
    {
        ScriptedInput script = ScriptedInput.Parse(line);

        ScriptedAction action = Assert.Single(script.Actions);
        Assert.Equal(frame, action.Frame);
        Assert.Equal(verb, action.Verb);
        Assert.Equal(name, action.Name);
        Assert.Equal(value, action.Value, 1e-6f);
        Assert.Equal(1, action.Line);
    }

    [Theory]
    [InlineData("4 joystick move down", TouchJoystick.Move, true)]
    [InlineData("4 joystick Move UP", TouchJoystick.Move, false)]
    [InlineData("4 joystick action down # aim", TouchJoystick.Action, true)]
    [InlineData("4 joystick   action\tup", TouchJoystick.Action, false)]
    public void Parses_joystick_lines(string line, TouchJoystick joystick, bool down)
    {
        ScriptedAction action = Assert.Single(ScriptedInput.Parse(line).Actions);

        Assert.Equal(ScriptVerb.Joystick, action.Verb);
        Assert.Equal(joystick, action.Joystick);
        Assert.Equal(down, action.Down);
    }

    [Fact]
    public void Skips_comments_and_blank_lines_and_sorts_by_frame_keeping_file_order()
    {
        const string text = "# a whole-line comment\r\n\r\n   \n30 release Run\n10 hold Run\n\t# indented comment\n10 press Jump\n20 axis Vertical 1\n";

        ScriptedInput script = ScriptedInput.Parse(text);

        Assert.Equal(4, script.Actions.Count);
        Assert.Equal([10, 10, 20, 30], script.Actions.Select(a => a.Frame));
        // Both frame 10 actions keep their order in the text, hold before press, so the sort has
        // to be stable.
        Assert.Equal([ScriptVerb.Hold, ScriptVerb.Press, ScriptVerb.Axis, ScriptVerb.Release], script.Actions.Select(a => a.Verb));
        Assert.Equal([5, 7, 8, 4], script.Actions.Select(a => a.Line));
        Assert.Equal(30, script.LastFrame);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("# only a comment", 0)]
    public void Empty_scripts_have_no_actions(string text, int lastFrame)
    {
        ScriptedInput script = ScriptedInput.Parse(text);

        Assert.Empty(script.Actions);
        Assert.Equal(lastFrame, script.LastFrame);
    }

    /// <summary>
    /// Each row gives the text, the line expected in the error and a piece of its message. Comments
    /// go before the words are counted, so "5   # comment" lacks a verb; 99999999999 does not fit
    /// an int; the decimal separator is a dot, so "0,5" is refused, and so are NaN and Infinity.
    /// </summary>
    [Theory]
    [InlineData("1 hold Run\n2 jump Run", 2, "unknown verb 'jump'")]
    [InlineData("abc hold Run", 1, "bad frame number 'abc'")]
    [InlineData("1.5 hold Run", 1, "bad frame number '1.5'")]
    [InlineData("99999999999 hold Run", 1, "bad frame number")]
    [InlineData("\n\n-3 hold Run", 3, "negative frame -3")]
    [InlineData("0 hold Run", 1, "first frame is 1")]
    [InlineData("5", 1, "missing verb")]
    [InlineData("5   # comment", 1, "missing verb")]
    [InlineData("5 hold", 1, "missing name")]
    [InlineData("5 release   # nothing", 1, "missing name")]
    [InlineData("5 press", 1, "missing name")]
    [InlineData("5 click", 1, "missing name")]
    [InlineData("5 key", 1, "missing name")]
    [InlineData("5 axis", 1, "missing name")]
    [InlineData("5 axis Horizontal", 1, "needs an axis name and a value")]
    [InlineData("5 axis 0.5", 1, "needs an axis name and a value")]
    [InlineData("# header\n5 axis Mouse X fast", 2, "bad value 'fast' for axis 'Mouse X'")]
    [InlineData("5 axis Horizontal 0,5", 1, "bad value '0,5'")]
    [InlineData("5 axis Horizontal NaN", 1, "bad value 'NaN'")]
    [InlineData("5 axis Horizontal Infinity", 1, "bad value")]
    [InlineData("5 joystick move", 1, "expected 'joystick move|action down|up'")]
    [InlineData("5 joystick move down now", 1, "expected 'joystick move|action down|up'")]
    [InlineData("5 joystick aim down", 1, "bad joystick word 'aim'")]
    [InlineData("5 joystick move pressed", 1, "bad joystick word 'pressed'")]
    public void Bad_lines_name_their_line_and_fault(string text, int line, string fragment)
    {
        var e = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse(text));

        Assert.Equal(line, e.LineNumber);
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Load_reads_a_file_and_names_it_in_errors()
    {
        string dir = Path.Combine(Path.GetTempPath(), "overcity-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(dir, "good.txt");
            File.WriteAllText(good, "1 hold Run\n2 axis Mouse Y -1\n");
            Assert.Equal(2, ScriptedInput.Load(good).Actions.Count);

            string bad = Path.Combine(dir, "bad.txt");
            File.WriteAllText(bad, "1 hold Run\n\n3 wiggle\n");
            var parse = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(bad));
            Assert.Contains("bad.txt", parse.Message);
            Assert.Contains("line 3: unknown verb 'wiggle'", parse.Message);
            Assert.Equal(3, parse.LineNumber);

            var missing = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(Path.Combine(dir, "none.txt")));
            Assert.Contains("cannot read input script", missing.Message);
            Assert.Equal(0, missing.LineNumber);

            Assert.Throws<InputScriptException>(() => ScriptedInput.Load(dir));
            Assert.Throws<InputScriptException>(() => ScriptedInput.Load(" "));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

public class ScriptedInputPlaybackTests
{
    // Polls the script alone into a fresh frame, the way TouchControls does each frame.
    private static InputFrame PollAt(ScriptedInput script, InputFrame frame, int number)
    {
        // Advance has to come first: it opens the new frame that Poll then fills, and tests pass
        // the same InputFrame in again to see state change over time.
        frame.Advance();
        script.Poll(number, frame);
        return frame;
    }

    [Fact]
    public void Hold_lasts_until_release_and_press_lasts_one_frame()
    {
        ScriptedInput script = ScriptedInput.Parse("2 hold Run\n4 release Run\n3 press Jump\n");
        var frame = new InputFrame();
        // Slot 0 is never written, so the index equals the frame number and the expected lists
        // begin with a false for it.
        bool[] run = new bool[6];
        bool[] jump = new bool[6];
        for (int f = 1; f <= 5; f++)
        {
            PollAt(script, frame, f);
            run[f] = frame.GetButton("Run");
            jump[f] = frame.GetButton("Jump");
        }

        // The release takes effect in its own frame: Run is held in 2 and 3 and already up in 4.
        Assert.Equal([false, false, true, true, false, false], run);
        Assert.Equal([false, false, false, true, false, false], jump);
    }

    [Fact]
    public void Axis_stays_until_changed_and_joysticks_until_up()
    {
        ScriptedInput script = ScriptedInput.Parse("""
            2 axis Mouse X 0.5
            4 axis Mouse X -1
            6 axis Mouse X 0
            3 joystick action down
            5 joystick action up
            """);
        var frame = new InputFrame();
        float[] mouseX = new float[7];
        bool[] action = new bool[7];
        for (int f = 1; f <= 6; f++)
        {
            PollAt(script, frame, f);
            mouseX[f] = frame.GetAxis("Mouse X");
            action[f] = frame.IsJoystickPressed(TouchJoystick.Action);
            Assert.False(frame.IsJoystickPressed(TouchJoystick.Move));
        }

        Assert.Equal([0f, 0f, 0.5f, 0.5f, -1f, -1f, 0f], mouseX);
        Assert.Equal([false, false, false, true, true, false, false], action);
    }

    [Fact]
    public void Clicks_and_keys_fire_only_in_their_frame_in_file_order()
    {
        // The script says c and the test asks for C: key names are matched without regard to case
        // here.
        ScriptedInput script = ScriptedInput.Parse("3 click Market Button\n3 click Exit\n3 key c\n");
        var frame = new InputFrame();

        PollAt(script, frame, 2);
        Assert.Empty(frame.Clicks);
        Assert.False(frame.GetKey("C"));

        PollAt(script, frame, 3);
        Assert.Equal(["Market Button", "Exit"], frame.Clicks);
        Assert.True(frame.GetKey("C"));

        PollAt(script, frame, 4);
        Assert.Empty(frame.Clicks);
        Assert.False(frame.GetKey("C"));
    }

    [Fact]
    public void Same_frame_lines_apply_in_file_order()
    {
        // Within one frame the last line wins: Brake ends released and Race ends held.
        ScriptedInput script = ScriptedInput.Parse("2 hold Brake\n2 release Brake\n2 release Race\n2 hold Race\n");
        var frame = new InputFrame();

        PollAt(script, frame, 2);

        Assert.False(frame.GetButton("Brake"));
        Assert.True(frame.GetButton("Race"));
    }

    [Fact]
    public void A_skipped_frame_still_fires_its_one_frame_actions_once()
    {
        ScriptedInput script = ScriptedInput.Parse("2 press Jump\n3 click Pause\n");
        var frame = new InputFrame();

        PollAt(script, frame, 1);
        // Frames 2 to 4 are never polled. Poll has to catch up on both actions at frame 5 and let
        // them go again at 6.
        PollAt(script, frame, 5);
        Assert.True(frame.GetButton("Jump"));
        Assert.Equal(["Pause"], frame.Clicks);

        PollAt(script, frame, 6);
        Assert.False(frame.GetButton("Jump"));
        Assert.Empty(frame.Clicks);
    }

    [Fact]
    public void Polling_the_same_frame_twice_reports_the_same_state()
    {
        ScriptedInput script = ScriptedInput.Parse("3 press Jump\n3 hold Run\n");
        var frame = new InputFrame();

        PollAt(script, frame, 3);
        // The second poll for frame 3 runs on an advanced frame, so the one-frame press must be
        // reported again, not treated as spent.
        PollAt(script, frame, 3);

        Assert.True(frame.GetButton("Jump"));
        Assert.True(frame.GetButton("Run"));
    }

    [Fact]
    public void Going_back_in_frames_replays_from_the_start()
    {
        ScriptedInput script = ScriptedInput.Parse("2 hold Run\n4 release Run\n2 press Jump\n");
        var frame = new InputFrame();
        for (int f = 1; f <= 5; f++)
        {
            PollAt(script, frame, f);
        }

        // Frame 4 has already released Run. A smaller frame number makes the script start over and
        // apply only actions up to 2, so Run is held again and Jump fires again.
        PollAt(script, frame, 2);

        Assert.True(frame.GetButton("Run"));
        Assert.True(frame.GetButton("Jump"));
    }

    /// <summary>
    /// The first three numbers fit a float and parse without error, so it is the clamp that limits
    /// them: 1e36 becomes 1 and 1e30 becomes LookAxisLimit. -2.5 passes unchanged because the look
    /// axes allow more than 1.
    /// </summary>
    [Theory]
    [InlineData("1 axis Horizontal 1e36", 1f)]
    [InlineData("1 axis Vertical -3.4e38", -1f)]
    [InlineData("1 axis Mouse X 1e30", ControlNames.LookAxisLimit)]
    [InlineData("1 axis Mouse Y -2.5", -2.5f)]
    public void Axis_values_are_clamped_to_what_the_game_reads(string line, float expected)
    {
        var frame = PollAt(ScriptedInput.Parse(line), new InputFrame(), 1);
        string name = Assert.Single(ScriptedInput.Parse(line).Actions).Name;
        Assert.Equal(expected, frame.GetAxis(name));
    }

    /// <summary>
    /// With checkNames the name must match exactly, case and inner spaces included, so "jump" and
    /// "Mouse  X" with two spaces are refused. This is stricter than playback, where the case of a
    /// key does not matter.
    /// </summary>
    [Theory]
    [InlineData("1 hold Run\n2 hold Rnu", 2, "unknown button 'Rnu'")]
    [InlineData("1 press jump", 1, "unknown button 'jump'")]
    [InlineData("# c\n\n3 axis Mouse  X 1", 3, "unknown axis 'Mouse  X'")]
    [InlineData("1 key Left Shift", 1, "unknown key 'Left Shift'")]
    [InlineData("1 key c", 1, "unknown key 'c'")]
    public void Game_scripts_refuse_names_the_game_never_reads(string text, int line, string fragment)
    {
        var e = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse(text, checkNames: true));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains(fragment, e.Message);
        ScriptedInput.Parse(text); // the engine's own parse takes any name
    }

    [Fact]
    public void Messages_show_control_characters_escaped_never_raw()
    {
        // U+001B is the escape character, which can start terminal commands, and U+202E reverses
        // the direction of the text after it; raw, either would garble the printed message.
        var e = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("1 hold R\u001b[2J\u202Eun", checkNames: true));
        Assert.DoesNotContain('\u001b', e.Message);
        Assert.DoesNotContain('\u202E', e.Message);
        Assert.Contains("\\u001b[2J\\u202e", e.Message);
    }

    [Fact]
    public void Many_held_names_cost_in_proportion_to_their_number()
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < 100_000; i++) text.Append("1 hold b").Append(i).Append('\n');
        // The clock starts after the text is built, so it times only Parse and one poll. Four
        // seconds leave room for linear work, but a scan of the earlier names for each of the
        // 100,000 would take about 5 billion comparisons.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frame = PollAt(ScriptedInput.Parse(text.ToString()), new InputFrame(), 1);
        Assert.True(frame.GetButton("b99999"));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"took {clock.Elapsed}");
    }

    [Fact]
    public void Load_refuses_endless_devices_and_oversized_files_before_reading_them()
    {
        string dir = Path.Combine(Path.GetTempPath(), "overcity-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string big = Path.Combine(dir, "big.txt");
            using (var f = new FileStream(big, FileMode.CreateNew)) f.SetLength(ScriptedInput.MaxScriptBytes + 1);
            var e = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(big));
            Assert.Contains("limited to", e.Message);

            string link = Path.Combine(dir, "zero.txt");
            // /dev/zero never ends, so reading it to the end would not finish; the check has to
            // look through the link at what it points to.
            File.CreateSymbolicLink(link, "/dev/zero");
            e = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(link));
            Assert.Contains("not a regular file", e.Message);

            string typo = Path.Combine(dir, "typo.txt");
            File.WriteAllText(typo, "1 hold Run\n2 hold Rnu\n");
            // Load checks names without being asked, while Parse does so only with checkNames.
            e = Assert.Throws<InputScriptException>(() => ScriptedInput.Load(typo));
            Assert.Equal(2, e.LineNumber);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
