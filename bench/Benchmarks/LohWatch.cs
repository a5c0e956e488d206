using System.Diagnostics.Tracing;

namespace TunnelSwing.Benchmarks;

/// <summary>
/// Counts what is allocated on the large-object heap while it listens, from the runtime's allocation ticks (one
/// about every 100 KB allocated of a kind), with the types seen: a run with no tick allocated well under 100 KB there.
/// </summary>
public sealed class LohWatch : EventListener
{
    readonly Dictionary<string, long> _bytes = [];

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC events, verbose: the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null || e.PayloadNames is null) return;
        // Kind 1 is the large-object heap.
        if (Convert.ToUInt32(e.Payload[e.PayloadNames.IndexOf("AllocationKind")]) != 1) return;
        string type = e.Payload[e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount64")]);
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>Bytes counted so far, by type; "none" when nothing reached a tick.</summary>
    public string Report()
    {
        lock (_bytes)
            return _bytes.Count == 0 ? "none" : string.Join(", ", _bytes.Select(p => $"{p.Key} {p.Value / 1024} KiB"));
    }
}
