using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumotune.Engine.Diagnostics;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;

namespace Lumotune.Benchmarks;

/// <summary>
/// What the performance overlay adds to a drawn frame: the same headless frame with the overlay hidden and
/// shown (full graph history, one source line), over a canvas of ten labels. The difference must stay under 50 µs and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class OverlayBenchmarks
{
    private HeadlessHost host = null!;

    [Params(false, true)]
    public bool Shown { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Bench");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var font = new FontHandle("bench", []);
        for (var i = 0; i < 10; i++)
        {
            var label = new Engine.Core.SceneObject($"label{i}", canvas);
            label.Transform.LocalPosition = new Vector3(540, 100 + (i * 60), 0);
            label.Transform.Size = new Vector2(800, 50);
            var text = label.AddComponent<TextRenderer>();
            text.Font = font;
            text.Text = $"Score {i * 1000}";
        }

        host.Loop.Overlay.Font = font;
        host.Loop.Overlay.AddSource(new PlayLine());
        host.Loop.Overlay.Visible = Shown;

        // A full graph history, and the overlay's measurements and buffers warm.
        host.StepFrames(FrameStats.History * 2, 1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One 60 Hz frame (update and draw): the clock must move, or the graph would show empty frames.</summary>
    [Benchmark]
    public void Frame() => host.Step(1f / 60);

    private sealed class PlayLine : IOverlaySource
    {
        public void WriteLines(OverlayText text)
        {
            text.Append("play clock - audio stream ").Append(-0.3, "+0.0;-0.0;0.0").Append(" ms");
            text.NewLine();
        }
    }
}
