/*
 * Tallies the runtime's sampled allocation events by type name while Recording is set, until Print
 * lists the most frequent.
 */
using System.Diagnostics.Tracing;

namespace Overcity.Bench;

/// <summary>Samples what the runtime allocates (about one sample per 100 KB) by type, for finding per-frame garbage.</summary>
public sealed class AllocProbe : EventListener
{
    private readonly Dictionary<string, int> _types = new();
    public bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Allocation ticks are raised only at Verbose level; a lower one would leave the tally
        // empty.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matching by prefix also accepts versioned names such as GCAllocationTick_V4.
        if (!Recording || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string : "?";
        // Events can arrive on several allocating threads at once, hence the lock.
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        // Counts are not cleared, so a later call prints running totals.
        lock (_types)
            foreach (var (t, n) in _types.OrderByDescending(kv => kv.Value).Take(12)) Console.WriteLine($"alloc_sample: {n} {t}");
    }
}
