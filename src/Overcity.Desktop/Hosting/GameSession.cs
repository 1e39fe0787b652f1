using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Desktop;

/// <summary>What both the headless and the windowed runs share: settings from the command line,
/// the scene registry, scripted input and the exit-time outputs.</summary>
public sealed class GameSession
{
    public CommandLineOptions Options { get; }

    public GameSession(CommandLineOptions options) => Options = options;

    /// <summary>Applies the options and loads the first scene; returns an error text or null.</summary>
    public string Start()
    {
        if (Options.DataDir != null) DataFolder.Use(Options.DataDir);
        if (Options.Seed.HasValue) GameRandom.InitState(Options.Seed.Value);
        if (Options.Quality.HasValue) Application.SetQualityLevel(Options.Quality.Value);
        GameScenes.RegisterAll();
        DesktopScenes.RegisterAll();
        StoryContent.Enabled = !Options.NoStory;
        if (Options.Input != null) TouchControls.AddSource(Options.Input);
        GameLoop.InputPhase = TouchControls.BeginFrame;

        string scene = Options.Scene ?? GameScenes.StartScene;
        if (!SceneManager.IsRegistered(scene))
            return $"no scene named '{scene}'; known scenes: {string.Join(", ", SceneManager.RegisteredNames.OrderBy(n => n))}";
        SceneManager.LoadScene(scene);
        return null;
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
        if (Options.Bench) stats.Print(Console.Out, withRender);
    }
}
