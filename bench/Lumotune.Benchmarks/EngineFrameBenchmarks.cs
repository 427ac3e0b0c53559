using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Tweening;

namespace Lumotune.Benchmarks;

/// <summary>
/// One headless frame (update + draw) of a busy stage: 2,000 live sprites, a canvas with text, and
/// 200 tweens that never finish (they move a tenth of the sprites every frame). The steady frame must
/// stay at or under 100 us and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Bench");
        scene.CreateObject("Main Camera").AddComponent<Camera2D>();
        var texture = new Texture(64, 64, new byte[64 * 64 * 4]);
        var atlas = new SpriteAtlas(texture);
        for (var i = 0; i < 4; i++)
        {
            atlas.Add(new Sprite(texture, new RectF(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f), 32f, $"s{i}"));
        }

        var field = scene.CreateObject("Field");
        for (var i = 0; i < 2000; i++)
        {
            var note = new SceneObject($"note{i}", field);
            note.Transform.LocalPosition = new Vector3((i % 40) * 0.2f - 4f, (i / 40) * 0.2f - 5f, 0);
            var renderer = note.AddComponent<SpriteRenderer>();
            renderer.Sprite = atlas.Get($"s{i % 4}");
            renderer.SortingOrder = i % 3;
            if (i < 200)
            {
                Tween.LocalMoveY(note.Transform, 5f, 1f + (i % 7) * 0.1f, Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var font = new FontHandle("bench", []);
        for (var i = 0; i < 10; i++)
        {
            var label = new SceneObject($"label{i}", canvas);
            label.Transform.LocalPosition = new Vector3(540, 100 + (i * 60), 0);
            label.Transform.Size = new Vector2(800, 50);
            var text = label.AddComponent<TextRenderer>();
            text.Font = font;
            text.Text = $"Score {i * 1000}";
        }

        // Reach the steady state: buffers grown, layouts cached, JIT warm.
        host.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void HeadlessFrame() => host.Step(1f / 60f);
}
