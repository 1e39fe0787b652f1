using Overcity.Engine;

namespace Overcity.Game.Content;

/// <summary>What a session of the game is started with; the desktop's command line, the tests and the benches fill it.</summary>
public sealed class GameSettings
{
    /// <summary>The data folder (saves, prefs); null keeps the platform's default.</summary>
    public string DataDir;

    /// <summary>Removes <see cref="DataDir"/> when the session is disposed (tests and benches on a fresh folder).</summary>
    public bool DeleteDataDirOnDispose;

    /// <summary>Seeds the game's random numbers; null leaves them unseeded.</summary>
    public int? Seed;

    /// <summary>Quality level; null keeps the platform's.</summary>
    public int? Quality;

    /// <summary>The first scene <see cref="GameSession.Load()"/> loads; null is <see cref="GameScenes.StartScene"/>.</summary>
    public string Scene;

    /// <summary>An input source added to the touch controls (a script, a test's held buttons).</summary>
    public IInputSource Input;

    /// <summary>A fault in a component step throws (tests) instead of being logged (play).</summary>
    public bool RethrowErrors = true;

    /// <summary>Scenes the host adds (the desktop's renderer checks).</summary>
    public Action RegisterHostScenes;

    /// <summary>Compiles the game's code and runs a throwaway physics world before the first scene loads
    /// (once per process), so the first frames of play do not stall on first-use compilation.</summary>
    public bool WarmUp = true;

    /// <summary>Options handed to the city's content steps.</summary>
    public CityContentOptions City = new();

    /// <summary>Settings on a new folder under the system's temporary folder, removed with the session.</summary>
    public static GameSettings OnTemporaryFolder(string prefix) => new()
    {
        DataDir = Path.Combine(Path.GetTempPath(), prefix, Guid.NewGuid().ToString("N")),
        DeleteDataDirOnDispose = true,
    };
}
