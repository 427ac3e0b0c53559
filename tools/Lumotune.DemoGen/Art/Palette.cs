/*
 * Supplies the common colours and the SkiaSharp drawing primitives, and also loads the bold
 * typeface and saves bitmaps as PNG. Shape is the core routine: it builds its gradient with
 * Lighten and Darken and then strokes an Ink outline, and Circle simply wraps it. Flat, Line and
 * Stroke paint one plain colour with no outline. Each helper draws straight onto the caller's
 * canvas, so later calls cover earlier ones, and paints are disposed before the helper returns.
 * The one piece of mutable state is the cached typeface behind Bold.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>The shared colours and drawing helpers that keep every picture in one style.</summary>
internal static class Palette
{
    public static readonly SKColor Ink = new(0x2B, 0x21, 0x40);
    public static readonly SKColor Cream = new(0xFF, 0xF4, 0xE0);
    public static readonly SKColor Blush = new(0xFF, 0x7A, 0x9A, 0x90);
    public static readonly SKColor Gold = new(0xFF, 0xD2, 0x4A);
    public const float Outline = 4.5f;

    /// <summary>
    /// Moves each channel the given fraction of the way to 255 and keeps alpha. The cast drops the
    /// fraction: a channel of 100 with amount 0.28 gives 143.4, stored as 143. Keep amount within 0
    /// to 1 so the results fit a byte.
    /// </summary>
    public static SKColor Lighten(SKColor c, float amount) => new(
        (byte)(c.Red + ((255 - c.Red) * amount)),
        (byte)(c.Green + ((255 - c.Green) * amount)),
        (byte)(c.Blue + ((255 - c.Blue) * amount)),
        c.Alpha);

    /// <summary>
    /// Scales each channel towards black and keeps alpha, so 100 with amount 0.12 becomes 88. It
    /// needs the same 0 to 1 range as Lighten.
    /// </summary>
    public static SKColor Darken(SKColor c, float amount) => new(
        (byte)(c.Red * (1 - amount)),
        (byte)(c.Green * (1 - amount)),
        (byte)(c.Blue * (1 - amount)),
        c.Alpha);

    /// <summary>
    /// Blends linearly from a at t = 0 to b at t = 1. Unlike Lighten and Darken it blends alpha
    /// too, so a translucent end makes the result translucent.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    /// <summary>Fills a shape with a soft top-lit gradient of its colour and draws the ink outline around it.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor color, float outline = Outline)
    {
        // The gradient spans this path's own bounds, so a small button and a large torso both get
        // the full light-to-dark range.
        var bounds = path.Bounds;
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(bounds.Left, bounds.Top), new SKPoint(bounds.Left, bounds.Bottom),
            [Lighten(color, 0.28f), color, Darken(color, 0.12f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = shader };
        canvas.DrawPath(path, fill);
        // Zero must skip the stroke altogether, because Skia draws a stroke width of 0 as a
        // hairline.
        if (outline > 0)
        {
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline, Color = Ink, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPath(path, stroke);
        }
    }

    public static void Flat(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(path, fill);
    }

    /// <summary>A limb: an ink capsule with a coloured capsule inside, so joints read as one rounded shape.</summary>
    public static void Limb(SKCanvas canvas, SKPoint a, SKPoint b, float width, SKColor color)
    {
        // The ink line is wider by one Outline on each side: a width of 17 gives 26 of ink,
        // leaving a 4.5 rim once the fill covers the middle.
        using var ink = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = width + (Outline * 2), Color = Ink };
        canvas.DrawLine(a, b, ink);
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = width, Color = color };
        canvas.DrawLine(a, b, fill);
        using var shine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = width * 0.3f, Color = Lighten(color, 0.35f).WithAlpha(150) };
        // Shifts the highlight up and left. For width 20 it moves about 5.1 pixels and is 3 pixels
        // in half-width, so it reaches 8.1 and stays inside the fill's radius of 10.
        var offset = new SKPoint(-width * 0.18f, -width * 0.18f);
        canvas.DrawLine(a + offset, b + offset, shine);
    }

    public static void Circle(SKCanvas canvas, SKPoint c, float r, SKColor color, float outline = Outline)
    {
        using var path = new SKPath();
        path.AddCircle(c.X, c.Y, r);
        Shape(canvas, path, color, outline);
    }

    public static void Line(SKCanvas canvas, SKPoint a, SKPoint b, float width, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeWidth = width, Color = color };
        canvas.DrawLine(a, b, paint);
    }

    public static void Stroke(SKCanvas canvas, SKPath path, float width, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, StrokeWidth = width, Color = color };
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Alternates outer and inner vertices every 180 / points degrees, which is 36 for five points.
    /// With y growing downwards, a rotation of -90 puts the first tip at the top. The caller owns
    /// the returned path and must dispose it.
    /// </summary>
    public static SKPath Star(SKPoint c, float outer, float inner, int points = 5, float rotation = -90)
    {
        var path = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (rotation + (i * 180f / points)) * MathF.PI / 180;
            var p = new SKPoint(c.X + (r * MathF.Cos(a)), c.Y + (r * MathF.Sin(a)));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        return path;
    }

    /// <summary>
    /// Filled on the first read of Bold, so later reads skip the folder search. Callers share this
    /// instance and must not dispose it.
    /// </summary>
    private static SKTypeface? bold;

    /// <summary>The project's bundled bold face, so text looks the same on every machine that generates.</summary>
    public static SKTypeface Bold => bold ??= LoadBold();

    /// <summary>
    /// The compiler fills in sourceFile with the path of the calling source file, so call this
    /// without an argument.
    /// </summary>
    private static SKTypeface LoadBold([CallerFilePath] string sourceFile = "")
    {
        // Look beside this source tree first (the build output lives elsewhere), then above the working folder.
        foreach (var start in new[] { Path.GetDirectoryName(sourceFile), Directory.GetCurrentDirectory() })
        {
            // Climbs from the start folder to the drive root, trying each level. An empty start
            // skips the climb.
            for (var d = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets", "fonts", "NotoSans-Bold.ttf");
                if (File.Exists(candidate))
                {
                    return SKTypeface.FromFile(candidate);
                }
            }
        }

        Console.Error.WriteLine("warning: assets/fonts/NotoSans-Bold.ttf not found; covers use a system font and will differ");
        return SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold);
    }

    public static void SavePng(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // Replaces an existing file of that name; the folder must already exist.
        using var stream = File.Create(path);
        data.SaveTo(stream);
    }
}
