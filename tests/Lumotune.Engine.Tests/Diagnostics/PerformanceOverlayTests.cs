/*
 * Checks the performance overlay through a headless host: tests step frames and read the
 * renderer's last frame back as text rows, as thin bars or as a plain command count, and one
 * measures allocated bytes instead. xUnit builds a new instance for each test, so the host, its
 * font and its empty scene are not shared between tests. The overlay starts hidden, and a test
 * shows it by F3 or through Visible.
 */
using Lumotune.Engine.Diagnostics;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Diagnostics;

public sealed class PerformanceOverlayTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public PerformanceOverlayTests()
    {
        host.Loop.Overlay.Font = new FontHandle("overlay", []);
        host.Loop.Scenes.CreateScene("Empty");
    }

    public void Dispose() => host.Dispose();

    /// <summary>The texts of the last frame, the characters of a line joined as one string per row.</summary>
    private List<string> Lines()
    {
        // Sorted by the Y of each draw, so rows come out in ascending Y whatever order they were
        // drawn in. Within a row the texts join in draw order, and only draws with exactly equal Y
        // share a row.
        var rows = new SortedDictionary<float, System.Text.StringBuilder>();
        foreach (var c in host.Renderer.LastFrame)
        {
            if (c.Kind == DrawKind.Text && c.Text is { } text)
            {
                if (!rows.TryGetValue(c.Dest.Y, out var row))
                {
                    rows[c.Dest.Y] = row = new System.Text.StringBuilder();
                }

                row.Append(text);
            }
        }

        return rows.Values.Select(r => r.ToString()).ToList();
    }

    [Fact]
    public void Hidden_ItAddsNothing_AndF3ShowsAndHidesIt()
    {
        var toggles = new List<bool>();
        host.Loop.Overlay.Toggled += toggles.Add;
        host.StepFrames(3);
        // The scene is empty, so a single draw command here could only have come from the overlay.
        Assert.Equal(0, host.Renderer.LastFrameCount);

        host.PressKey(Key.F3);
        Assert.True(host.Loop.Overlay.Visible);
        Assert.NotEqual(0, host.Renderer.LastFrameCount);

        host.PressKey(Key.F3);
        Assert.False(host.Loop.Overlay.Visible);
        Assert.Equal(0, host.Renderer.LastFrameCount);
        Assert.Equal([true, false], toggles);
    }

    [Fact]
    public void Shown_ItReportsTheFrameRate_UpdateRate_AudioLatency_Memory_AndCollections()
    {
        host.Loop.Overlay.Visible = true;
        // Two seconds in steps of 1/50 s make about 100 frames of 20 ms, hence 50.0 FPS and 50
        // updates a second below.
        host.StepSeconds(2, 1f / 50);

        var lines = Lines();
        Assert.StartsWith("FPS 50.0   frame 20.00 ms, longest 20.0 ms", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("updates 50/s", lines[1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l == "audio output latency n/a   silent 48000 Hz");
        // The amount differs from run to run, so only the two ends of the row are matched; the
        // last condition rules out a reading of zero.
        Assert.Contains(lines, l => l.StartsWith("memory ", StringComparison.Ordinal) && l.EndsWith(" MB managed", StringComparison.Ordinal) && !l.StartsWith("memory 0 MB", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("GC ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGraph_HasOneBarPerRecentFrame_UpToItsHistory()
    {
        host.Loop.Overlay.Visible = true;
        host.StepFrames(40, 1f / 60);
        var bars = Bars();
        // More frames than the history holds, so the oldest must have been dropped by the next
        // count.
        host.StepFrames(FrameStats.History + 20, 1f / 60);

        // Each frame a bar (and maybe an update bar over it); the history caps the count.
        Assert.InRange(bars, 39, 2 * 39);
        Assert.InRange(Bars(), FrameStats.History, 2 * FrameStats.History);

        // Bars are told from other rectangles by size alone: narrower than 10 and lower than the
        // whole graph. A frame counts twice when its update bar is drawn too, hence upper bounds
        // of twice the frame count.
        int Bars() => host.Renderer.LastFrame.ToArray().Count(c => c.Kind == DrawKind.Rect && c.Dest.Height < PerformanceOverlay.GraphHeight && c.Dest.Width < 10);
    }

    [Fact]
    public void SourcesAddTheirLines_UntilRemoved()
    {
        var source = new FixedLine();
        host.Loop.Overlay.AddSource(source);
        // Adding the same source again must not print its line twice, which Assert.Single below
        // would catch; one removal is then enough.
        host.Loop.Overlay.AddSource(source);
        host.Loop.Overlay.Visible = true;
        host.StepFrames(2);
        Assert.Single(Lines(), l => l == "play clock 1.5 ms");

        host.Loop.Overlay.RemoveSource(source);
        host.StepFrames(1);
        Assert.DoesNotContain(Lines(), l => l.StartsWith("play clock", StringComparison.Ordinal));
    }

    [Fact]
    public void AShownOverlay_AllocatesNothingPerFrame()
    {
        host.Loop.Overlay.AddSource(new FixedLine());
        host.Loop.Overlay.Visible = true;
        // Runs 600 frames first, so that one-time allocations are over before the baseline is
        // read. The counter covers the current thread only.
        host.StepFrames(600, 1f / 60);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600, 1f / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class FixedLine : IOverlaySource
    {
        public void WriteLines(OverlayText text)
        {
            // The number goes in as a double, not as a ready string, so the allocation test covers
            // its formatting too.
            text.Append("play clock ").Append(1.5).Append(" ms");
            text.NewLine();
        }
    }
}
