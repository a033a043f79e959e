/*
 * Counts sampled allocations by type name: it turns on the runtime's GC events when their source
 * appears, and each allocation tick adds one to Types while On is set.
 */
using System.Diagnostics.Tracing;

namespace Spinfire.Bench;

/// <summary>Names the types behind allocations (the runtime samples one every ~100 KB). SPINFIRE_BENCH_ALLOCTRACE=1.</summary>
internal sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        // Events can arrive from several threads, so the count is read and written under one lock.
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }
}
