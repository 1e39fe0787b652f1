using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>
/// The game's composition root: one run of the game, the same under the window, --headless, the
/// tests and the benches. Starting one resets the engine (and with it every class-wide value of
/// the game, <see cref="Game_statics.Reset"/>), then applies the data folder, seed and quality,
/// registers the scenes and dump sections, and wires the touch controls into the frame.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>The fixed frame of headless and scripted runs.</summary>
    public const float FrameTime = 1f / 60f;

    public GameSettings Settings { get; }

    /// <summary>Steps the frames; its scene is the active one.</summary>
    public HeadlessHost Host { get; }

    public Scene Scene => Host.Scene;

    public GameSession(GameSettings settings = null)
    {
        Settings = settings ?? new GameSettings();
        Host = new HeadlessHost(Settings.RethrowErrors);
        if (Settings.DataDir != null)
        {
            DataFolder.Use(Settings.DataDir);
            Prefs.Use(null); // reopened from the folder on first use
        }
        if (Settings.Seed.HasValue) GameRandom.InitState(Settings.Seed.Value);
        if (Settings.Quality.HasValue) Application.SetQualityLevel(Settings.Quality.Value);
        GameScenes.RegisterAll(Settings.City);
        Settings.RegisterHostScenes?.Invoke();
        TouchControls.Reset();
        if (Settings.Input != null) TouchControls.AddSource(Settings.Input);
        GameLoop.InputPhase = TouchControls.BeginFrame;
    }

    /// <summary>Frames a bench's steady-state figures skip, for a run of <paramref name="frames"/> frames (600 when unbounded).</summary>
    public static int WarmupFrames(int? frames) => Math.Clamp((frames ?? 600) / 5, 1, 60);

    /// <summary>Loads the settings' first scene; returns an error text, or null when it loaded.</summary>
    public string Load() => Load(Settings.Scene ?? GameScenes.StartScene);

    /// <summary>Loads a registered scene by name; returns an error text, or null when it loaded.</summary>
    public string Load(string scene)
    {
        if (!SceneManager.IsRegistered(scene))
            return $"no scene named '{scene}'; known scenes: {string.Join(", ", SceneManager.RegisteredNames.OrderBy(n => n))}";
        if (Settings.WarmUp) WarmUp();
        Host.Load(scene);
        return null;
    }

    /// <summary>
    /// Compiles the engine's, the game's, the solver's and the host's code and steps a throwaway
    /// physics world, once per process: play then starts without the first-use stalls.
    /// </summary>
    public static void WarmUp()
    {
        var host = System.Reflection.Assembly.GetEntryAssembly();
        CodeWarmup.Compile(host == null ? [typeof(Scene).Assembly, typeof(GameSession).Assembly, typeof(Jitter2.World).Assembly]
            : [typeof(Scene).Assembly, typeof(GameSession).Assembly, typeof(Jitter2.World).Assembly, host]);
        PhysicsWorld.WarmUp();
    }

    /// <summary>Loads a scene made by <paramref name="builder"/> (tests' small worlds).</summary>
    public Scene Load(Action<Scene> builder, string name = "Test") => Host.Load(builder, name);

    /// <summary>Steps fixed frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps one frame of <paramref name="realDelta"/> seconds (the window's clock).</summary>
    public void StepTime(float realDelta) => GameLoop.Step(realDelta);

    /// <summary>Unloads the scene and unhooks the input; the next session starts from a reset engine.</summary>
    public void Dispose()
    {
        Host.Dispose();
        TouchControls.Reset();
        GameLoop.InputPhase = null;
        Prefs.Use(null);
        if (Settings.DeleteDataDirOnDispose && Settings.DataDir != null)
        {
            try { Directory.Delete(Settings.DataDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
