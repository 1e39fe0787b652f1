using System.Numerics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.UI;

/// <summary>A headless host with the touch controls wired into the frame and a screen size of the test's choosing.</summary>
internal sealed class UiTestRig : IDisposable
{
    public readonly HeadlessHost Host = new();

    public UiTestRig(int width = 1280, int height = 720)
    {
        TouchControls.Reset();
        GameLoop.InputPhase = TouchControls.BeginFrame;
        Screen.Width = width;
        Screen.Height = height;
    }

    public Scene Scene => Host.Scene;

    public UISystem Ui => Host.Scene.GetSystem<UISystem>();

    public void Load(Action builder) => Host.Load(_ => builder());

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Presses the pointer at a point for one frame, then releases it at another the next frame.</summary>
    public void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        TouchControls.SetPointerFromUi(at, true);
        Step();
        TouchControls.SetPointerFromUi(releaseAt ?? at, false);
        Step();
    }

    public void Dispose()
    {
        GameLoop.InputPhase = null;
        TouchControls.Reset();
        Screen.Width = 1280;
        Screen.Height = 720;
        Host.Dispose();
    }
}
