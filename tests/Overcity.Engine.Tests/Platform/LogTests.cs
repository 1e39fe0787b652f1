/*
 * Checks the static Log by its effects: the form of a kept line, what the sink receives, and which
 * lines go once the history is full. Log's state is shared by the whole process, so the two tests
 * that install a sink remove it in a finally block, even when a check fails.
 */
using Overcity.Engine.Tests.Storage;

namespace Overcity.Engine.Tests.Platform;

[Collection(StorageGlobalsCollection.Name)]
public class LogTests
{
    [Fact]
    public void Lines_are_prefixed_kept_and_passed_to_the_sink()
    {
        string tag = Guid.NewGuid().ToString("N");
        var seen = new List<(string, string)>();
        // Only lines with this test's tag are collected, so a line logged elsewhere meanwhile
        // can't upset the comparison.
        Log.Sink = (level, msg) => { if (msg.Contains(tag)) seen.Add((level, msg)); };
        try
        {
            Log.Info("info " + tag);
            Log.Warning("warn " + tag);
            Log.Error("error " + tag);
        }
        finally
        {
            Log.Sink = null;
        }

        var recent = Log.Recent;
        Assert.Equal(["[INFO] info " + tag, "[WARN] warn " + tag, "[ERROR] error " + tag], recent.Skip(recent.Count - 3).ToArray());
        Assert.Equal([(Log.InfoLevel, "info " + tag), (Log.WarningLevel, "warn " + tag), (Log.ErrorLevel, "error " + tag)], seen);
    }

    [Fact]
    public void Only_the_most_recent_lines_are_kept()
    {
        string tag = Guid.NewGuid().ToString("N");
        for (int i = 0; i < Log.Capacity + 50; i++)
            Log.Info(tag + " " + i);

        var recent = Log.Recent;
        Assert.Equal(Log.Capacity, recent.Count);
        // Capacity + 50 lines, numbered from 0, push out 0 to 49, so 50 is now the oldest.
        Assert.Equal("[INFO] " + tag + " 50", recent[0]);
        Assert.Equal("[INFO] " + tag + " " + (Log.Capacity + 49), recent[^1]);
    }

    [Fact]
    public void A_throwing_sink_does_not_break_logging()
    {
        Log.Sink = (_, _) => throw new InvalidOperationException("sink broke");
        try
        {
            Log.Warning("still logged");
        }
        finally
        {
            Log.Sink = null;
        }
        Assert.Equal("[WARN] still logged", Log.Recent[^1]);
    }
}
