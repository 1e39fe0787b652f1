namespace Overcity.Engine;

/// <summary>Puts every engine-wide static back to its starting state (between test runs).</summary>
public static class EngineState
{
    /// <summary>Other layers (game statics) register their own reset here.</summary>
    public static event Action Resetting;

    public static void ResetAll()
    {
        SceneManager.Reset();
        Scheduler.Reset();
        GameLoop.Reset();
        Time.Reset();
        // a run's random numbers must not depend on what ran before it in the process (tests run in any order)
        GameRandom.InitState(GameRandom.DefaultSeed);
        Resetting?.Invoke();
    }
}
