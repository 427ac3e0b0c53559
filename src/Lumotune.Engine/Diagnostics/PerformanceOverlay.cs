using Lumotune.Engine.Audio;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Diagnostics;

/// <summary>
/// The performance overlay: frame rate, a graph of the last seconds of frame and update times, the update
/// rate, the audio device's reported latency, resident memory and collections, and whatever lines its
/// sources add. Drawn over every scene at the top-left of the canvas after the scenes' commands; it
/// builds nothing but draw commands, so a shown overlay allocates nothing per frame.
/// </summary>
public sealed class PerformanceOverlay : IDisposable
{
    public const float Left = 12;
    public const float Top = 12;
    public const float Width = 660;
    public const float GraphHeight = 110;

    /// <summary>The graph's top: frames this long (milliseconds) fill it.</summary>
    public const float GraphRangeMs = 40;

    private const double SampleInterval = 0.5;

    private static readonly Color Panel = new(0, 0, 0, 200);
    private static readonly Color GraphBack = new(255, 255, 255, 24);
    private static readonly Color FrameBar = new(90, 200, 120, 230);
    private static readonly Color SlowFrameBar = new(230, 80, 70, 240);
    private static readonly Color UpdateBar = new(250, 170, 40, 240);
    private static readonly Color Budget = new(255, 255, 255, 110);

    private readonly FrameStats stats;
    private readonly IAudioOutput audio;
    private readonly List<IOverlaySource> sources = [];
    private readonly OverlayText text = new(30);
    private ProcessMemory? memory;
    private double nextSample = double.NegativeInfinity;
    private long residentBytes;
    private long managedBytes;
    private float panelHeight = 300;

    public PerformanceOverlay(FrameStats stats, IAudioOutput audio)
    {
        this.stats = stats;
        this.audio = audio;
    }

    /// <summary>Whether it is drawn.</summary>
    public bool Visible { get; set; }

    /// <summary>The face it writes in; nothing is drawn without one.</summary>
    public FontHandle? Font { get; set; }

    /// <summary>The key that shows and hides it (none: only <see cref="Visible"/>).</summary>
    public Key ToggleKey { get; set; } = Key.F3;

    /// <summary>Raised when the player shows or hides it with the key (so a setting can follow).</summary>
    public event Action<bool>? Toggled;

    public void AddSource(IOverlaySource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public bool RemoveSource(IOverlaySource source) => sources.Remove(source);

    /// <summary>The loop's per-update check of the toggle key.</summary>
    internal void Poll(TouchInput input)
    {
        if (ToggleKey != Key.None && input.WasKeyPressed(ToggleKey))
        {
            Visible = !Visible;
            Toggled?.Invoke(Visible);
        }
    }

    /// <summary>Adds the overlay's commands after the scenes' own (so it is on top); nothing when hidden.</summary>
    public void Emit(DrawList list, IRenderBackend backend, double now)
    {
        if (!Visible || Font is null)
        {
            return;
        }

        if (now >= nextSample)
        {
            memory ??= new ProcessMemory();
            residentBytes = memory.ResidentBytes();
            managedBytes = GC.GetTotalMemory(false);
            nextSample = now + SampleInterval;
        }

        list.Rect(new RectF(Left, Top, Width, panelHeight), Panel);
        text.Begin(list, backend, Font, Left + 12, Top + 8);

        var meanFrame = stats.MeanFrameMs(60);
        text.Append("FPS ").Append(meanFrame > 0 ? 1000.0 / meanFrame : 0).Append("   frame ").Append(meanFrame, "0.00")
            .Append(" ms, longest ").Append(stats.LongestFrameMs(), "0.0").Append(" ms");
        text.NewLine();
        text.Append("updates ").Append(stats.UpdateRate, "0").Append("/s   longest ").Append(stats.LongestUpdateMs, "0.000").Append(" ms");
        text.NewLine();

        var graphTop = text.Y + 4;
        DrawGraph(list, Left + 12, graphTop, Width - 24);
        text.Skip(GraphHeight + 8);
        text.NewLine();

        text.Append("audio output latency ");
        if (audio.ReportedLatencySeconds is { } latency)
        {
            text.Append(latency * 1000.0, "0.0").Append(" ms");
        }
        else
        {
            text.Append("n/a");
        }

        text.Append(audio.IsDevice ? "   device " : "   silent ").Append(audio.SampleRate).Append(" Hz");
        text.NewLine();
        text.Append("memory ").Append(residentBytes / (1024.0 * 1024.0), "0").Append(" MB resident, ")
            .Append(managedBytes / (1024.0 * 1024.0), "0").Append(" MB managed");
        text.NewLine();
        text.Append("GC ").Append(GC.CollectionCount(0)).Append(" / ").Append(GC.CollectionCount(1)).Append(" / ").Append(GC.CollectionCount(2));
        text.NewLine();
        for (var i = 0; i < sources.Count; i++)
        {
            sources[i].WriteLines(text);
        }

        panelHeight = text.Y - Top + 4;
    }

    public void Dispose() => memory?.Dispose();

    private void DrawGraph(DrawList list, float x, float y, float width)
    {
        list.Rect(new RectF(x, y, width, GraphHeight), GraphBack);
        var bar = width / FrameStats.History;
        var scale = GraphHeight / GraphRangeMs;
        var mean = (float)stats.MeanFrameMs(FrameStats.History);
        for (var age = 0; age < FrameStats.History; age++)
        {
            var frame = stats.FrameMs(age);
            if (frame <= 0)
            {
                break;
            }

            // Newest on the right, as a strip chart.
            var left = x + width - ((age + 1) * bar);
            var frameHeight = Math.Min(GraphHeight, frame * scale);
            list.Rect(new RectF(left, y + GraphHeight - frameHeight, bar, frameHeight), frame > mean * 1.5f ? SlowFrameBar : FrameBar);
            var updateHeight = Math.Min(GraphHeight, stats.UpdateMs(age) * scale);
            if (updateHeight > 0)
            {
                list.Rect(new RectF(left, y + GraphHeight - updateHeight, bar, updateHeight), UpdateBar);
            }
        }

        if (mean > 0 && mean < GraphRangeMs)
        {
            list.Rect(new RectF(x, y + GraphHeight - (mean * scale), width, 1.5f), Budget);
        }
    }
}
