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
    /// <summary>Frames 2 and 3, the scene's arrival (see the allocation figure after it).</summary>
    public const int ArrivalFrames = 2;

    /// <summary>Called after each frame with its index (-1 for the loading frame) and milliseconds (a probe may hook in here).</summary>
    public static Action<int, double> FrameDone;

    public static void Run()
    {
        using var session = new GameSession(GameSettings.OnTemporaryFolder("overcity-spikes"));
        var host = session.Host;
        TouchControls.SetAxisFromUi("Vertical", 0.6f);
        session.Settings.WarmUp = Environment.GetEnvironmentVariable("WARM") != "0";
        long w = Stopwatch.GetTimestamp();
        session.Load(CityScene.Name);
        Measure.Print("load_ms", Stopwatch.GetElapsedTime(w).TotalMilliseconds, "ms");
        // the first frame runs every start and bakes the navigation: part of loading
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        GrowthProbeHook.Install();
        StateHashHook.Install();
        FrameDone?.Invoke(-1, first);

        using var probe = Environment.GetEnvironmentVariable("JIT_PROBE") == "1" ? new JitProbe() : null;
        using var allocProbe = Environment.GetEnvironmentVariable("ALLOC_PROBE") == "1" ? new AllocProbe() : null;
        int allocFrame = int.TryParse(Environment.GetEnvironmentVariable("ALLOC_FRAME"), out int af) ? af : -1;
        var times = new double[Frames];
        var bytes = new long[Frames];
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        long allocEarly = 0;
        for (int i = 0; i < Frames; i++)
        {
            if (probe != null) probe.Frame = i + 2;
            if (allocProbe != null) allocProbe.Recording = allocFrame < 0 || allocFrame == i + 2;
            long a = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a;
            FrameDone?.Invoke(i, times[i]);
            if (i == 599) allocEarly = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        if (Environment.GetEnvironmentVariable("SOLVER_CAPS") == "1") SolverCapacityReport.Print();
        probe?.Print();
        allocProbe?.Print();

        // which frames stutter, so a hitch can be traced to what happens then
        var slowest = Enumerable.Range(0, Frames).OrderByDescending(i => times[i]).Take(5).Select(i => $"{i + 2}:{times[i]:0.0}");
        Console.WriteLine("slowest_frames: " + string.Join(" ", slowest));
        // and which allocate, so garbage can be traced the same way
        var heaviest = Enumerable.Range(0, Frames).Where(i => bytes[i] > 0).OrderByDescending(i => bytes[i]).Take(Environment.GetEnvironmentVariable("ALLOC_ALL") == "1" ? Frames : 8).Select(i => $"{i + 2}:{bytes[i]}");
        Console.WriteLine($"allocating_frames: {bytes.Count(b => b > 0)}; heaviest: " + string.Join(" ", heaviest));
        Array.Sort(times);
        Measure.Print("first_frame_ms", first, "ms");
        Measure.Print("frame_ms_median", times[Frames / 2 - 1] * 0.5 + times[Frames / 2] * 0.5, "ms");
        Measure.Print("frame_ms_p99", times[(int)Math.Ceiling(0.99 * Frames) - 1], "ms");
        Measure.Print("frame_ms_max", times[Frames - 1], "ms");
        Measure.Print("alloc_bytes_per_frame", alloc / (double)Frames, "B");
        Measure.Print("alloc_bytes_per_frame_first_600", allocEarly / 600.0, "B");
        // frame 2 runs the first step (every contact and overlap of the city is new) and the street is
        // filled on arrival; frame 3 starts the arrivals: what follows is play
        Measure.Print("alloc_bytes_per_frame_after_arrival", bytes.Skip(ArrivalFrames).Sum() / (double)(Frames - ArrivalFrames), "B");
    }
}
