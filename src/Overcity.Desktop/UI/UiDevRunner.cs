/*
 * Runs the demo UI scene in its own window, without the rest of the game. Run reads its arguments,
 * opens the window and audio, connects device input to the touch controls, loads the scene, and
 * then steps the game loop and draws until the window closes, the application quits or the
 * screenshot is taken. Input has to be hooked up before the first step, and the static hooks are
 * undone once the loop ends.
 */
using System.Globalization;
using Overcity.Engine;
using Raylib_cs;

namespace Overcity.Desktop;

/// <summary>
/// Development view of the UI alone: the demo HUD over a plain sky, real devices and audio.
/// <c>--dev-ui [screenshot.png] [frames] [ad|rewarded|-] [WIDTHxHEIGHT]</c>: with a file, it quits after the
/// frames (120 by default) and writes what the window shows; "ad" or "rewarded" puts the advert card up first.
/// </summary>
public static class UiDevRunner
{
    public static int Run(string[] args)
    {
        string shot = args.Length > 1 ? args[1] : null;
        // Arguments are read by position from index 1. A frame count that does not parse falls
        // back to 120.
        int frames = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 120;
        string ad = args.Length > 3 && args[3] != "-" ? args[3] : null;
        int width = 1280, height = 720;
        if (args.Length > 4)
        {
            var parts = args[4].Split('x');
            // A size that is malformed or under 64 on either side ends the run with code 2 before
            // a window opens.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
                || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height) || width < 64 || height < 64)
            {
                Console.Error.WriteLine("--dev-ui: window size must look like 1280x720");
                return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Overcity UI");
        // Stops raylib from closing the window on Escape, its default exit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        using var audio = RaylibAudioBackend.Open();
        AudioSettings.Backend = audio;
        using var ui = UIRenderer.Create();
        var device = new DeviceInput();
        TouchControls.AddSource(device);
        GameLoop.InputPhase = TouchControls.BeginFrame;

        SceneManager.LoadScene(UiDemoScene.SceneName, UiDemoScene.Build);
        var scene = SceneManager.ActiveScene;
        var click = new GameObject("ui_click_player").AddComponent<AudioSource>();
        click.PlayOnAwake = false;
        var clip = ClipSynth.Get(SynthSound.UiClick);
        // A button missing from the scene is skipped, and those found share one audio source and
        // clip.
        foreach (string name in new[] { "car_drive_btn", "run_btn", "kick_btn" })
        {
            scene.Find(name)?.GetComponent<UIButton>()?.OnClick.AddListener(() => click.PlayOneShot(clip));
        }

        var health = scene.Find("health_bar")?.GetComponent<UIImage>();
        var ring = scene.Find("cooldown")?.GetComponent<UIImage>();
        if (ad != null)
        {
            Ads.Initialize();
            if (ad == "rewarded")
            {
                Ads.ShowRewardedVideo();
            }
            else
            {
                Ads.ShowInterstitial();
            }
        }

        int frame = 0;
        while (!Raylib.WindowShouldClose() && !Application.IsQuitting)
        {
            // Set before the step, so game code and the drawing below use the same size even while
            // the window is being resized.
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            GameLoop.Step(Raylib.GetFrameTime());
            if (ring != null)
            {
                // Swings between 0 and 1 to show the whole range of the fill.
                ring.FillAmount = 0.5f + 0.5f * MathF.Sin(Time.RealTime);
            }

            // The bar moves between 0.2 and 1 only in interactive runs; with a screenshot file it
            // is not animated here.
            if (health != null && shot == null)
            {
                health.FillAmount = 0.6f + 0.4f * MathF.Sin(Time.RealTime * 0.5f);
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 44, 52, 255));
            Raylib.DrawRectangleGradientV(0, 0, Screen.Width, Screen.Height, new Raylib_cs.Color(88, 140, 200, 255), new Raylib_cs.Color(200, 190, 170, 255));
            Raylib.DrawRectangle(0, Screen.Height * 2 / 3, Screen.Width, Screen.Height / 3, new Raylib_cs.Color(70, 78, 70, 255));
            ui.Draw(scene, Screen.Width, Screen.Height);
            Raylib.EndDrawing();

            frame++;
            // Counted after drawing, so 120 means 120 frames are drawn before the capture, and
            // zero or less still draws one. Closing the window earlier writes no file.
            if (shot != null && frame >= frames)
            {
                var image = Raylib.LoadImageFromScreen();
                bool ok = Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
                Console.WriteLine(ok ? "screenshot: " + shot : "screenshot failed: " + shot);
                break;
            }
        }

        GameLoop.InputPhase = null;
        TouchControls.RemoveSource(device);
        Raylib.CloseWindow();
        return 0;
    }
}
