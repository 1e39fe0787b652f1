namespace Overcity.Engine;

/// <summary>
/// Runs scenes without a window at a fixed frame time: the base of every test and of --headless.
/// Creating one resets the engine's static state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(bool rethrowErrors = true)
    {
        EngineState.ResetAll();
        Lifecycle.RethrowErrors = rethrowErrors;
    }

    public Scene Scene => SceneManager.ActiveScene;

    public Scene Load(string sceneName)
    {
        SceneManager.LoadScene(sceneName);
        return SceneManager.ActiveScene;
    }

    public Scene Load(Action<Scene> builder, string name = "Test") => SceneManager.LoadScene(name, builder);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(FrameTime);
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)Math.Round(seconds / FrameTime)));

    public void Dispose()
    {
        SceneManager.Reset();
        Lifecycle.RethrowErrors = false;
    }
}
