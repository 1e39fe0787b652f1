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

    /// <summary>Held for the whole run: one game per data folder.</summary>
    public DataFolderLock FolderLock { get; private set; }

    /// <summary>Starts the session and loads the first scene; returns an error text or null.</summary>
    public string Start()
    {
        var settings = SettingsFrom(Options);
        // the data folder is made only once the scene is known and every output path checked
        settings.DataDir = null;
        // not disposed at exit: the process ends with the scene as it stands
        Session = new GameSession(settings);
        // a replay of a window session at another size lays out the same screen
        if (Options.Width.HasValue) Screen.Width = Options.Width.Value;
        if (Options.Height.HasValue) Screen.Height = Options.Height.Value;
        string scene = Options.Scene ?? GameScenes.StartScene;
        _runOptions = FormattableString.Invariant(
            $"--scene {scene} --seed {Options.Seed ?? GameRandom.DefaultSeed} --quality {Application.QualityLevel} --width {Screen.Width} --height {Screen.Height}");
        if (!SceneManager.IsRegistered(scene)) return Session.Load(scene);
        string problem = StartupChecks.Prepare(Options, out var folderLock);
        if (problem != null) return problem;
        FolderLock = folderLock;
        Prefs.Use(null); // opened from the checked folder on first use
        return Session.Load(scene);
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

    /// <summary>Writes the dump and the bench figures; false (with a line on stderr) if the dump could not be written.</summary>
    public bool Finish(FrameStats stats, bool withRender)
    {
        bool ok = true;
        if (Options.DumpFile != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Options.DumpFile);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                StateDump.WriteTo(Options.DumpFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Overcity: could not write the dump '{ScriptedInput.Printable(Options.DumpFile)}': {ScriptedInput.Printable(e.Message)}");
                ok = false;
            }
        }
        if (Recorder != null)
        {
            try
            {
                var dir = Path.GetDirectoryName(Options.RecordFile);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                AtomicFile.WriteAllText(Options.RecordFile, Recorder.ToScript(_runOptions));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Overcity: could not write the recording '{ScriptedInput.Printable(Options.RecordFile)}': {ScriptedInput.Printable(e.Message)}");
                ok = false;
            }
        }
        if (Options.Bench) stats.Print(Console.Out, withRender);
        return ok;
    }
}
