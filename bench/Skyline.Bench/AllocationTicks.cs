/*
 * Listens to the .NET runtime's events and, between Start and End, adds one to a count per type
 * name for each allocation sample.
 */
using System.Diagnostics.Tracing;

namespace Skyline.Bench;

/// <summary>Counts the runtime's allocation samples by type while it listens: where a frame's bytes come from.</summary>
public sealed class AllocationTicks : EventListener
{
    /// <summary>
    /// The base constructor may already report existing event sources; field initialisers run
    /// before it, so the dictionary exists by then.
    /// </summary>
    public readonly Dictionary<string, int> ByType = new();
    private bool on;

    public void Start() => on = true;
    public void End() => on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (ByType) ByType[t] = ByType.GetValueOrDefault(t) + 1;
    }
}
