using System.Diagnostics.Tracing;

namespace Quillmoor.Bench;

/// <summary>Samples the runtime's allocation ticks (one each ~100 KB) and counts them by type, to find a steady allocator.</summary>
sealed class AllocationTypes : EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0) return;
        var name = e.Payload[i] as string ?? "?";
        lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
    }
}
