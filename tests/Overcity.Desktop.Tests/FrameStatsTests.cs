namespace Overcity.Desktop.Tests;

public class FrameStatsTests
{
    private static byte[] _kept;

    [Fact]
    public void The_allocation_figure_counts_the_measured_frames_and_not_the_report()
    {
        // two warm-up frames, then eight measured: one of them makes exactly 8,000 bytes
        var stats = new FrameStats(warmupFrames: 2);
        for (int frame = 1; frame <= 10; frame++)
        {
            stats.BeginUpdate();
            if (frame == 6) _kept = new byte[8000 - 24]; // 24 bytes of array header on 64-bit
            stats.EndUpdate();
            stats.BeginRender();
            stats.EndRender();
        }
        stats.EndRun();
        _kept = new byte[100_000]; // after the run: belongs to no frame

        var report = new StringWriter();
        stats.Print(report, withRender: true);
        string text = report.ToString();
        Assert.Contains("frames_measured: 8", text);
        Assert.Contains("alloc_bytes_per_frame: 1000.000 B", text);
        Assert.Contains("allocating_frames: 1; heaviest: 6:8000", text);
    }
}
