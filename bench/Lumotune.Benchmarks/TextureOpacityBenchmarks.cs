using BenchmarkDotNet.Attributes;
using Lumotune.Engine.Rendering;

namespace Lumotune.Benchmarks;

/// <summary>
/// The opacity scan a changed texture takes before it may hide what lies below: a stage's background video
/// frame (360 x 576, a new one about 30 times a second) and a full still background (640 x 1024). It runs
/// on the main thread while a frame is drawn, so it must stay well under a tenth of a millisecond per
/// video frame and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TextureOpacityBenchmarks
{
    private Texture texture = null!;

    [Params(360, 640)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var height = Width * 1600 / 1000;
        var pixels = new byte[Width * height * 4];
        Random.Shared.NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        texture = new Texture(Width, height, pixels);
    }

    [Benchmark]
    public bool ChangedFrame()
    {
        texture.Touch();
        return texture.IsOpaque;
    }
}
