/*
 * Subscribes to the runtime's event source and notes each method whose compilation starts, tagged
 * with the current Frame, until Print lists them. The caller sets Frame; while it is negative,
 * events are dropped.
 */
using System.Diagnostics.Tracing;

namespace Overcity.Bench;

/// <summary>Lists the methods the runtime compiles while <see cref="Frame"/> is set, for tracing a hitch to first-use compilation.</summary>
public sealed class JitProbe : EventListener
{
    private readonly List<string> _methods = new();
    public volatile int Frame = -1000;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matches by prefix because the event name can carry a version suffix.
        if (Frame < 0 || e.EventName == null || !e.EventName.StartsWith("MethodJittingStarted", StringComparison.Ordinal)) return;
        string ns = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")] as string;
        string name = e.Payload[e.PayloadNames.IndexOf("MethodName")] as string;
        // Events arrive on whichever thread compiles, so the list is locked here and in Print.
        lock (_methods) _methods.Add($"{Frame}: {ns}::{name}");
    }

    public void Print()
    {
        lock (_methods)
            foreach (var m in _methods) Console.WriteLine("jit: " + m);
    }
}
