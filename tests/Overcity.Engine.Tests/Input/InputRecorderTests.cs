/*
 * Records a made-up input session and checks that the script written from it plays back the same.
 * Play resets the static TouchControls, attaches one source, runs frames from 1 upward and takes a
 * snapshot of each; the tests then compare the snapshot lists of two runs.
 */
using Overcity.Engine;

namespace Overcity.Engine.Tests.Input;

[Collection(TouchControlsCollection.Name)]
public sealed class InputRecorderTests : IDisposable
{
    public InputRecorderTests() => TouchControls.Reset();

    public void Dispose() => TouchControls.Reset();

    /// <summary>A hand on the devices: a different mix of buttons, axes, keys and joysticks every frame.</summary>
    private sealed class Hand : IInputSource
    {
        public void Poll(int frame, InputFrame s)
        {
            if (frame % 7 < 3) s.SetButton("Jump", true);
            if (frame is >= 4 and < 20) s.SetButton("Run", true);
            // Every fifth frame sets no value, so the script has to carry that gap too; the sine
            // gives floats with long fractions that a rounded script would not reproduce.
            if (frame % 5 != 0) s.SetAxis("Mouse X", MathF.Sin(frame * 0.37f) * 3.1f + 1e-7f);
            if (frame > 10) s.SetAxis("Vertical", frame < 25 ? 1f : 0.3333333f);
            if (frame % 4 == 1) s.SetKey("C", true);
            s.SetJoystick(TouchJoystick.Action, frame % 9 > 4);
            if (frame == 12) s.EnqueueClick("Buy Gun Button");
        }
    }

    /// <summary>
    /// Record equality compares each field, so two lists match only when the floats are equal too,
    /// with no tolerance.
    /// </summary>
    private readonly record struct Seen(bool Jump, bool JumpDown, bool Run, float MouseX, float Vertical, bool C, bool Action, int Clicks);

    private static List<Seen> Play(IInputSource source, int frames)
    {
        TouchControls.Reset();
        TouchControls.AddSource(source);
        var seen = new List<Seen>();
        for (int f = 1; f <= frames; f++)
        {
            TouchControls.BeginFrame(f);
            seen.Add(new Seen(TouchControls.GetButton("Jump"), TouchControls.GetButtonDown("Jump"), TouchControls.GetButton("Run"),
                TouchControls.GetAxis("Mouse X"), TouchControls.GetAxis("Vertical"), TouchControls.GetKey("C"),
                TouchControls.ActionJoystickPressed, TouchControls.ClicksThisFrame.Count));
        }
        return seen;
    }

    [Fact]
    public void A_recorded_session_plays_back_frame_for_frame_and_bit_for_bit()
    {
        var recorder = new InputRecorder(new Hand());
        var live = Play(recorder, 40);
        string script = recorder.ToScript("--scene City --seed 7");

        // The frame count comes from the 40 polls, not from the argument text.
        Assert.StartsWith("# run: --scene City --seed 7 --frames 40\n", script);
        var replay = Play(ScriptedInput.Parse(script), 40);
        Assert.Equal(live, replay);
        // The click of frame 12 must have been seen, or the comparison would prove nothing about
        // clicks.
        Assert.Contains(live, s => s.Clicks == 1);
    }

    [Fact]
    public void The_recorder_passes_the_devices_through_unchanged()
    {
        var direct = Play(new Hand(), 30);
        var through = Play(new InputRecorder(new Hand()), 30);
        Assert.Equal(direct, through);
    }
}
