using Overcity.Engine;
using Overcity.Game.Content;

namespace Overcity.Bench;

/// <summary>
/// The City started as the desktop session starts it, with a seed and a fresh data folder: the one
/// run the script generators record in and replay their scripts in.
/// </summary>
public sealed class HeadlessGameRun : IDisposable
{
    private readonly GameSession _session;

    public HeadlessGameRun(IInputSource input, int seed, string folderPrefix = "overcity-run")
    {
        var settings = GameSettings.OnTemporaryFolder(folderPrefix);
        settings.Seed = seed;
        settings.Input = input;
        settings.RethrowErrors = false;
        settings.RegisterHostScenes = RenderTestScenes.Register;
        _session = new GameSession(settings);
        _session.Load(CityScene.Name);
    }

    public void Step() => _session.Step();

    public void Dispose() => _session.Dispose();
}
