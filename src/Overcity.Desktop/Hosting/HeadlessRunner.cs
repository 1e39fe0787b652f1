/*
 * Steps the session until its frame limit or a quit request, timing updates only, then turns the
 * success of the exit-time outputs into the process exit code.
 */
using Overcity.Engine;

namespace Overcity.Desktop;

/// <summary>No window: fixed 1/60 s frames as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    public static int Run(DesktopRun session)
    {
        var stats = session.NewFrameStats();
        int frames = 0;
        var audio = AudioOutputs.Open(withDevice: false, session.Options.AudioOutFile);
        try
        {
            while (!session.ShouldStop(frames) && !Application.IsQuitting)
            {
                stats.BeginUpdate();
                session.Session.Step();
                stats.EndUpdate();
                frames++;
            }
        }
        finally
        {
            // Precedes closing the audio so that its allocations are not charged to the last
            // frame; both also happen when a step throws.
            stats.EndRun();
            AudioOutputs.Close(audio);
        }
        return session.Finish(stats, withRender: false) ? 0 : CommandLineEntry.ExitBadArguments;
    }
}
