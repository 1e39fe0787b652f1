using System.Diagnostics;
using System.Globalization;

namespace Overcity.Bench;

/// <summary>Timing helpers: medians over repeated runs, and allocation per call.</summary>
public static class Measure
{
    /// <summary>Median milliseconds of one call to <paramref name="body"/> over <paramref name="runs"/> runs.</summary>
    public static double MedianMs(Action body, int runs, int warmup = 5)
    {
        for (int i = 0; i < warmup; i++) body();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t = Stopwatch.GetTimestamp();
            body();
            times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        Array.Sort(times);
        return runs % 2 == 1 ? times[runs / 2] : (times[runs / 2 - 1] + times[runs / 2]) / 2;
    }

    /// <summary>Bytes allocated per call, averaged over <paramref name="calls"/> calls after a warm-up.</summary>
    public static double AllocPerCall(Action body, int calls, int warmup = 30)
    {
        for (int i = 0; i < warmup; i++) body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }

    public static void Print(string figure, double value, string unit) =>
        Console.WriteLine($"{figure}: {value.ToString("0.000", CultureInfo.InvariantCulture)} {unit}");
}
