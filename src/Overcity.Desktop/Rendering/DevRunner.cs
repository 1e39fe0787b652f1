/*
 * Runs one registered scene in its own window for a set number of frames, then prints median
 * timings and the renderer's latest counts. The overload taking arguments only fills in defaults
 * and passes on to the other, which owns the window and the renderer from opening to closing. Each
 * pass of its loop steps the game by a fixed 1/60 s, so simulated time does not depend on drawing
 * speed.
 */
using System.Diagnostics;
using Overcity.Engine;
using static Raylib_cs.Raylib;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Throwaway window runner for looking at the renderer before the real window loop exists:
/// `--dev-render SCENE [FRAMES] [SCREENSHOT.png]`. Prints frame-time medians at the end.
/// </summary>
public static class DevRunner
{
    public static int Run(string[] args)
    {
        string scene = args.Length > 1 ? args[1] : RenderTestScene.Name;
        // args[0] is the switch itself, so values start at index 1; a count that is missing,
        // unreadable or not positive, such as 0, becomes 120.
        int frames = args.Length > 2 && int.TryParse(args[2], out var f) && f > 0 ? f : 120;
        string shot = args.Length > 3 ? args[3] : scene + ".png";
        return Run(scene, frames, shot);
    }

    public static int Run(string sceneName, int frames, string screenshot)
    {
        RenderTestScenes.Register();
        if (!SceneManager.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"no scene named '{sceneName}'");
            return 2;
        }
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        int w = int.TryParse(Environment.GetEnvironmentVariable("OVERCITY_DEV_W"), out var ww) ? ww : 1280;
        int h = w * 9 / 16;
        InitWindow(w, h, "Overcity");
        Console.WriteLine("GL " + Raylib_cs.Rlgl.GetVersion());
        SetExitKey(Raylib_cs.KeyboardKey.Null);
        SetTargetFPS(0);
        Screen.Width = w;
        Screen.Height = h;
        SceneManager.LoadScene(sceneName);
        var renderer = new SceneRenderer();
        if (Environment.GetEnvironmentVariable("OVERCITY_NO_SHADOWS") == "1") renderer.Shadows = false;
        var frameMs = new double[frames];
        var renderMs = new double[frames];
        var cpuMs = new double[frames];
        for (int i = 0; i < frames && !WindowShouldClose(); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameLoop.Step(1f / 60f);
            BeginDrawing();
            long r0 = Stopwatch.GetTimestamp();
            renderer.Render(SceneManager.ActiveScene, GetScreenWidth(), GetScreenHeight());
            if (i == frames - 1 && !string.IsNullOrEmpty(screenshot))
            {
                // Read before EndDrawing swaps the buffers, while the back buffer still holds this
                // frame.
                var img = LoadImageFromScreen();
                ExportImage(img, Path.GetFullPath(screenshot));
                UnloadImage(img);
            }
            EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            cpuMs[i] = renderer.Stats.CpuMs;
            // Covers the drawing through the end of EndDrawing, whereas frameMs also takes in the
            // game step.
            renderMs[i] = Stopwatch.GetElapsedTime(r0, t1).TotalMilliseconds;
            frameMs[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        }
        var s = renderer.Stats;
        Console.WriteLine($"scene={sceneName} frames={frames} render_ms_median={Median(renderMs):0.00} frame_ms_median={Median(frameMs):0.00} render_cpu_ms_median={Median(cpuMs):0.00} " +
                          $"renderers={s.Renderers} visible={s.Visible} draw_calls={s.DrawCalls} instanced={s.Instanced} particles={s.Particles} shadows={s.Shadows}");
        // Disposed before the window closes, because GPU objects can be freed only while its GL
        // context exists.
        renderer.Dispose();
        CloseWindow();
        return 0;
    }

    /// <summary>
    /// Sorts a copy so the samples keep their frame order; an even count gives the upper middle, so
    /// 1, 2, 3, 4 yields 3.
    /// </summary>
    private static double Median(double[] v)
    {
        var c = (double[])v.Clone();
        Array.Sort(c);
        return c.Length == 0 ? 0 : c[c.Length / 2];
    }
}
