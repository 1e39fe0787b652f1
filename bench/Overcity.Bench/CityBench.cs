using System.Diagnostics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>The "City" scene stepped headless at 60 frames per second, with the player walking its street.</summary>
public static class CityBench
{
    public static void Run()
    {
        using var host = new HeadlessHost(rethrowErrors: true);
        var folder = Path.Combine(Path.GetTempPath(), "overcity-bench-" + Environment.ProcessId);
        DataFolder.Use(folder);
        Prefs.Use(KeyValueStore.Open(folder));
        GameScenes.RegisterAll();
        GameLoop.InputPhase = TouchControls.BeginFrame;
        TouchControls.SetAxisFromUi("Vertical", 0.6f);
        var t = Stopwatch.StartNew();
        host.Load(CityScene.Name);
        Measure.Print("load_ms", t.Elapsed.TotalMilliseconds, "ms");
        host.Step(120);
        Measure.Print("frame_ms", Measure.MedianMs(() => host.Step(), 600), "ms");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocPerCall(() => host.Step(), 600), "B");
        var world = PhysicsWorld.Current;
        if (world != null) Console.WriteLine($"bodies: {world.BodyCount}, colliders: {world.ColliderCount}");
        TouchControls.Reset();
        Prefs.Use(null);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
