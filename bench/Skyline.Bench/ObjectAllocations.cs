using System.Diagnostics.Tracing;

namespace Skyline.Bench;

/// <summary>
/// Every object the main thread allocates while it listens, by type name and bytes: the runtime's per-object
/// allocation events, which make each allocation slow, so only for hunting down
/// the last few bytes of a frame. The events arrive late on another thread: frames are told apart by their time.
/// </summary>
public sealed class ObjectAllocations : EventListener
{
    private readonly List<(DateTime at, ulong type, long bytes, long count)> seen = new();
    private readonly List<(DateTime from, DateTime to)> windows = new();
    private DateTime openedAt;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // 0x1 GC, 0x200000 every allocation (sampled per type, with the counts since the last sample)
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)(0x1 | 0x200000));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>The frame's thread (made on it): the solver's workers are not what a frame's figure counts.</summary>
    public readonly long MainThread = GetTid();

#pragma warning disable RS0030 // the runtime stamps its events with the wall clock: frames are matched on it
    public void Open() => openedAt = DateTime.UtcNow;
    public void Close() { lock (windows) windows.Add((openedAt, DateTime.UtcNow)); }
#pragma warning restore RS0030

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null) return;
        if (e.OSThreadId != MainThread) return;
        if (e.EventName != null && e.EventName.StartsWith("GCSampledObjectAllocation", StringComparison.Ordinal))
        {
            ulong type = e.Payload[e.PayloadNames.IndexOf("TypeID")] is nint h ? (ulong)h : 0;
            long count = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("ObjectCountForTypeSample")]);
            long size = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("TotalSizeForTypeSample")]);
            lock (seen) seen.Add((e.TimeStamp, type, size, count));
        }
    }

    public void Clear() { lock (seen) seen.Clear(); lock (windows) windows.Clear(); }

    /// <summary>Bytes by type name allocated inside the windows, costliest first.</summary>
    public List<(string type, long bytes, long count)> Report()
    {
        var byType = new Dictionary<ulong, (long, long)>();
        lock (seen) lock (windows)
            foreach (var (at, type, bytes, count) in seen)
                foreach (var (from, to) in windows)
                    if (at >= from && at <= to) { var (b, c) = byType.GetValueOrDefault(type); byType[type] = (b + bytes, c + count); break; }
        return byType.Select(kv => (Name(kv.Key), kv.Value.Item1, kv.Value.Item2)).OrderByDescending(t => t.Item2).ToList();
    }

    private static string Name(ulong typeHandle)
    {
        try
        {
            var t = Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr((nint)typeHandle));
            return t?.ToString() ?? typeHandle.ToString("x");
        }
        catch (Exception) { return typeHandle.ToString("x"); }
    }
}
