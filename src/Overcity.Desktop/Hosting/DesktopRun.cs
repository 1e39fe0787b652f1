using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Desktop;

/// <summary>The command line's run of the game: the game's session made from the options, and the exit-time outputs.</summary>
public sealed class DesktopRun
{
    public CommandLineOptions Options { get; }
    public GameSession Session { get; private set; }

    public DesktopRun(CommandLineOptions options) => Options = options;

    /// <summary>The --record recorder around the window's devices, or null.</summary>
    public InputRecorder Recorder { get; private set; }

    private string _runOptions;

    public static GameSettings SettingsFrom(CommandLineOptions o) => new()
    {
        DataDir = o.DataDir,
        Seed = o.Seed,
        Quality = o.Quality,
        Scene = o.Scene,
        Input = o.Input,
        RethrowErrors = false,
        RegisterHostScenes = DesktopScenes.RegisterAll,
        City = new CityContentOptions { Story = !o.NoStory },
    };

    /// <summary>Starts the session and loads the first scene; returns an error text or null.</summary>
    public string Start()
    {
        // not disposed at exit: the process ends with the scene as it stands
        Session = new GameSession(SettingsFrom(Options));
        // a replay of a window session at another size lays out the same screen
        if (Options.Width.HasValue) Screen.Width = Options.Width.Value;
        if (Options.Height.HasValue) Screen.Height = Options.Height.Value;
        string scene = Options.Scene ?? GameScenes.StartScene;
        _runOptions = FormattableString.Invariant(
            $"--scene {scene} --seed {Options.Seed ?? GameRandom.DefaultSeed} --quality {Application.QualityLevel} --width {Screen.Width} --height {Screen.Height}");
        return Session.Load();
    }

    /// <summary>Wraps the window's devices in a recorder when --record asks for one.</summary>
    public IInputSource RecordDevices(IInputSource devices)
    {
        if (Options.RecordFile == null) return devices;
        Recorder = new InputRecorder(devices);
        return Recorder;
    }

    public bool ShouldStop(int framesRun) => Options.Frames.HasValue && framesRun >= Options.Frames.Value;

    public FrameStats NewFrameStats() => new(GameSession.WarmupFrames(Options.Frames));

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
