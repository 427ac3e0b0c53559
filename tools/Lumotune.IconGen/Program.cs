using Lumotune.Game.Screens.Splash;
using SkiaSharp;

namespace Lumotune.IconGen;

/// <summary>
/// Draws the program's icon, the splash in miniature (four lanes, a note falling in each, the judgement line),
/// into the freedesktop icon theme layout: <c>OUT/hicolor/NxN/apps/lumotune.png</c> for the usual sizes.
/// tools/release.sh runs it for every package, so the icon always follows the splash's colours.
/// </summary>
internal static class Program
{
    /// <summary>The sizes desktops look for in the hicolor theme.</summary>
    public static readonly int[] Sizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    private static int Main(string[] args)
    {
        if (args.Length != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            Console.Error.WriteLine("usage: Lumotune.IconGen OUT_DIR");
            return 2;
        }

        try
        {
            foreach (var size in Sizes)
            {
                var folder = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(folder);
                using var image = IconPainter.Paint(size);
                using var png = image.Encode(SKEncodedImageFormat.Png, 100);
                using var file = File.Create(Path.Combine(folder, "lumotune.png"));
                png.SaveTo(file);
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"icon generation failed: {e.Message}");
            return 1;
        }
    }
}

/// <summary>The icon on a unit square, scaled to the pixel size asked for.</summary>
internal static class IconPainter
{
    /// <summary>Where each lane's note is, as a share of the height: staggered as in the splash, the last one landing.</summary>
    private static readonly float[] NoteY = [0.30f, 0.48f, 0.20f, 0.66f];

    public static SKImage Paint(int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size);
        using var paint = new SKPaint { IsAntialias = true };

        paint.Color = Sk(SplashArt.Background);
        canvas.DrawRoundRect(new SKRect(0.02f, 0.02f, 0.98f, 0.98f), 0.2f, 0.2f, paint);

        const float laneWidth = 0.16f;
        const float gap = 0.045f;
        const float top = 0.12f;
        const float bottom = 0.86f;
        const float judgement = 0.74f;
        var left = 0.5f - (2 * laneWidth) - (1.5f * gap);
        for (var lane = 0; lane < 4; lane++)
        {
            var x = left + (lane * (laneWidth + gap));
            paint.Color = Sk(SplashArt.Lane);
            canvas.DrawRoundRect(new SKRect(x, top, x + laneWidth, bottom), 0.03f, 0.03f, paint);
            paint.Color = Sk(SplashArt.NoteColours[lane]);
            var y = NoteY[lane];
            canvas.DrawRoundRect(new SKRect(x + 0.01f, y, x + laneWidth - 0.01f, y + 0.075f), 0.025f, 0.025f, paint);
        }

        // Thick enough to stay a line at 16 pixels.
        paint.Color = Sk(SplashArt.Line);
        canvas.DrawRoundRect(new SKRect(left - 0.03f, judgement, 1f - left + 0.03f, judgement + Math.Max(0.04f, 1.5f / size)), 0.02f, 0.02f, paint);
        return surface.Snapshot();
    }

    private static SKColor Sk(Lumotune.Engine.Rendering.Color c) => new(c.R, c.G, c.B, c.A);
}
