using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Desktop;

/// <summary>What both the headless and the windowed runs share: settings from the command line,
/// the scene registry, scripted input and the exit-time outputs.</summary>
public sealed class GameSession
{
    public CommandLineOptions Options { get; }

    public GameSession(CommandLineOptions options) => Options = options;

    /// <summary>The --record recorder around the window's devices, or null.</summary>
    public InputRecorder Recorder { get; private set; }

    private string _runOptions;

    /// <summary>Applies the options and loads the first scene; returns an error text or null.</summary>
    public string Start()
    {
        if (Options.DataDir != null) DataFolder.Use(Options.DataDir);
        if (Options.Seed.HasValue) GameRandom.InitState(Options.Seed.Value);
        if (Options.Quality.HasValue) Application.SetQualityLevel(Options.Quality.Value);
        // a replay of a window session at another size lays out the same screen
        if (Options.Width.HasValue) Screen.Width = Options.Width.Value;
        if (Options.Height.HasValue) Screen.Height = Options.Height.Value;
        GameScenes.RegisterAll();
        DesktopScenes.RegisterAll();
        if (Options.Input != null) TouchControls.AddSource(Options.Input);
        GameLoop.InputPhase = TouchControls.BeginFrame;

        string scene = Options.Scene ?? GameScenes.StartScene;
        if (!SceneManager.IsRegistered(scene))
            return $"no scene named '{scene}'; known scenes: {string.Join(", ", SceneManager.RegisteredNames.OrderBy(n => n))}";
        _runOptions = FormattableString.Invariant(
            $"--scene {scene} --seed {Options.Seed ?? GameRandom.DefaultSeed} --quality {Application.QualityLevel} --width {Screen.Width} --height {Screen.Height}");
        SceneManager.LoadScene(scene);
        return null;
    }

    /// <summary>Wraps the window's devices in a recorder when --record asks for one.</summary>
    public IInputSource RecordDevices(IInputSource devices)
    {
        if (Options.RecordFile == null) return devices;
        Recorder = new InputRecorder(devices);
        return Recorder;
    }

    public bool ShouldStop(int framesRun) => Options.Frames.HasValue && framesRun >= Options.Frames.Value;

    public void Finish(FrameStats stats, bool withRender)
    {
        if (Options.DumpFile != null)
        {
            var dir = Path.GetDirectoryName(Options.DumpFile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            StateDump.WriteTo(Options.DumpFile);
        }
        if (Recorder != null)
        {
            var dir = Path.GetDirectoryName(Options.RecordFile);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllText(Options.RecordFile, Recorder.ToScript(_runOptions));
        }
        if (Options.Bench) stats.Print(Console.Out, withRender);
    }
}
