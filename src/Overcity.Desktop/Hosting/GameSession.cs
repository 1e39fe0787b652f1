using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Desktop;

/// <summary>What both the headless and the windowed runs share: settings from the command line,
/// the scene registry, scripted input and the exit-time outputs.</summary>
public sealed class GameSession
{
    public CommandLineOptions Options { get; }

    /// <summary>Held for the whole run: one game per data folder.</summary>
    public DataFolderLock FolderLock { get; private set; }

    public GameSession(CommandLineOptions options) => Options = options;

    /// <summary>Applies the options and loads the first scene; returns an error text or null.</summary>
    public string Start()
    {
        if (Options.Seed.HasValue) GameRandom.InitState(Options.Seed.Value);
        if (Options.Quality.HasValue) Application.SetQualityLevel(Options.Quality.Value);
        GameScenes.RegisterAll();
        DesktopScenes.RegisterAll();
        if (Options.Input != null) TouchControls.AddSource(Options.Input);
        GameLoop.InputPhase = TouchControls.BeginFrame;

        string scene = Options.Scene ?? GameScenes.StartScene;
        if (!SceneManager.IsRegistered(scene))
            return $"no scene named '{ScriptedInput.Printable(scene)}'; known scenes: {string.Join(", ", SceneManager.RegisteredNames.OrderBy(n => n))}";
        // only now, so a mistyped scene leaves no data folder behind
        string problem = StartupChecks.Prepare(Options, out var folderLock);
        if (problem != null) return problem;
        FolderLock = folderLock;
        SceneManager.LoadScene(scene);
        return null;
    }

    public bool ShouldStop(int framesRun) => Options.Frames.HasValue && framesRun >= Options.Frames.Value;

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
        if (Options.Bench) stats.Print(Console.Out, withRender);
        return ok;
    }
}
