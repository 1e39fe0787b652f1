/*
 * Plays scripted taps through a headless game loop and checks in which frames the fixed steps see
 * each edge. Run adds the script as an input source, hooks TouchControls.BeginFrame into the
 * loop's static InputPhase, loads a StepReader and steps the host, so the reader's lists fill as
 * frames pass. TouchControls and GameLoop.InputPhase are static, so Dispose has to put both back
 * before the next test.
 */
using Overcity.Engine;

namespace Overcity.Engine.Tests.Input;

/// <summary>
/// Frames come 60 a second and fixed steps 50, so one frame in six runs no step: a button edge read
/// in a fixed step must wait for the next step, and be seen there exactly once.
/// </summary>
[Collection(TouchControlsCollection.Name)]
public sealed class FixedStepEdgeTests : IDisposable
{
    private sealed class StepReader : Behaviour
    {
        public readonly List<int> DownFrames = new();
        public readonly List<int> UpFrames = new();
        public readonly List<int> KeyFrames = new();
        public readonly List<int> JoystickFrames = new();
        public int FrameDowns;

        public override void FixedUpdate()
        {
            if (TouchControls.GetButtonDown("Jump")) DownFrames.Add(Time.FrameCount);
            if (TouchControls.GetButtonUp("Jump")) UpFrames.Add(Time.FrameCount);
            if (TouchControls.GetKeyDown("C")) KeyFrames.Add(Time.FrameCount);
            if (TouchControls.ActionJoystickDown) JoystickFrames.Add(Time.FrameCount);
        }

        public override void Update()
        {
            if (TouchControls.GetButtonDown("Jump")) FrameDowns++;
        }
    }

    private readonly HeadlessHost _host = new();

    public FixedStepEdgeTests() => TouchControls.Reset();

    public void Dispose()
    {
        TouchControls.Reset();
        GameLoop.InputPhase = null;
        _host.Dispose();
    }

    private StepReader Run(string script, int frames, out List<int> stepless)
    {
        TouchControls.AddSource(ScriptedInput.Parse(script));
        GameLoop.InputPhase = TouchControls.BeginFrame;
        StepReader reader = null;
        _host.Load(_ => reader = new GameObject("reader").AddComponent<StepReader>());
        stepless = new List<int>();
        for (int f = 0; f < frames; f++)
        {
            _host.Step();
            // Frames without a fixed step are kept so that a test can prove its script ran across
            // one.
            if (GameLoop.LastFixedSteps == 0) stepless.Add(Time.FrameCount);
        }
        return reader;
    }

    public static TheoryData<int, int> Taps()
    {
        var data = new TheoryData<int, int>();
        for (int start = 20; start < 26; start++) // one whole cycle of six frames
            foreach (int ticks in new[] { 1, 2, 6 })
                data.Add(start, ticks);
        return data;
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_at_every_phase_of_the_step_cycle_is_read_by_exactly_one_step(int start, int ticks)
    {
        string script = $"{start} hold Jump\n{start + ticks} release Jump\n{start} key C\n{start} joystick action down\n{start + ticks} joystick action up\n";
        var reader = Run(script, 50, out var stepless);
        // Guards the theory itself: without a stepless frame in 20 to 25, no start value would
        // exercise the wait.
        Assert.Contains(stepless, f => f >= 20 && f < 26);
        int down = Assert.Single(reader.DownFrames);
        // An edge that lands in a stepless frame is read one frame later: a tap at 22, if 22 runs
        // no step, shows up at 23.
        Assert.InRange(down, start, start + 1);
        int up = Assert.Single(reader.UpFrames);
        Assert.InRange(up, start + ticks, start + ticks + 1);
        // The key is down for one frame only, so a stepless frame would lose it if the edge did
        // not wait.
        Assert.Single(reader.KeyFrames);
        Assert.Single(reader.JoystickFrames);
        Assert.Equal(1, reader.FrameDowns); // frame code still sees the edge in its own frame only
    }
}
