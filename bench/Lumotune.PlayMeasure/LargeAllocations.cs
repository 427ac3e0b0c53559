using System.Diagnostics.Tracing;

namespace Lumotune.PlayMeasure;

/// <summary>
/// Tallies the runtime's allocation samples of the large object heap by type and by the play second
/// they fell in (LUMOTUNE_MEASURE_LOH=1): arrays there are collected only with the oldest generation,
/// so a play that keeps making them grows until one comes.
/// </summary>
internal sealed class LargeAllocations : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> byType = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public Func<long> Clock { get; set; } = () => 0;

    public static LargeAllocations? FromEnvironment() =>
        Environment.GetEnvironmentVariable("LUMOTUNE_MEASURE_LOH") == "1" ? new LargeAllocations() : null;

    /// <summary>Megabytes sampled per type and second, largest first.</summary>
    public List<string> Report()
    {
        lock (gate)
        {
            return byType.OrderByDescending(p => p.Value).Take(40).Select(p => $"{p.Key}: {p.Value / 1048576.0:0.0} MB").ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || eventData.Payload is null)
        {
            return;
        }

        var names = eventData.PayloadNames!;
        var kind = Convert.ToInt32(eventData.Payload[names.IndexOf("AllocationKind")], System.Globalization.CultureInfo.InvariantCulture);
        var playing = Clock() > 0;
        if (kind != 1 && !playing)
        {
            return;
        }

        var amount = Convert.ToInt64(eventData.Payload[names.IndexOf("AllocationAmount64")], System.Globalization.CultureInfo.InvariantCulture);
        var type = eventData.Payload[names.IndexOf("TypeName")] as string ?? "?";
        // Small objects are sampled every 100 KB: during the play they are what fills the youngest generation.
        var key = kind == 1 ? $"{Clock() / 1000}s {type}" : $"play small {type}";
        lock (gate)
        {
            byType[key] = byType.GetValueOrDefault(key) + amount;
        }
    }
}
