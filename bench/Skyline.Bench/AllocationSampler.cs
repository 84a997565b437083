/*
 * Tallies the .NET runtime's sampled allocation events by type name while On is set, so a caller
 * can switch it round the frames it wants to inspect.
 */
using System.Diagnostics.Tracing;

namespace Skyline.Bench;

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type name: where a frame's garbage comes from.</summary>
public sealed class AllocationSampler : EventListener
{
    public readonly Dictionary<string, int> ByType = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The prefix match takes every numbered form of the event name.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        string name = e.Payload?[i]?.ToString() ?? "?";
        // Events can arrive while another thread reads the counts.
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
