using Lumotune.DemoGen.Stages;
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>Square stage covers (a gradient, the stage's motif, the title) and the light and dark progress marks.</summary>
internal static class CoverPainter
{
    public const int CoverSize = 512;
    public const int IconSize = 128;

    public static SKBitmap Cover(StageDefinition stage)
    {
        var bitmap = new SKBitmap(CoverSize, CoverSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        var style = stage.Cover;
        var top = new SKColor(style.Top);
        var bottom = new SKColor(style.Bottom);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(CoverSize * 0.3f, CoverSize), [top, bottom], null, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = shader })
        {
            canvas.DrawRect(0, 0, CoverSize, CoverSize, paint);
        }

        // Soft dots give every cover the same printed texture.
        var random = new Random(stage.Sid.Sum(c => c));
        using (var dot = new SKPaint { IsAntialias = true })
        {
            for (var i = 0; i < 26; i++)
            {
                dot.Color = SKColors.White.WithAlpha((byte)(18 + random.Next(30)));
                canvas.DrawCircle((float)random.NextDouble() * CoverSize, (float)random.NextDouble() * CoverSize * 0.7f, 6 + ((float)random.NextDouble() * 26), dot);
            }
        }

        canvas.Save();
        canvas.Translate(CoverSize / 2f, CoverSize * 0.4f);
        Motif(canvas, style.Motif, top, bottom);
        canvas.Restore();

        // Title band.
        using (var band = SKShader.CreateLinearGradient(new SKPoint(0, CoverSize * 0.62f), new SKPoint(0, CoverSize), [SKColors.Transparent, Palette.Ink.WithAlpha(200)], null, SKShaderTileMode.Clamp))
        using (var bandPaint = new SKPaint { Shader = band })
        {
            canvas.DrawRect(0, CoverSize * 0.62f, CoverSize, CoverSize * 0.38f, bandPaint);
        }

        var title = stage.Title;
        string? subtitle = null;
        var open = title.IndexOf(" (", StringComparison.Ordinal);
        if (open > 0)
        {
            subtitle = title[(open + 2)..].TrimEnd(')');
            title = title[..open];
        }

        DrawText(canvas, title.ToUpperInvariant(), CoverSize / 2f, subtitle == null ? CoverSize * 0.84f : CoverSize * 0.8f, 58, SKColors.White, Palette.Ink, 10);
        if (subtitle != null)
        {
            DrawText(canvas, subtitle, CoverSize / 2f, CoverSize * 0.88f, 32, Palette.Gold, Palette.Ink, 7);
        }

        DrawText(canvas, stage.Artist, CoverSize / 2f, CoverSize * 0.955f, 24, Palette.Cream.WithAlpha(230), SKColors.Transparent, 0);
        return bitmap;
    }

    public static void DrawText(SKCanvas canvas, string text, float x, float y, float size, SKColor fill, SKColor outline, float outlineWidth)
    {
        using var font = new SKFont(Palette.Bold, size) { Edging = SKFontEdging.Antialias };
        var width = font.MeasureText(text);
        var maxWidth = CoverSize * 0.9f;
        if (width > maxWidth)
        {
            font.Size = size * maxWidth / width;
        }

        if (outlineWidth > 0)
        {
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth, StrokeJoin = SKStrokeJoin.Round, Color = outline };
            canvas.DrawText(text, x, y, SKTextAlign.Center, font, stroke);
        }

        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        canvas.DrawText(text, x, y, SKTextAlign.Center, font, paint);
    }

    private static void Motif(SKCanvas canvas, string motif, SKColor top, SKColor bottom)
    {
        var light = Palette.Lighten(top, 0.6f);
        switch (motif)
        {
            case "sun":
            {
                using var rays = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90), StrokeWidth = 16, StrokeCap = SKStrokeCap.Round };
                for (var i = 0; i < 12; i++)
                {
                    var a = i * MathF.PI / 6;
                    canvas.DrawLine(MathF.Cos(a) * 118, MathF.Sin(a) * 118, MathF.Cos(a) * 160, MathF.Sin(a) * 160, rays);
                }

                Palette.Circle(canvas, new SKPoint(0, 0), 100, new SKColor(0xFF, 0xE0, 0x6B), 8);
                // A sleepy happy face on the sun.
                Palette.Stroke(canvas, Arc(-34, -6, 16, true), 8, Palette.Ink);
                Palette.Stroke(canvas, Arc(34, -6, 16, true), 8, Palette.Ink);
                Palette.Stroke(canvas, Arc(0, 28, 28, false), 8, Palette.Ink);
                using var blush = new SKPaint { IsAntialias = true, Color = Palette.Blush };
                canvas.DrawOval(new SKRect(-74, 16, -46, 32), blush);
                canvas.DrawOval(new SKRect(46, 16, 74, 32), blush);
                break;
            }

            case "city":
            {
                Palette.Circle(canvas, new SKPoint(0, 0), 120, new SKColor(0xFF, 0x9E, 0x6B), 0);
                using var gap = new SKPaint { Color = bottom };
                for (var i = 0; i < 5; i++)
                {
                    canvas.DrawRect(-130, 20 + (i * 20), 260, 4 + (i * 2), gap);
                }

                var random = new Random(2);
                for (var i = 0; i < 9; i++)
                {
                    var h = 60 + random.Next(110);
                    using var tower = new SKPath();
                    tower.AddRoundRect(new SKRect(-200 + (i * 45), 120 - h, -160 + (i * 45), 150), 4, 4);
                    Palette.Shape(canvas, tower, Palette.Darken(top, 0.2f), 4);
                }

                break;
            }

            case "bolt":
            {
                using var cloud = new SKPath();
                cloud.AddCircle(-60, -60, 56);
                cloud.AddCircle(10, -84, 66);
                cloud.AddCircle(80, -52, 50);
                cloud.AddRoundRect(new SKRect(-116, -70, 130, -4), 30, 30);
                using var merged = cloud.Simplify();
                Palette.Shape(canvas, merged ?? cloud, new SKColor(0xC8, 0xC8, 0xE8), 7);
                using var bolt = new SKPath();
                bolt.MoveTo(10, -30);
                bolt.LineTo(-50, 60);
                bolt.LineTo(-6, 60);
                bolt.LineTo(-30, 150);
                bolt.LineTo(60, 30);
                bolt.LineTo(16, 30);
                bolt.LineTo(44, -30);
                bolt.Close();
                Palette.Shape(canvas, bolt, new SKColor(0xFF, 0xE0, 0x3A), 7);
                break;
            }

            case "gem":
            {
                using var gem = new SKPath();
                gem.MoveTo(-110, -40);
                gem.LineTo(-60, -100);
                gem.LineTo(60, -100);
                gem.LineTo(110, -40);
                gem.LineTo(0, 120);
                gem.Close();
                Palette.Shape(canvas, gem, new SKColor(0x29, 0xAD, 0xFF), 8);
                using var facets = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Palette.Ink.WithAlpha(160) };
                canvas.DrawLine(-110, -40, 110, -40, facets);
                canvas.DrawLine(-60, -100, -30, -40, facets);
                canvas.DrawLine(60, -100, 30, -40, facets);
                canvas.DrawLine(-30, -40, 0, 120, facets);
                canvas.DrawLine(30, -40, 0, 120, facets);
                using var sparkle = Palette.Star(new SKPoint(70, -110), 26, 8, 4, 0);
                Palette.Shape(canvas, sparkle, SKColors.White, 4);
                break;
            }

            case "comet":
            {
                using var tail = SKShader.CreateLinearGradient(new SKPoint(40, -40), new SKPoint(-180, 140), [new SKColor(0xFF, 0xE8, 0x9A), new SKColor(0xFF, 0x77, 0xA8, 0)], null, SKShaderTileMode.Clamp);
                using var tailPaint = new SKPaint { IsAntialias = true, Shader = tail, StrokeWidth = 90, StrokeCap = SKStrokeCap.Round };
                canvas.DrawLine(40, -40, -160, 120, tailPaint);
                Palette.Circle(canvas, new SKPoint(50, -50), 62, new SKColor(0xFF, 0xF4, 0xC8), 8);
                Palette.Stroke(canvas, Arc(30, -56, 10, true), 6, Palette.Ink);
                Palette.Stroke(canvas, Arc(70, -56, 10, true), 6, Palette.Ink);
                Palette.Circle(canvas, new SKPoint(50, -28), 9, new SKColor(0x8A, 0x1E, 0x3A), 4);
                break;
            }

            case "stairs":
            {
                for (var i = 0; i < 6; i++)
                {
                    using var stepPath = new SKPath();
                    stepPath.AddRoundRect(new SKRect(-150 + (i * 45), 110 - (i * 40), 150, 150 - (i * 40)), 10, 10);
                    Palette.Shape(canvas, stepPath, Palette.Mix(light, SKColors.White, i / 8f), 6);
                }

                using var ball = new SKPath();
                ball.AddCircle(90, -140, 40);
                Palette.Shape(canvas, ball, new SKColor(0xC8, 0xD0, 0xE0), 6);
                using var tile = new SKPaint { Color = SKColors.White.WithAlpha(180) };
                canvas.DrawRect(76, -152, 10, 10, tile);
                canvas.DrawRect(94, -134, 10, 10, tile);
                break;
            }

            default:
            {
                // Guitar: body, sound hole, neck and head.
                canvas.Translate(0, 50);
                using var body = new SKPath();
                body.AddCircle(-30, 60, 80);
                body.AddCircle(-30, -30, 62);
                using var merged = body.Simplify();
                Palette.Shape(canvas, merged ?? body, new SKColor(0xE0, 0x9A, 0x4A), 8);
                Palette.Circle(canvas, new SKPoint(-30, 20), 24, Palette.Ink, 0);
                using var neck = new SKPath();
                neck.AddRoundRect(new SKRect(-44, -210, -16, -20), 8, 8);
                Palette.Shape(canvas, neck, new SKColor(0x8A, 0x4E, 0x2A), 6);
                using var head = new SKPath();
                head.AddRoundRect(new SKRect(-54, -250, -6, -200), 12, 12);
                Palette.Shape(canvas, head, new SKColor(0x6A, 0x3A, 0x1E), 6);
                break;
            }
        }
    }

    private static SKPath Arc(float x, float y, float r, bool up)
    {
        var path = new SKPath();
        path.MoveTo(x - r, y);
        path.QuadTo(x, up ? y - r : y + r, x + r, y);
        return path;
    }

    public static SKBitmap ProgressIcon(StageDefinition stage, bool light)
    {
        var bitmap = new SKBitmap(IconSize, IconSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var c = new SKPoint(IconSize / 2f, IconSize / 2f + 4);
        var accent = new SKColor(stage.Cover.Bottom);
        if (light)
        {
            using var glow = new SKPaint { IsAntialias = true, Color = Palette.Gold.WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 9) };
            canvas.DrawCircle(c, 46, glow);
            using var ring = new SKPath();
            ring.AddCircle(c.X, c.Y, 44);
            Palette.Shape(canvas, ring, accent, 5);
            using var star = Palette.Star(c, 36, 16);
            Palette.Shape(canvas, star, Palette.Gold, 5);
            using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200) };
            canvas.DrawOval(new SKRect(c.X - 14, c.Y - 22, c.X - 4, c.Y - 10), shine);
        }
        else
        {
            using var ring = new SKPath();
            ring.AddCircle(c.X, c.Y, 44);
            Palette.Shape(canvas, ring, new SKColor(0x4A, 0x44, 0x5E, 220), 5);
            using var star = Palette.Star(c, 36, 16);
            Palette.Shape(canvas, star, new SKColor(0x7A, 0x74, 0x8E), 5);
        }

        return bitmap;
    }
}
