using System.Diagnostics;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// The "City" stepped headless for 3000 frames after its first (loading) frame, the player walking: the population fills
/// and recycles people and cars throughout, so the slow single frames (stutter) and the garbage of
/// activating pooled objects show up here, not in a steady-state median.
/// </summary>
public static class CitySpikesBench
{
    public const int Frames = 3000;

    /// <summary>Called after each frame with its index (-1 for the loading frame) and milliseconds (a probe may hook in here).</summary>
    public static Action<int, double> FrameDone;

    public static void Run()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-spikes"));
        var host = session.Host;
        TouchControls.SetAxisFromUi("Vertical", 0.6f);
        session.Load(CityScene.Name);
        // the first frame runs every start and bakes the navigation: part of loading
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        FrameDone?.Invoke(-1, first);

        var times = new double[Frames];
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        long allocEarly = 0;
        for (int i = 0; i < Frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            FrameDone?.Invoke(i, times[i]);
            if (i == 599) allocEarly = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;

        // which frames stutter, so a hitch can be traced to what happens then
        var slowest = Enumerable.Range(0, Frames).OrderByDescending(i => times[i]).Take(5).Select(i => $"{i + 2}:{times[i]:0.0}");
        Console.WriteLine("slowest_frames: " + string.Join(" ", slowest));
        Array.Sort(times);
        Measure.Print("first_frame_ms", first, "ms");
        Measure.Print("frame_ms_median", times[Frames / 2 - 1] * 0.5 + times[Frames / 2] * 0.5, "ms");
        Measure.Print("frame_ms_p99", times[(int)Math.Ceiling(0.99 * Frames) - 1], "ms");
        Measure.Print("frame_ms_max", times[Frames - 1], "ms");
        Measure.Print("alloc_bytes_per_frame", alloc / (double)Frames, "B");
        Measure.Print("alloc_bytes_per_frame_first_600", allocEarly / 600.0, "B");
    }
}
