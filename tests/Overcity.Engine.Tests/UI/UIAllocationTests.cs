using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.UI;

public class UIAllocationTests
{
    private const int Frames = 120;

    /// <summary>
    /// Bytes the frame loop allocates over <see cref="Frames"/> frames of a scene. Compared against a
    /// scene holding only an empty canvas, so what the loop itself costs per system does not count.
    /// </summary>
    private static long Measure(bool busy)
    {
        using var rig = new UiTestRig();
        AudioSource source = null;
        rig.Load(() =>
        {
            if (!busy)
            {
                new GameObject("Canvas").AddComponent<Canvas>();
                new GameObject("quiet").AddComponent<AudioSource>();
                return;
            }

            UiDemoScene.BuildObjects();
            source = new GameObject("engine_sound").AddComponent<AudioSource>();
            source.Clip = ClipSynth.Get(SynthSound.CarEngineLoop);
            source.Loop = true;
        });
        rig.Step(5);
        var move = busy ? rig.Scene.Find("move_joystick").GetComponent<UIJoystick>() : null;
        var centre = move?.ScreenRect.Center ?? new Vector2(100f, 600f);

        // Hold the move stick and drag it about while a loop plays: the busy path.
        TouchControls.SetPointerFromUi(centre, true);
        rig.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            TouchControls.SetPointerFromUi(centre + new Vector2(i % 40, 0f), true);
            rig.Step();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (busy)
        {
            Assert.True(source.IsPlaying);
            Assert.True(move.Pressed);
        }

        return allocated;
    }

    [Fact]
    public void Steady_ui_and_audio_frames_allocate_nothing_of_their_own()
    {
        long baseline = Measure(busy: false);
        long busy = Measure(busy: true);
        Assert.True(busy - baseline < 256, $"busy HUD and audio: {busy} bytes over {Frames} frames, empty canvas: {baseline}");
    }
}
