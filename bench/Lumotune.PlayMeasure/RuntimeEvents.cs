using System.Diagnostics.Tracing;

namespace Lumotune.PlayMeasure;

/// <summary>
/// Keeps the runtime's method compilations and collections with their dates (LUMOTUNE_MEASURE_JIT=1), so that
/// a slow frame can be matched with what the runtime did inside it.
/// </summary>
internal sealed class RuntimeEvents : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const EventKeywords LoaderKeyword = (EventKeywords)0x8;
    private readonly List<(DateTime At, string What)> events = new(65_536);
    private readonly object gate = new();

    public static RuntimeEvents? FromEnvironment() =>
        Environment.GetEnvironmentVariable("LUMOTUNE_MEASURE_JIT") == "1" ? new RuntimeEvents() : null;

    /// <summary>The operating system's id of the loop's thread, whose compilations stall frames.</summary>
    public ulong LoopThread { get; set; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    public static extern int CurrentThreadId();

    /// <summary>Compilations on the loop's thread between two dates, by frame: the count and the first names.</summary>
    public (int Count, List<string> Names) LoopCompilations(DateTime from, DateTime to)
    {
        lock (gate)
        {
            var mine = events.Where(e => e.At >= from && e.At < to && e.What.StartsWith($"jit t{LoopThread} ", StringComparison.Ordinal)).ToList();
            return (mine.Count, mine.Take(8).Select(e => e.What[(e.What.IndexOf(' ', 4) + 1)..]).ToList());
        }
    }

    /// <summary>What happened between two dates (on any thread), at most <paramref name="max"/> lines.</summary>
    public List<string> Between(DateTime from, DateTime to, int max = 60)
    {
        lock (gate)
        {
            var inside = events.Where(e => e.At >= from && e.At <= to).ToList();
            var lines = inside.Take(max).Select(e => $"{(e.At - from).TotalMilliseconds:0.0} {e.What}").ToList();
            if (inside.Count > max)
            {
                lines.Add($"... {inside.Count - max} more");
            }

            return lines;
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword | JitKeyword | LoaderKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        var what = e.EventName switch
        {
            "MethodJittingStarted_V1" => $"jit t{e.OSThreadId} {Field(e, "MethodNamespace")}::{Field(e, "MethodName")}",
            "GCStart_V2" => $"gc start gen {Field(e, "Depth")} reason {Field(e, "Reason")}",
            "GCEnd_V1" => "gc end",
            "GCSuspendEEBegin_V1" => "suspend",
            "GCRestartEEEnd_V1" => "restart",
            "AssemblyLoadStart" or "ModuleLoad_V2" => $"load {Field(e, "ModuleILPath")}{Field(e, "AssemblyName")}",
            _ => null,
        };
        if (what is null)
        {
            return;
        }

        lock (gate)
        {
            events.Add((e.TimeStamp.ToUniversalTime(), what));
        }
    }

    private static string Field(EventWrittenEventArgs e, string name)
    {
        var i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i < 0 ? "" : e.Payload![i]?.ToString() ?? "";
    }
}
