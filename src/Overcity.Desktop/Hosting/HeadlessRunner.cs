using Overcity.Engine;

namespace Overcity.Desktop;

/// <summary>No window: fixed 1/60 s frames as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static int Run(GameSession session)
    {
        var stats = new FrameStats(Math.Clamp((session.Options.Frames ?? 600) / 5, 1, 60));
        int frames = 0;
        while (!session.ShouldStop(frames) && !Application.IsQuitting)
        {
            stats.BeginUpdate();
            GameLoop.Step(FrameTime);
            stats.EndUpdate();
            frames++;
        }
        return session.Finish(stats, withRender: false) ? 0 : CommandLineEntry.ExitBadArguments;
    }
}
