using System.Diagnostics;
using System.Globalization;
using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Desktop;

/// <summary>
/// --bench render_city: the City in a window with the main camera flown along <see cref="StreetCameraPath"/>
/// (placed after each frame's update, so the game's own camera steps do not move it), timing every
/// frame after the first: the drawing (BeginDrawing to the end of the swap, the picture finished) and
/// the whole frame.
/// </summary>
public sealed class RenderCityBench
{
    public const string Name = "render_city";
    public const int DefaultWidth = 1920, DefaultHeight = 1080;
    /// <summary>The loading frame, then the 1,200 measured.</summary>
    public const int DefaultFrames = 1201;

    private readonly List<double> _render = new(DefaultFrames);
    private readonly List<double> _frame = new(DefaultFrames);
    private readonly List<double> _submit = new(DefaultFrames);
    private readonly List<double> _calls = new(DefaultFrames);
    private readonly List<double> _triangles = new(DefaultFrames);
    private readonly List<double> _hiddenMoving = new(DefaultFrames);
    private StreetCameraPath _path;
    private readonly List<double> _swap = new(DefaultFrames);
    private long _frameStart, _renderStart, _swapStart;
    private int _frames;

    public void BeginFrame() => _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Puts the main camera where the path is after this many frames.</summary>
    public void PlaceCamera(int frame)
    {
        var layout = CityScene.Current?.Layout;
        var camera = SceneManager.ActiveScene?.TryGetSystem<RenderWorld>()?.MainCamera;
        if (layout == null || camera == null) return;
        _path ??= StreetCameraPath.For(layout);
        var (position, rotation) = _path.AtFrame(frame);
        camera.Transform.SetPositionAndRotation(position, rotation);
    }

    public void BeginRender() => _renderStart = Stopwatch.GetTimestamp();

    /// <summary>Marks the end of the frame's drawing calls; the rest is the swap (the rasteriser finishing and the copy to the screen).</summary>
    public void BeforeSwap() => _swapStart = Stopwatch.GetTimestamp();

    public void EndRender(in Rendering.RenderStats stats)
    {
        long end = Stopwatch.GetTimestamp();
        if (++_frames == 1) return; // loading and first uploads
        _render.Add(Stopwatch.GetElapsedTime(_renderStart, end).TotalMilliseconds);
        _frame.Add(Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds);
        _submit.Add(stats.CpuMs);
        _swap.Add(Stopwatch.GetElapsedTime(_swapStart, end).TotalMilliseconds);
        _calls.Add(stats.DrawCalls);
        _triangles.Add(stats.Triangles);
        _hiddenMoving.Add(stats.OccludedMoving);
    }

    public void Print(TextWriter o)
    {
        static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        double max = 0;
        for (int i = 0; i < _frame.Count; i++) max = Math.Max(max, _frame[i]);
        o.WriteLine($"render_frames: {_render.Count}");
        o.WriteLine($"render_ms_median: {F(FrameStats.Median(_render))} ms");
        o.WriteLine($"render_ms_p99: {F(FrameStats.Percentile(_render, 0.99))} ms");
        o.WriteLine($"frame_ms_max: {F(max)} ms");
        // which frames, so a hitch can be told from first-use work
        var slowest = Enumerable.Range(0, _frame.Count).OrderByDescending(i => _frame[i]).Take(5)
            .Select(i => $"{i + 2}:{_frame[i].ToString("0.0", CultureInfo.InvariantCulture)}(render {_render[i].ToString("0.0", CultureInfo.InvariantCulture)})");
        o.WriteLine($"slowest_frames: {string.Join(' ', slowest)}");
        o.WriteLine($"scene_submit_ms_median: {F(FrameStats.Median(_submit))} ms");
        o.WriteLine($"swap_ms_median: {F(FrameStats.Median(_swap))} ms");
        o.WriteLine($"draw_calls_median: {F(FrameStats.Median(_calls))}");
        o.WriteLine($"triangles_median: {F(FrameStats.Median(_triangles))}");
        o.WriteLine($"hidden_moving_mean: {F(_hiddenMoving.Count > 0 ? _hiddenMoving.Average() : 0)}");
    }
}
