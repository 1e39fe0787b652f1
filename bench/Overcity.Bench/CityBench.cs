/*
 * Times a headless walk down the city's street: loading first, then the median frame time and the
 * bytes allocated per frame, taken in two successive passes over the same running session, so each
 * covers a different stretch of the walk.
 */
using System.Diagnostics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>The "City" scene stepped headless at 60 frames per second, with the player walking its street.</summary>
public static class CityBench
{
    public static void Run()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-bench"));
        var host = session.Host;
        TouchControls.SetAxisFromUi("Vertical", 0.6f);
        var t = Stopwatch.StartNew();
        session.Load(CityScene.Name);
        Measure.Print("load_ms", t.Elapsed.TotalMilliseconds, "ms");
        // Two seconds of game time at 60 fps, run unmeasured so the scene's first frames stay out
        // of the figures below.
        host.Step(120);
        Measure.Print("frame_ms", Measure.MedianMs(() => host.Step(), 600), "ms");
        Measure.Print("alloc_bytes_per_frame", Measure.AllocPerCall(() => host.Step(), 600), "B");
        var world = PhysicsWorld.Current;
        if (world != null) Console.WriteLine($"bodies: {world.BodyCount}, colliders: {world.ColliderCount}");
    }
}
