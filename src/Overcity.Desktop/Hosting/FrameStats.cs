/*
 * Times the update and drawing of each frame and counts the bytes the calling thread allocates. A
 * frame runs BeginUpdate, EndUpdate, then BeginRender and EndRender if it draws; EndUpdate
 * advances the frame number that the others compare with the warm-up. BeginUpdate also closes the
 * previous frame's allocation count, so EndRun must close the last one. All calls belong on one
 * thread, because the allocation counter is per thread.
 */
using System.Diagnostics;

namespace Overcity.Desktop;

/// <summary>Per-frame timings and allocations for --bench; steady-state figures skip a warm-up.</summary>
public sealed class FrameStats
{
    private readonly List<double> _update = new(4096);
    private readonly List<double> _render = new(4096);
    private readonly int _warmup;
    private long _allocStart;
    private int _gcStart;
    private int _frames;
    /// <summary>
    /// Shared by update and render timing, so one must end before the other begins.
    /// </summary>
    private long _ticks;
    // bytes each measured frame allocated (update, drawing and the loop between), for tracing garbage to frames
    private readonly List<(int Frame, long Bytes)> _allocating = new(4096);
    private long _frameAllocStart = -1;
    /// <summary>
    /// Negative until EndRun sets it; from then on the allocation total is frozen.
    /// </summary>
    private long _allocEnd = -1;

    public FrameStats(int warmupFrames = 60) => _warmup = warmupFrames;

    public int WarmupFrames => _warmup;

    public void BeginUpdate()
    {
        CloseFrame();
        _ticks = Stopwatch.GetTimestamp();
    }

    // charges what the loop allocated since the last frame began to that frame
    private long CloseFrame()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        // With a warm-up of 60, the BeginUpdate of frame 62 arrives with _frames at 61 and records
        // frame 61, the first measured one.
        if (_frames > _warmup && now > _frameAllocStart) _allocating.Add((_frames, now - _frameAllocStart));
        _frameAllocStart = now;
        return now;
    }

    /// <summary>
    /// Closes the last frame when the loop ends: what the run's end and the report itself allocate (the
    /// dump, sorting the timings) belongs to no frame.
    /// </summary>
    public void EndRun()
    {
        // Only the first call counts, so Print can call this again after the run loop already has.
        if (_allocEnd < 0) _allocEnd = CloseFrame();
    }

    public void EndUpdate()
    {
        double ms = Stopwatch.GetElapsedTime(_ticks).TotalMilliseconds;
        _frames++;
        // Baselines are taken as the last warm-up update ends, so its drawing falls inside the
        // allocation total though its timings are skipped.
        if (_frames == _warmup)
        {
            _allocStart = GC.GetAllocatedBytesForCurrentThread();
            _gcStart = Collections();
        }
        if (_frames > _warmup) _update.Add(ms);
    }

    public void BeginRender() => _ticks = Stopwatch.GetTimestamp();

    public void EndRender()
    {
        double ms = Stopwatch.GetElapsedTime(_ticks).TotalMilliseconds;
        if (_frames > _warmup) _render.Add(ms);
    }

    private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

    public int MeasuredFrames => _update.Count;

    public double AllocatedBytesPerFrame =>
        _update.Count == 0 ? 0 : ((_allocEnd >= 0 ? _allocEnd : GC.GetAllocatedBytesForCurrentThread()) - _allocStart) / (double)_update.Count;

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Nearest rank, without interpolation: 150 values at p = 0.99 give Ceiling(148.5) - 1 = 148,
    /// the 149th smallest. The clamp keeps p = 0 at the first value.
    /// </summary>
    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public void Print(TextWriter o, bool withRender)
    {
        // Comes before any formatting, so the report's own strings stay out of the figures.
        EndRun();
        static string F(double v) => v.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        o.WriteLine($"frames_measured: {_update.Count}");
        o.WriteLine($"update_ms_mean: {F(_update.Count == 0 ? 0 : _update.Average())} ms");
        o.WriteLine($"update_ms_median: {F(Median(_update))} ms");
        o.WriteLine($"update_ms_p99: {F(Percentile(_update, 0.99))} ms");
        if (withRender) o.WriteLine($"render_ms_median: {F(Median(_render))} ms");
        o.WriteLine($"alloc_bytes_per_frame: {F(AllocatedBytesPerFrame)} B");
        var heaviest = _allocating.OrderByDescending(a => a.Bytes).Take(8).Select(a => $"{a.Frame}:{a.Bytes}");
        o.WriteLine($"allocating_frames: {_allocating.Count}; heaviest: " + string.Join(" ", heaviest));
        o.WriteLine($"gc_collections: {Collections() - _gcStart}");
    }
}
