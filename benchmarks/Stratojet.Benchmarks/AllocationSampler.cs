using System.Diagnostics.Tracing;

namespace Stratojet.Benchmarks;

/// <summary>
/// Samples what the runtime allocates (one event about every 100 KB, with the type that crossed the mark), so a
/// benchmark can say whose objects the bytes are: the physics library's or ours.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, long> byType = new(StringComparer.Ordinal);
    bool on;

    public void Start() { lock (byType) { byType.Clear(); on = true; } }
    public void Stop() { lock (byType) on = false; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (byType) { if (on) byType[type] = byType.GetValueOrDefault(type) + amount; }
    }

    /// <summary>The sampled types, most bytes first.</summary>
    public IReadOnlyList<(string type, long bytes)> Top(int n)
    {
        lock (byType) return byType.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
