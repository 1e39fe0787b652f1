using Overcity.Engine;
using Overcity.Game.Content;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>The windowed run: the engine's frame inside raylib's window loop, then the drawing.</summary>
public static class WindowRunner
{
    public static int Run(DesktopRun session)
    {
        var o = session.Options;
        int width = o.Width ?? 1280, height = o.Height ?? 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // multisampling doubles the frame on a CPU rasteriser, and raylib cannot drop it later
        bool msaa = Rendering.GraphicsInfo.WantMultisampling();
        var stubs = NativeCallWarmup.Start();
        var settings = DesktopSettings.Load();
        settings.ApplyToEngine();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (o.Bench || !settings.Vsync ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(width, height, "Overcity");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Overcity: could not open a window (no display?); use --headless");
            return 1;
        }
        if (msaa && Rendering.GraphicsInfo.IsSoftwareRenderer(Rendering.GraphicsInfo.RendererName()))
            Log.Info("graphics: software rendering with multisampling; OVERCITY_MSAA=0 makes frames much cheaper");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        // --bench measures what a frame costs, so it must not sleep to the frame rate
        Raylib.SetTargetFPS(o.Bench ? 0 : settings.FrameCap);
        // scripted and counted runs keep the window as asked, so their screenshots stay comparable
        if (o.Frames == null && o.Input == null) settings.ApplyToWindow(o.Bench);
        var audio = AudioOutputs.Open(withDevice: true, o.AudioOutFile);
        var devices = new DeviceInput();
        var device = session.RecordDevices(devices);
        TouchControls.AddSource(device);
        DesktopSettingsPage.Install(devices, o.Bench);

        stubs.Wait();
        var stats = session.NewFrameStats();
        var renderBench = o.BenchName == RenderCityBench.Name ? new RenderCityBench() : null;
        int frames = 0;
        bool dumped = true;
        // ALLOC_PROBE=1: what each step and pass allocates, per measured frame
        bool probe = o.Bench && Environment.GetEnvironmentVariable("ALLOC_PROBE") == "1";
        // scripted and recorded runs step fixed frames so they repeat; interactive play follows the clock
        bool fixedFrames = o.Input != null || o.Frames.HasValue || o.RecordFile != null;
        try
        {
            while (!Raylib.WindowShouldClose() && !session.ShouldStop(frames) && !Application.IsQuitting)
            {
                HandleWindowKeys();
                // the framebuffer, not the window's nominal size: after F11 or Alt+Enter they differ
                Screen.Width = Raylib.GetRenderWidth();
                Screen.Height = Raylib.GetRenderHeight();
                float dt = fixedFrames ? GameSession.FrameTime : Raylib.GetFrameTime();

                renderBench?.BeginFrame();
                if (probe && frames == 0) { AllocationProbe.Begin(); AllocationProbe.On = false; }
                if (probe && frames == stats.WarmupFrames) AllocationProbe.On = true;
                stats.BeginUpdate();
                long stepMark = AllocationProbe.Mark();
                session.Session.StepTime(dt);
                AllocationProbe.Add(stepMark, typeof(GameSession), "StepTime");
                stats.EndUpdate();
                frames++;
                renderBench?.PlaceCamera(frames);

                long drawMark = AllocationProbe.Mark();
                stats.BeginRender();
                renderBench?.BeginRender();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
                FrameDrawing.Draw(SceneManager.ActiveScene, Screen.Width, Screen.Height);
                bool last = session.ShouldStop(frames);
                if (o.ScreenshotEvery > 0 && frames % o.ScreenshotEvery == 0)
                    Capture(Path.Combine(o.ScreenshotDir, $"frame_{frames:D6}.png"));
                if (last && o.ScreenshotFile != null) Capture(o.ScreenshotFile);
                renderBench?.BeforeSwap();
                Raylib.EndDrawing();
                AllocationProbe.Add(drawMark, typeof(Raylib), "frame drawing");
                stats.EndRender();
                renderBench?.EndRender(FrameDrawing.SceneStats);
            }
            if (!session.ShouldStop(frames) && o.ScreenshotFile != null)
                Console.Error.WriteLine("Overcity: window closed before the screenshot frame");
        }
        finally
        {
            stats.EndRun();
            dumped = session.Finish(stats, withRender: renderBench == null);
            if (probe)
            {
                AllocationProbe.On = false;
                AllocationProbe.Print(Console.Out);
            }
            if (renderBench != null) renderBench.Print(Console.Out);
            TouchControls.RemoveSource(device);
            FrameDrawing.Shutdown();
            AudioOutputs.Close(audio);
            Raylib.CloseWindow();
        }
        return ScreenshotFailed ? 3 : dumped ? 0 : CommandLineEntry.ExitBadArguments;
    }

    private static void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            Raylib.ToggleFullscreen();
            Screen.FullScreen = Raylib.IsWindowFullscreen();
        }
    }

    /// <summary>Saves what the back buffer holds now (before the swap).</summary>
    public static void Capture(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive(); // queued shapes reach the back buffer only when the batch is flushed
        var image = ReadBackBuffer();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"Overcity: could not write screenshot {path}");
                ScreenshotFailed = true;
            }
            else if (IsBlank(image))
            {
                Console.Error.WriteLine($"Overcity: screenshot {path} is blank (one colour)");
                ScreenshotFailed = true;
            }
        }
        finally { Raylib.UnloadImage(image); }
    }

    // the whole framebuffer (raylib's own capture reads the nominal window size, a corner after F11)
    private static unsafe Image ReadBackBuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Set when a screenshot could not be written or shows nothing; the run then fails.</summary>
    public static bool ScreenshotFailed { get; private set; }

    private static unsafe bool IsBlank(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            int n = image.Width * image.Height;
            if (n == 0) return true;
            var first = colors[0];
            for (int i = 1; i < n; i += 7)
            {
                var c = colors[i];
                if (c.R != first.R || c.G != first.G || c.B != first.B) return false;
            }
            return true;
        }
        finally { Raylib.UnloadImageColors(colors); }
    }
}

/// <summary>Draws one frame: the 3D scene, then the UI.</summary>
public static class FrameDrawing
{
    private static Rendering.SceneRenderer _scene;
    private static UIRenderer _ui;

    public static void Draw(Scene scene, int width, int height)
    {
        if (scene == null) return;
        _scene ??= new Rendering.SceneRenderer();
        _ui ??= UIRenderer.Create();
        long mark = AllocationProbe.Mark();
        _scene.Render(scene, width, height);
        AllocationProbe.Add(mark, _scene, "Render");
        mark = AllocationProbe.Mark();
        _ui.Draw(scene, width, height);
        AllocationProbe.Add(mark, _ui, "Draw");
    }

    /// <summary>The scene renderer's counts from the last frame.</summary>
    public static Rendering.RenderStats SceneStats => _scene?.Stats ?? default;

    public static void Shutdown()
    {
        _scene?.Dispose();
        _scene = null;
        _ui?.Dispose();
        _ui = null;
    }
}
