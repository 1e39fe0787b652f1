/*
 * Exercises the demo content headless: mesh sizes, the load of the stress scene, static batching
 * of the city, HUD clicks and the memory that steady frames allocate. The allocation tests share
 * one pattern: build and warm up first, read the thread's allocation counter, run the loop, then
 * read the counter again before anything else can allocate. Work moved from the warm-up into the
 * measured part would change their result.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Game.Tests.Demo;

/// <summary>The renderer's and the UI's demo content: meshes, the stress and city scenes, the demo HUD.</summary>
public class DemoContentTests
{
    [Fact]
    public void The_demo_car_stands_on_the_ground_and_the_body_parts_are_light_enough_for_crowds()
    {
        var car = DemoMeshes.CreateCar(Color.Red);
        // With its lowest point at Y = 0, a car placed at ground height neither floats nor sinks.
        Assert.InRange(car.Bounds.Min.Y, -0.01f, 0.01f);
        Assert.InRange(car.Bounds.Size.Z, 4.1f, 4.4f);
        foreach (HumanoidPart part in Enum.GetValues<HumanoidPart>())
            Assert.True(DemoMeshes.CreateHumanoidPart(part, Color.White).VertexCount < 400, $"{part} is too detailed for crowds");
    }

    [Fact]
    public void Stress_scene_builds_the_advertised_load_and_runs_headless()
    {
        using var session = new GameSession();
        var host = session.Host;
        host.Load(RenderStressScene.Build, RenderStressScene.Name);
        host.Step(120);
        var world = host.Scene.GetSystem<RenderWorld>();
        // Each humanoid accounts for five mesh renderers and each box for one, with a single
        // renderer besides.
        Assert.Equal(1 + RenderStressScene.Boxes + RenderStressScene.Humanoids * 5, world.MeshRenderers.Count);
        int particles = 0;
        foreach (var p in world.ParticleSystems) particles += p.ParticleCount;
        Assert.InRange(particles, 250, 300);
        Assert.NotNull(Camera.Main);
    }

    [Fact]
    public void Refreshing_an_unchanged_city_does_not_allocate()
    {
        using var session = new GameSession();
        var host = session.Host;
        host.Load(RenderCityScene.Build, RenderCityScene.Name);
        host.Step(2);
        var batcher = host.Scene.GetSystem<RenderWorld>().StaticBatches;
        batcher.Refresh();
        Assert.True(batcher.Renderers.Count >= 7000);
        Assert.True(Batches(batcher) < 400, $"{Batches(batcher)} batches");
        var planes = GeometryUtility.CalculateFrustumPlanes(Camera.Main);
        // The lists get their capacity up front, because a list that grew inside the measured loop
        // would allocate.
        var visible = new List<StaticChunk>(256);
        var batches = new List<StaticBatch>(1024);
        var distances = new List<float>(1024);
        batcher.Refresh();
        // This counter covers only the current thread, so tests running in parallel on other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            batcher.Refresh();
            // Clear keeps the capacity, so the ten rounds reuse the same storage.
            visible.Clear(); batches.Clear(); distances.Clear();
            batcher.Cull(planes, Camera.Main.Transform.Position, 260f, visible, batches, distances);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that Cull had something to return, so the zero above does not come from an empty
        // view.
        Assert.NotEmpty(batches);
    }

    private static int Batches(StaticBatcher b)
    {
        int n = 0;
        foreach (var c in b.Chunks) n += c.Batches.Count;
        return n;
    }

    [Fact]
    public void Demo_hud_builds_and_its_buttons_behave()
    {
        using var session = new GameSession(new GameSettings { Input = ScriptedInput.Parse("2 click car_drive_btn\n3 click kick_btn\n4 key F\n") });
        session.Load(_ => UiDemoScene.BuildObjects());
        int drives = 0, kicks = 0;
        // The listeners are added after the load, when the buttons exist, and before the first
        // step, so the click on frame 2 is heard.
        session.Scene.Find("car_drive_btn").GetComponent<UIButton>().OnClick.AddListener(() => drives++);
        session.Scene.Find("kick_btn").GetComponent<UIButton>().OnClick.AddListener(() => kicks++);
        session.Step(5);
        // The script clicks this button only once, on frame 2; the second call comes from key F on
        // frame 4.
        Assert.Equal(2, drives);
        Assert.Equal(0, kicks); // the demo's kick button is not interactable
        Assert.True(session.Scene.GetSystem<UISystem>().DrawList.Count > 15);
    }
}

public class UIAllocationTests
{
    private const int Frames = 120;

    /// <summary>
    /// Bytes the frame loop allocates over <see cref="Frames"/> frames of a scene. Compared against a
    /// scene holding only an empty canvas, so what the loop itself costs per system does not count.
    /// </summary>
    private static long Measure(bool busy)
    {
        using var session = new GameSession();
        AudioSource source = null;
        session.Load(_ =>
        {
            if (!busy)
            {
                // The quiet scene also gets an audio source, though without a clip, so the basic
                // cost of both UI and audio is in the baseline.
                new GameObject("Canvas").AddComponent<Canvas>();
                new GameObject("quiet").AddComponent<AudioSource>();
                return;
            }

            UiDemoScene.BuildObjects();
            source = new GameObject("engine_sound").AddComponent<AudioSource>();
            source.Clip = ClipSynth.Get(SynthSound.CarEngineLoop);
            source.Loop = true;
        });
        session.Step(5);
        var move = busy ? session.Scene.Find("move_joystick").GetComponent<UIJoystick>() : null;
        // The quiet scene has no stick, so a fixed point stands in and both runs make the same
        // pointer calls.
        var centre = move?.ScreenRect.Center ?? new Vector2(100f, 600f);

        // Hold the move stick and drag it about while a loop plays: the busy path.
        TouchControls.SetPointerFromUi(centre, true);
        // Thirty frames with the pointer already down let one-time costs, such as compiling
        // methods and growing buffers, fall before the counter is read.
        session.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            // The offset runs from 0 to 39 and jumps back, so 120 frames make three sweeps.
            TouchControls.SetPointerFromUi(centre + new Vector2(i % 40, 0f), true);
            session.Step();
        }

        // Read before the assertions, so that their own allocations are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (busy)
        {
            // A silent source or a released stick would make the run cheap for the wrong reason.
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
        // 256 bytes over 120 frames is about two bytes a frame. Even one smallest object of 24
        // bytes per frame would add 2880 bytes and fail, while a few one-off allocations pass.
        Assert.True(busy - baseline < 256, $"busy HUD and audio: {busy} bytes over {Frames} frames, empty canvas: {baseline}");
    }
}
