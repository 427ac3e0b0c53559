using System.Numerics;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Judge;
using Lumotune.Game.Play.Lanes;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Tests.Foundation.Window;

namespace Lumotune.Game.Tests.Play.Window;

/// <summary>
/// The lanes over a role stage, drawn in a real window as the field draws them (side-by-side rects of the
/// layers' combined colour) and as the layers drawn one over the other: the same picture. The two
/// screenshots are kept under $LUMOTUNE_SCREENSHOT_DIR (or the temp folder) for a person to compare.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LaneBedWindowTests
{
    private readonly string dir = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lumotune-play-shots");

    public LaneBedWindowTests() => Directory.CreateDirectory(dir);

    [PlayDisplayFact]
    public void The_lane_bed_over_a_stage_gives_the_pixels_of_its_layers_drawn_in_turn()
    {
        using var backend = new RaylibBackend(new RaylibWindowOptions { Audio = false, Warn = _ => { } });
        var art = PlayArt.Create();
        var touches = new PlayRoomGlideTouches(Canvas.DesignWidth, Canvas.DesignHeight);
        touches.TouchInfos[2].Phase = TouchingPhase.Touching;
        var field = new PlayFieldView(art, new CellLiveController(() => 1f, () => 0f), touches, () => 0) { BackdropOpacity = 0.35f };
        var stage = Scenery();

        var drawn = new DrawList();
        drawn.Sprite(stage, new RectF(0, 0, stage.Width, stage.Height), new RectF(0, 0, Canvas.DesignWidth, Canvas.DesignHeight), Color.White);
        field.Emit(drawn, new RenderContext(Vector2.Zero, Vector2.One, 0, 1, true, backend.Renderer));

        // The same frame with the bed as it was once drawn: the veil, the band and its lines, then each
        // lane's guide under its own glow and receptor.
        var commands = drawn.Commands.ToArray();
        var bedEnd = Array.FindIndex(commands, 2, c => c.Kind != DrawKind.Rect);
        var layered = new DrawList();
        foreach (var c in commands[..2])
        {
            layered.Sprite(c.Texture!, c.Source, c.Dest, c.Tint);
        }

        var judgeY = PlayFieldView.ToCanvas(new Vector2(0, GameDataConstant.JudgementY)).Y;
        var left = PlayFieldView.ToCanvas(new Vector2(GameDataConstant.LaneX(GameDetailKeyType.First), 0)).X - 84;
        var right = PlayFieldView.ToCanvas(new Vector2(GameDataConstant.LaneX(GameDetailKeyType.Forth), 0)).X + 84;
        var stageShare = 0.65f;
        layered.Rect(new RectF(left, 0, right - left, Canvas.DesignHeight), new Color(8, 6, 20, 255).WithOpacity(0.35f * stageShare));
        layered.Rect(new RectF(left, judgeY - 100, right - left, 200), new Color(8, 6, 20, 255).WithOpacity(0.6f * stageShare));
        layered.Rect(new RectF(left, judgeY - 100, right - left, 4), new Color(200, 205, 235, 255).WithOpacity(0.5f * stageShare));
        layered.Rect(new RectF(left, judgeY + 96, right - left, 4), new Color(200, 205, 235, 255).WithOpacity(0.5f * stageShare));
        var next = bedEnd;
        for (var lane = 0; lane < 4; lane++)
        {
            var x = PlayFieldView.ToCanvas(new Vector2(GameDataConstant.LaneX((GameDetailKeyType)lane), 0)).X;
            var pressed = touches.TouchInfos[lane].Phase == TouchingPhase.Touching;
            layered.Rect(new RectF(x - 84, 0, 168, Canvas.DesignHeight), PlayArt.LaneColors[lane] with { A = (byte)(pressed ? 46 : 18) });
            for (var end = next + (pressed ? 2 : 1); next < end; next++)
            {
                layered.Sprite(commands[next].Texture!, commands[next].Source, commands[next].Dest, commands[next].Tint);
            }
        }

        foreach (var c in commands[next..])
        {
            Assert.Equal(DrawKind.Sprite, c.Kind);
            layered.Sprite(c.Texture!, c.Source, c.Dest, c.Tint);
        }

        var bedArea = (right - left) * Canvas.DesignHeight;
        var bedFill = commands[2..bedEnd].Sum(c => c.Dest.Width * c.Dest.Height);
        Assert.Equal(bedArea, bedFill, 1f);

        var fresh = Shot(backend, drawn, "bed.png");
        var before = Shot(backend, layered, "layers.png");
        Assert.Equal(before.Length, fresh.Length);
        var worst = 0;
        var differing = 0;
        var rounded = 0;
        for (var i = 0; i < fresh.Length; i++)
        {
            var d = Math.Abs(fresh[i] - before[i]);
            worst = Math.Max(worst, d);
            differing += d > 0 ? 1 : 0;
            rounded += d > 1 ? 1 : 0;
        }

        // The target rounds to 8 bits after each layer, the combined colour once: a step of rounding here
        // and there (a sixth of the channels in the lanes' area), two steps in a few hundredths of them.
        Console.WriteLine($"lane bed: {differing} of {fresh.Length} channels differ, {rounded} by 2, by at most {worst}");
        Assert.InRange(worst, 0, 2);
        Assert.InRange(rounded, 0, fresh.Length / 100);
    }

    private byte[] Shot(RaylibBackend backend, DrawList list, string name)
    {
        backend.Window.Render(list);
        var path = Path.Combine(dir, "lane-" + name);
        Assert.True(backend.Renderer.SaveScreenshot(path));
        return ImageDecoder.DecodeFile(path).Pixels;
    }

    /// <summary>Bright stage art whose every pixel differs, so a layer out of place shows.</summary>
    private static Texture Scenery()
    {
        const int width = 54;
        const int height = 96;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                pixels[i] = (byte)(x * 255 / width);
                pixels[i + 1] = (byte)(y * 255 / height);
                pixels[i + 2] = (byte)(255 - ((x + y) * 2));
                pixels[i + 3] = 255;
            }
        }

        return new Texture(width, height, pixels);
    }
}
