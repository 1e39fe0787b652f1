/*
 * Exercises the static TouchControls: sources are added or UI state is set, BeginFrame polls them
 * for a frame number, and the getters then report held state, edges, axes, clicks and the pointer
 * for that frame. An edge is the difference between two successive frames, so tests call
 * BeginFrame with rising numbers and look after each call. FakeDevice can be changed between
 * frames, while scripts give input fixed to frame numbers. State is shared by the whole process,
 * so each test is bracketed by Reset and the collection keeps classes that join it from running
 * side by side.
 */
using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Input;

/// <summary>TouchControls is static: every test class touching it joins this collection so none run at once.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class TouchControlsCollection
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time; the collection
    /// definition and its members must use the same string.
    /// </summary>
    public const string Name = "TouchControls";
}

/// <summary>A device stand-in: reports whatever the test puts in it.</summary>
internal sealed class FakeDevice : IInputSource
{
    public readonly HashSet<string> Buttons = [];
    public readonly Dictionary<string, float> Axes = [];
    public bool Move;
    /// <summary>
    /// Null means the device reports no pointer at all, and then PointerDown is not passed on
    /// either.
    /// </summary>
    public Vector2? Pointer;
    public bool PointerDown;
    public int Polls;
    public int LastFrame;

    public void Poll(int frame, InputFrame frameState)
    {
        Polls++;
        LastFrame = frame;
        foreach (string button in Buttons)
        {
            frameState.SetButton(button, true);
        }

        foreach (KeyValuePair<string, float> axis in Axes)
        {
            frameState.SetAxis(axis.Key, axis.Value);
        }

        frameState.SetJoystick(TouchJoystick.Move, Move);
        if (Pointer.HasValue)
        {
            frameState.SetPointer(Pointer.Value, PointerDown);
        }
    }
}

[Collection(TouchControlsCollection.Name)]
public sealed class TouchControlsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so Reset runs before and after every one.
    /// </summary>
    public TouchControlsTests() => TouchControls.Reset();

    public void Dispose() => TouchControls.Reset();

    private readonly record struct Edge(bool Held, bool Down, bool Up);

    /// <summary>
    /// Plays the script from frame 1 and returns one Edge per frame. Slot 0 stays at its default,
    /// all false, so that seen[f] belongs to frame f.
    /// </summary>
    private static Edge[] RunButton(string script, string button, int frames)
    {
        TouchControls.AddSource(ScriptedInput.Parse(script));
        var seen = new Edge[frames + 1];
        for (int f = 1; f <= frames; f++)
        {
            TouchControls.BeginFrame(f);
            seen[f] = new Edge(TouchControls.GetButton(button), TouchControls.GetButtonDown(button), TouchControls.GetButtonUp(button));
        }

        return seen;
    }

    [Fact]
    public void Press_is_down_for_exactly_one_frame_with_both_edges()
    {
        Edge[] jump = RunButton("3 press Jump", "Jump", 5);

        Assert.Equal(new Edge(false, false, false), jump[2]);
        Assert.Equal(new Edge(true, true, false), jump[3]);
        Assert.Equal(new Edge(false, false, true), jump[4]);
        Assert.Equal(new Edge(false, false, false), jump[5]);
    }

    [Fact]
    public void Hold_then_release_gives_one_down_edge_and_one_up_edge()
    {
        Edge[] run = RunButton("2 hold Run\n5 release Run", "Run", 7);

        // Eight values for slots 0 to 7: held in 2, 3 and 4, and already up in frame 5, where the
        // release is written.
        Assert.Equal([false, false, true, true, true, false, false, false], run.Select(e => e.Held));
        Assert.Equal([2], Enumerable.Range(1, 7).Where(f => run[f].Down));
        Assert.Equal([5], Enumerable.Range(1, 7).Where(f => run[f].Up));
    }

    [Fact]
    public void Press_during_a_hold_adds_no_extra_edge()
    {
        // The press at 3 overlaps a hold that is already down, so it must not make a second down
        // edge; the one up edge is at 4, when both have ended.
        Edge[] run = RunButton("2 hold Run\n3 press Run\n4 release Run", "Run", 5);

        Assert.Equal([2], Enumerable.Range(1, 5).Where(f => run[f].Down));
        Assert.Equal([4], Enumerable.Range(1, 5).Where(f => run[f].Up));
    }

    [Fact]
    public void Joystick_and_key_edges()
    {
        TouchControls.AddSource(ScriptedInput.Parse("2 joystick move down\n4 joystick move up\n3 key C"));
        var moveDown = new List<int>();
        var moveUp = new List<int>();
        var held = new List<int>();
        var keyDown = new List<int>();
        var keyUp = new List<int>();
        for (int f = 1; f <= 5; f++)
        {
            TouchControls.BeginFrame(f);
            if (TouchControls.MoveJoystickDown) moveDown.Add(f);
            if (TouchControls.MoveJoystickUp) moveUp.Add(f);
            if (TouchControls.MoveJoystickPressed) held.Add(f);
            // Key names ignore case: the script presses C and c finds it.
            if (TouchControls.GetKeyDown("c")) keyDown.Add(f);
            if (TouchControls.GetKeyUp("C")) keyUp.Add(f);
            Assert.False(TouchControls.ActionJoystickPressed || TouchControls.ActionJoystickDown || TouchControls.ActionJoystickUp);
        }

        Assert.Equal([2], moveDown);
        Assert.Equal([4], moveUp);
        Assert.Equal([2, 3], held);
        Assert.Equal([3], keyDown);
        Assert.Equal([4], keyUp);
    }

    /// <summary>
    /// Names that were never set read as false or 0 rather than throwing; null is tried on
    /// GetButtonUp and GetAxis as well.
    /// </summary>
    [Fact]
    public void Unknown_names_read_as_nothing()
    {
        TouchControls.BeginFrame(1);

        Assert.False(TouchControls.GetButton("Nope"));
        Assert.False(TouchControls.GetButtonDown("Nope"));
        Assert.False(TouchControls.GetButtonUp(null));
        Assert.Equal(0f, TouchControls.GetAxis("Nope"));
        Assert.Equal(0f, TouchControls.GetAxis(null));
        Assert.False(TouchControls.GetKey("Nope"));
    }

    [Fact]
    public void Sources_combine_buttons_or_ed_and_the_largest_axis_wins()
    {
        var device = new FakeDevice();
        device.Buttons.Add("Brake");
        device.Axes["Horizontal"] = 0.4f;
        device.Axes["Vertical"] = -0.9f;
        device.Move = true;
        TouchControls.AddSource(device);
        // Axes are compared by size without sign and keep the sign of the winner: -0.6 beats 0.4,
        // and -0.9 beats 0.5. The script's move up does not cancel the device, since a joystick
        // counts as held when either source holds it.
        TouchControls.AddSource(ScriptedInput.Parse("1 hold Race\n1 axis Horizontal -0.6\n1 axis Vertical 0.5\n1 joystick move up"));

        TouchControls.BeginFrame(1);

        Assert.True(TouchControls.GetButton("Brake"));
        Assert.True(TouchControls.GetButton("Race"));
        Assert.Equal(-0.6f, TouchControls.GetAxis("Horizontal"));
        Assert.Equal(-0.9f, TouchControls.GetAxis("Vertical"));
        Assert.True(TouchControls.MoveJoystickPressed);
        Assert.Equal(1, device.LastFrame);
    }

    [Fact]
    public void A_button_held_by_two_sources_stays_held_until_both_let_go()
    {
        var device = new FakeDevice();
        device.Buttons.Add("Flash");
        TouchControls.AddSource(device);
        TouchControls.SetButtonFromUi("Flash", true);
        TouchControls.BeginFrame(1);

        // Only the device lets go here. The UI still holds Flash, so the combined state does not
        // change and no up edge is due.
        device.Buttons.Clear();
        TouchControls.BeginFrame(2);
        Assert.True(TouchControls.GetButton("Flash"));
        Assert.False(TouchControls.GetButtonUp("Flash"));

        TouchControls.SetButtonFromUi("Flash", false);
        TouchControls.BeginFrame(3);
        Assert.False(TouchControls.GetButton("Flash"));
        Assert.True(TouchControls.GetButtonUp("Flash"));
    }

    [Fact]
    public void Removed_and_cleared_sources_are_no_longer_polled()
    {
        var a = new FakeDevice();
        var b = new FakeDevice();
        a.Buttons.Add("Left");
        b.Buttons.Add("Right");
        TouchControls.AddSource(a);
        // Adding the same source twice must not poll it twice, which the count of 1 below
        // confirms.
        TouchControls.AddSource(a);
        TouchControls.AddSource(b);
        TouchControls.BeginFrame(1);
        Assert.Equal(1, a.Polls);

        Assert.True(TouchControls.RemoveSource(a));
        Assert.False(TouchControls.RemoveSource(a));
        TouchControls.BeginFrame(2);
        Assert.False(TouchControls.GetButton("Left"));
        // Dropping a source that held a button counts as letting go, so the game still gets its up
        // edge.
        Assert.True(TouchControls.GetButtonUp("Left"));
        Assert.True(TouchControls.GetButton("Right"));

        TouchControls.ClearSources();
        TouchControls.BeginFrame(3);
        Assert.False(TouchControls.GetButton("Right"));
        Assert.Equal(1, a.Polls);
        Assert.Equal(2, b.Polls);
    }

    [Fact]
    public void Ui_state_shows_from_the_next_frame_and_stays_until_changed()
    {
        TouchControls.SetButtonFromUi("Jump", true);
        TouchControls.SetAxisFromUi("Mouse Y", 0.25f);
        TouchControls.SetJoystickFromUi(TouchJoystick.Action, true);
        TouchControls.SetKeyFromUi("Escape", true);
        // Set from the UI but not yet taken in: the button changes only in BeginFrame, so it holds
        // still within a frame.
        Assert.False(TouchControls.GetButton("Jump"));

        TouchControls.BeginFrame(1);
        Assert.True(TouchControls.GetButtonDown("Jump"));
        Assert.Equal(0.25f, TouchControls.GetAxis("Mouse Y"));
        Assert.True(TouchControls.ActionJoystickDown);
        Assert.True(TouchControls.GetKeyDown("escape"));

        TouchControls.BeginFrame(2);
        Assert.True(TouchControls.GetButton("Jump"));
        Assert.False(TouchControls.GetButtonDown("Jump"));
        Assert.Equal(0.25f, TouchControls.GetAxis("Mouse Y"));
        Assert.True(TouchControls.ActionJoystickPressed);

        TouchControls.SetJoystickFromUi(TouchJoystick.Action, false);
        TouchControls.BeginFrame(3);
        Assert.True(TouchControls.ActionJoystickUp);
        Assert.False(TouchControls.ActionJoystickPressed);
    }

    [Fact]
    public void Clicks_last_one_frame_and_can_be_consumed()
    {
        TouchControls.AddSource(ScriptedInput.Parse("1 click Fly Button"));
        TouchControls.ClickFromUi("Pause");

        TouchControls.BeginFrame(1);
        // The UI click was queued before the script was polled, yet it comes second: clicks from
        // sources are listed first.
        Assert.Equal(["Fly Button", "Pause"], TouchControls.ClicksThisFrame);

        TouchControls.ClearClicks();
        Assert.Empty(TouchControls.ClicksThisFrame);

        // Queued after ClearClicks, so it waits for frame 2 and is gone by frame 3.
        TouchControls.ClickFromUi("Resume");
        TouchControls.BeginFrame(2);
        Assert.Equal(["Resume"], TouchControls.ClicksThisFrame);

        TouchControls.BeginFrame(3);
        Assert.Empty(TouchControls.ClicksThisFrame);
    }

    [Fact]
    public void Pointer_edges_and_position_that_stays_put()
    {
        var device = new FakeDevice { Pointer = new Vector2(10, 20) };
        TouchControls.AddSource(device);

        TouchControls.BeginFrame(1);
        Assert.Equal(new Vector2(10, 20), TouchControls.PointerPosition);
        Assert.False(TouchControls.PointerDown);

        device.PointerDown = true;
        device.Pointer = new Vector2(30, 40);
        TouchControls.BeginFrame(2);
        Assert.True(TouchControls.PointerDown);
        Assert.True(TouchControls.PointerPressedThisFrame);
        Assert.False(TouchControls.PointerReleasedThisFrame);

        TouchControls.BeginFrame(3);
        Assert.False(TouchControls.PointerPressedThisFrame);

        device.PointerDown = false;
        // With no pointer report at all, frame 4 reads as a release, and the position stays at the
        // last one reported.
        device.Pointer = null;
        TouchControls.BeginFrame(4);
        Assert.True(TouchControls.PointerReleasedThisFrame);
        Assert.Equal(new Vector2(30, 40), TouchControls.PointerPosition);
    }

    [Fact]
    public void A_pressed_pointer_keeps_its_position_over_an_idle_one()
    {
        // Both report a position in the same frame; the pressed one wins, or a resting pointer
        // would drag a touch away to (1, 1).
        var idle = new FakeDevice { Pointer = new Vector2(1, 1) };
        TouchControls.SetPointerFromUi(new Vector2(200, 100), true);
        TouchControls.AddSource(idle);

        TouchControls.BeginFrame(1);

        Assert.True(TouchControls.PointerDown);
        Assert.Equal(new Vector2(200, 100), TouchControls.PointerPosition);
    }

    [Fact]
    public void Reset_clears_everything()
    {
        TouchControls.AddSource(ScriptedInput.Parse("1 hold Run"));
        TouchControls.SetAxisFromUi("Horizontal", 1);
        TouchControls.PointerLocked = true;
        TouchControls.PointerVisible = false;
        TouchControls.BeginFrame(1);

        TouchControls.Reset();

        Assert.Equal(0, TouchControls.Frame);
        Assert.False(TouchControls.PointerLocked);
        Assert.True(TouchControls.PointerVisible);
        Assert.False(TouchControls.GetButton("Run"));
        TouchControls.BeginFrame(1);
        Assert.False(TouchControls.GetButton("Run"));
        // If Reset left the previous frame's state behind, Run would show an up edge here.
        Assert.False(TouchControls.GetButtonUp("Run"));
        Assert.Equal(0f, TouchControls.GetAxis("Horizontal"));
    }

    [Fact]
    public void Many_names_grow_the_tables_without_losing_state()
    {
        var device = new FakeDevice();
        for (int i = 0; i < 100; i++)
        {
            device.Buttons.Add("Button " + i);
            device.Axes["Axis " + i] = i / 100f;
        }

        TouchControls.AddSource(device);
        TouchControls.BeginFrame(1);
        // The second frame is needed for the down-edge check: it reads false only if each button's
        // state from frame 1 survived the growth of the tables.
        TouchControls.BeginFrame(2);

        for (int i = 0; i < 100; i++)
        {
            Assert.True(TouchControls.GetButton("Button " + i));
            Assert.False(TouchControls.GetButtonDown("Button " + i));
            Assert.Equal(i / 100f, TouchControls.GetAxis("Axis " + i));
        }
    }

    [Fact]
    public void Steady_frames_do_not_allocate()
    {
        // Jump, C and Fly repeat in each frame from 10 to 209, so the measured frames carry input
        // all the time.
        TouchControls.AddSource(ScriptedInput.Parse("""
            1 hold Run
            1 axis Mouse X 0.5
            1 joystick move down
            """ + "\n" + string.Join("\n", Enumerable.Range(10, 200).Select(f => $"{f} press Jump\n{f} key C\n{f} click Fly"))));
        TouchControls.SetButtonFromUi("Flash", true);
        TouchControls.SetAxisFromUi("Vertical", 1);
        TouchControls.SetPointerFromUi(new Vector2(5, 5), false);
        // These 20 frames already include presses and clicks from frame 10 on, so one-time
        // allocations are done before the measuring starts.
        for (int f = 1; f <= 20; f++)
        {
            TouchControls.BeginFrame(f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        int clicks = 0;
        for (int f = 21; f <= 200; f++)
        {
            TouchControls.BeginFrame(f);
            // The single | evaluates each getter; || would stop at the first true one and leave
            // the rest unmeasured.
            _ = TouchControls.GetButtonDown("Jump") | TouchControls.GetButton("Run") | TouchControls.GetKeyDown("C") | TouchControls.MoveJoystickPressed;
            _ = TouchControls.GetAxis("Mouse X") + TouchControls.GetAxis("Vertical");
            clicks += TouchControls.ClicksThisFrame.Count;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Frames 21 to 200 are 180 frames with one click each; the count proves that the loop
        // really handled input.
        Assert.Equal(180, clicks);
        Assert.Equal(0, allocated);
    }
}
