/*
 * Paints eight animated backgrounds with SkiaSharp, each picked by name. Render allocates a bitmap
 * and hands its canvas to Draw, which switches to one private painter. Each painter first fills
 * the whole canvas through Sky, then works from back to front, so the order of its drawing calls
 * decides what covers what. Motion comes from t alone, mostly through Wave. Nothing is kept
 * between calls: painters that need scatter build a Random from a fixed seed on each call, so
 * stars, towers and embers keep their places from frame to frame, and frames can be drawn in any
 * order.
 */
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>
/// The painted scenes behind the roles, and the animated loops of the background videos. A scene is drawn
/// at a phase t in [0, 1); every motion completes whole cycles over one loop, so the videos repeat seamlessly.
/// </summary>
internal static class Scenes
{
    /// <summary>
    /// These strings must match the case labels in Draw exactly, including letter case. A name
    /// added here without a case there makes Draw throw.
    /// </summary>
    public static readonly string[] Names = ["city", "tunnel", "stage", "volcano", "equalizer", "starfield", "waves", "disco"];

    /// <summary>
    /// Paints over whatever the canvas holds, in pixel coordinates that run from 0 to w and 0 to h.
    /// An unknown name throws before anything is drawn.
    /// </summary>
    public static void Draw(string name, SKCanvas canvas, int w, int h, float t)
    {
        switch (name)
        {
            case "city": City(canvas, w, h, t); break;
            case "tunnel": Tunnel(canvas, w, h, t); break;
            case "stage": Stage(canvas, w, h, t); break;
            case "volcano": Volcano(canvas, w, h, t); break;
            case "equalizer": Equalizer(canvas, w, h, t); break;
            case "starfield": Starfield(canvas, w, h, t); break;
            case "waves": Waves(canvas, w, h, t); break;
            case "disco": Disco(canvas, w, h, t); break;
            default: throw new ArgumentException($"unknown scene {name}", nameof(name));
        }
    }

    /// <summary>
    /// The caller owns the returned bitmap and has to dispose it; only the canvas is released here.
    /// The new bitmap isn't cleared first because each scene's Sky call covers all of it with
    /// opaque colours.
    /// </summary>
    public static SKBitmap Render(string name, int w, int h, float t)
    {
        var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        Draw(name, canvas, w, h, t);
        return bitmap;
    }

    /// <summary>
    /// Fills the canvas with a vertical gradient. Null stops space the colours evenly; otherwise
    /// there must be one stop per colour, rising within 0 to 1. Clamp carries the last colour on
    /// below the last stop, so a gradient ending at 0.72 stays flat from there to the bottom.
    /// </summary>
    private static void Sky(SKCanvas canvas, int w, int h, SKColor[] colors, float[]? stops = null)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), colors, stops, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, 0, w, h, paint);
    }

    /// <summary>
    /// Gives a sine between -1 and 1. The offset is counted in whole cycles, not radians, so 0.25
    /// is a quarter turn ahead: Wave(0, 1, 0.25f) is 1. Cycles is an int so that the value at t = 1
    /// equals the one at t = 0; a fractional count would make the loop jump.
    /// </summary>
    private static float Wave(float t, int cycles, float offset = 0) => MathF.Sin(((t * cycles) + offset) * MathF.PI * 2);

    private static void City(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0x14, 0x0B, 0x34), new SKColor(0x4A, 0x16, 0x6E), new SKColor(0xD5, 0x3A, 0x9D), new SKColor(0xFF, 0x9E, 0x6B)], [0, 0.35f, 0.6f, 0.72f]);
        // Each star takes three numbers in a fixed order: x, y, then radius. Adding, removing or
        // reordering a draw moves the stars that follow. The draws must not depend on t, or the
        // stars would jump between frames.
        var random = new Random(5);
        using (var star = new SKPaint { IsAntialias = true })
        {
            for (var i = 0; i < 90; i++)
            {
                var x = (float)random.NextDouble() * w;
                var y = (float)random.NextDouble() * h * 0.45f;
                // Alpha swings between 90 and 170, well inside a byte. Stars twinkle one, two or
                // three times per loop depending on i, and the 0.13 offset keeps neighbours out of
                // step.
                star.Color = SKColors.White.WithAlpha((byte)(90 + (80 * (0.5f + (0.5f * Wave(t, 1 + (i % 3), i * 0.13f))))));
                canvas.DrawCircle(x, y, 0.8f + ((float)random.NextDouble() * 1.4f), star);
            }
        }

        // A striped sunset sun.
        var sun = new SKPoint(w / 2f, h * 0.5f);
        var radius = w * 0.3f;
        // The clip set below cuts the square gradient and the stripes to a circle. A clip can't be
        // widened again on its own, so the state is saved first.
        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(sun.X, sun.Y, radius);
            canvas.ClipPath(clip, antialias: true);
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, sun.Y - radius), new SKPoint(0, sun.Y + radius), [new SKColor(0xFF, 0xE8, 0x6B), new SKColor(0xFF, 0x4F, 0x9A)], null, SKShaderTileMode.Clamp);
            using var fill = new SKPaint { Shader = shader };
            canvas.DrawRect(sun.X - radius, sun.Y - radius, radius * 2, radius * 2, fill);
            // The stripes reuse the sky's third colour, so they look like gaps through which the
            // sky shows.
            using var gap = new SKPaint { Color = new SKColor(0xD5, 0x3A, 0x9D) };
            // Stripes start at the sun's centre and thicken downwards, from 3 pixels at i = 0 to
            // 12.6 at i = 6, where the stripe sits 0.84 of the radius below the centre.
            for (var i = 0; i < 7; i++)
            {
                var y = sun.Y + (i * radius * 0.14f);
                canvas.DrawRect(sun.X - radius, y, radius * 2, 3 + (i * 1.6f), gap);
            }
        }

        // Drops the circular clip. Without this the towers and the floor would show only inside
        // the sun.
        canvas.Restore();

        // Two rows of towers with lit windows.
        DrawSkyline(canvas, w, h, h * 0.64f, new SKColor(0x3A, 0x17, 0x5E), 11, 0.28f, t);
        // The nearer row comes second so that it overlaps the farther one. It is darker, stands
        // lower and has fewer lit windows.
        DrawSkyline(canvas, w, h, h * 0.7f, new SKColor(0x1E, 0x0C, 0x36), 23, 0.2f, t);

        // A neon grid floor for the roles to stand on.
        var horizon = h * 0.72f;
        using (var floor = SKShader.CreateLinearGradient(new SKPoint(0, horizon), new SKPoint(0, h), [new SKColor(0x24, 0x0B, 0x3E), new SKColor(0x0C, 0x04, 0x1A)], null, SKShaderTileMode.Clamp))
        using (var paint = new SKPaint { Shader = floor })
        {
            canvas.DrawRect(0, horizon, w, h - horizon, paint);
        }

        using var grid = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(0xFF, 0x4F, 0xD8, 170) };
        // The lines sit 14 pixels apart at the horizon and 0.18 of the width apart at the bottom
        // edge, which makes them fan out from the middle as if seen in perspective.
        for (var i = -12; i <= 12; i++)
        {
            canvas.DrawLine(w / 2f + (i * 14), horizon, (w / 2f) + (i * w * 0.18f), h, grid);
        }

        for (var i = 0; i < 9; i++)
        {
            // Each line moves one slot towards the viewer and then snaps back, twice per loop. The
            // snap can't be seen, because line i ends where line i + 1 began. Squaring f bunches
            // the lines near the horizon: f = 1/9 lies about 1% of the way down the floor, f = 8/9
            // about 79%.
            var f = (i + (t * 2 % 1)) / 9f;
            var y = horizon + ((h - horizon) * f * f);
            grid.Color = new SKColor(0xFF, 0x4F, 0xD8, (byte)(60 + (150 * f)));
            canvas.DrawLine(0, y, w, y, grid);
        }
    }

    /// <summary>
    /// Draws one row of towers from left to right. The seed fixes widths, heights and windows, and
    /// the number of random draws doesn't depend on t, so only the brightness of blinking windows
    /// changes between frames.
    /// </summary>
    private static void DrawSkyline(SKCanvas canvas, int w, int h, float baseY, SKColor color, int seed, float windowChance, float t)
    {
        var random = new Random(seed);
        var x = -10f;
        using var body = new SKPaint { IsAntialias = true, Color = color };
        using var window = new SKPaint { IsAntialias = true };
        // Starts 10 pixels off the left edge and moves on by 44 to 104 pixels a time, so the loop
        // ends once a tower has passed the right edge.
        while (x < w)
        {
            var bw = 40 + (float)random.NextDouble() * 60;
            var bh = 80 + (float)random.NextDouble() * h * 0.22f;
            // The body runs down to the canvas bottom, not to baseY. baseY only sets how high the
            // roof stands and where the windows stop; the floor painted later hides the rest.
            var rect = new SKRect(x, baseY - bh, x + bw, h);
            canvas.DrawRoundRect(rect, 4, 4, body);
            for (var wy = rect.Top + 10; wy < baseY - 8; wy += 16)
            {
                for (var wx = rect.Left + 8; wx < rect.Right - 10; wx += 14)
                {
                    if (random.NextDouble() < windowChance)
                    {
                        // About one lit window in ten blinks, and only those draw a further random
                        // number for their phase. The others stay at full strength, which is alpha
                        // 200.
                        var blink = random.NextDouble() < 0.1 ? 0.5f + (0.5f * Wave(t, 1, (float)random.NextDouble())) : 1f;
                        window.Color = (random.Next(3) == 0 ? new SKColor(0x34, 0xF5, 0xD2) : new SKColor(0xFF, 0xD2, 0x7A)).WithAlpha((byte)(200 * blink));
                        canvas.DrawRect(wx, wy, 7, 9, window);
                    }
                }
            }

            x += bw + 4;
        }
    }

    private static void Tunnel(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0x05, 0x02, 0x18), new SKColor(0x1A, 0x06, 0x3A), new SKColor(0x05, 0x02, 0x18)]);
        var centre = new SKPoint(w / 2f, h * 0.45f);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
        using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
        const int Rings = 14;
        // Counts down so that the farthest ring is drawn first and nearer ones land on top of it.
        for (var i = Rings - 1; i >= 0; i--)
        {
            // Depth stays above 0 and reaches 1 at most, and it shrinks as t grows, so rings
            // approach the viewer. Each ring covers one slot and snaps back, twice per loop.
            var depth = (i + 1 - (t * 2 % 1)) / Rings;
            // Size goes roughly as one over distance. Depth 1 gives a scale of about 0.6, while
            // depth near 0 gives almost 12.5; the 0.08 keeps the divisor away from zero.
            var scale = 1 / (0.08f + (depth * 1.6f));
            var rw = w * 0.22f * scale;
            var rh = h * 0.16f * scale;
            var hue = ((i * 25) + (t * 360)) % 360;
            var color = SKColor.FromHsv(hue, 80, 100);
            // The clamp is needed before the cast: a depth under 0.2 gives more than 255, which
            // doesn't fit a byte. The farthest ring, at depth 1, keeps about 51.
            var alpha = (byte)Math.Clamp(255 * (1.2f - depth), 0, 255);
            var rect = new SKRect(centre.X - rw, centre.Y - rh, centre.X + rw, centre.Y + rh);
            glow.StrokeWidth = 10 * scale * 0.3f;
            glow.Color = color.WithAlpha((byte)(alpha / 2));
            canvas.DrawRoundRect(rect, rw * 0.3f, rh * 0.3f, glow);
            ring.StrokeWidth = Math.Max(1.5f, 4 * scale * 0.3f);
            ring.Color = color.WithAlpha(alpha);
            canvas.DrawRoundRect(rect, rw * 0.3f, rh * 0.3f, ring);
        }

        // Light streaks rushing past along the walls.
        using var streak = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        for (var i = 0; i < 16; i++)
        {
            var angle = i * MathF.PI * 2 / 16;
            // Multiples of 0.37 give the streaks different starting points, and each makes three
            // whole runs per loop. Because its alpha is 220 times f, a streak restarts invisible
            // near the centre and brightens on its way out.
            var f = ((i * 0.37f) + (t * 3)) % 1;
            var r0 = 30 + (f * f * w);
            var r1 = r0 + 20 + (f * 90);
            streak.StrokeWidth = 1 + (f * 5);
            streak.Color = new SKColor(0xFF, 0xFF, 0xFF, (byte)(220 * f));
            canvas.DrawLine(centre.X + (MathF.Cos(angle) * r0), centre.Y + (MathF.Sin(angle) * r0 * 0.75f), centre.X + (MathF.Cos(angle) * r1), centre.Y + (MathF.Sin(angle) * r1 * 0.75f), streak);
        }

        // Both ends share one colour and only the alpha rises, from 0 to 230, so the tunnel
        // darkens towards the bottom with no visible edge at 0.72 of the height.
        using var floor = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.72f), new SKPoint(0, h), [new SKColor(0x10, 0x04, 0x24, 0), new SKColor(0x10, 0x04, 0x24, 230)], null, SKShaderTileMode.Clamp);
        using var floorPaint = new SKPaint { Shader = floor };
        canvas.DrawRect(0, h * 0.72f, w, h * 0.28f, floorPaint);
    }

    private static void Stage(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0x12, 0x08, 0x1E), new SKColor(0x2E, 0x0E, 0x2A)]);
        // Spotlight beams sweeping from above.
        for (var i = 0; i < 4; i++)
        {
            var swing = Wave(t, 1, i * 0.25f) * 0.18f;
            var origin = new SKPoint(w * (0.15f + (i * 0.23f)), -10);
            // The fixed part turns the outer beams inwards: beam 0 starts at 0.15w and aims at
            // 0.33w, beam 3 starts at 0.84w and aims at 0.66w. The swing adds up to 0.18w either
            // way. Beams end at 0.78h, below the floor's top at 0.74h, so the floor covers their
            // ends.
            var target = new SKPoint(origin.X + ((swing + ((i - 1.5f) * -0.12f)) * w), h * 0.78f);
            using var beam = new SKPath();
            beam.MoveTo(origin.X - 8, origin.Y);
            beam.LineTo(target.X - 70, target.Y);
            beam.LineTo(target.X + 70, target.Y);
            beam.LineTo(origin.X + 8, origin.Y);
            beam.Close();
            SKColor[] colors = [new(0xFF, 0xE0, 0x7A), new(0xFF, 0x5E, 0x86), new(0x7A, 0xD8, 0xFF), new(0xFF, 0xB3, 0x2E)];
            using var shader = SKShader.CreateLinearGradient(origin, target, [colors[i].WithAlpha(120), colors[i].WithAlpha(20)], null, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { IsAntialias = true, Shader = shader, BlendMode = SKBlendMode.Screen };
            canvas.DrawPath(beam, paint);
        }

        // Curtains on both sides with soft folds.
        foreach (var side in new[] { 0, 1 })
        {
            for (var f = 0; f < 4; f++)
            {
                using var fold = new SKPath();
                // Folds are placed every 26 pixels but are 34 wide, so each overlaps the one
                // before by 8. On both sides they run from the outer edge inwards, which puts the
                // innermost and longest fold on top.
                var x0 = side == 0 ? f * 26f : w - ((f + 1) * 26f);
                fold.AddRoundRect(new SKRect(x0, -20, x0 + 34, h * 0.8f + (f * 6)), 16, 16);
                Palette.Shape(canvas, fold, f % 2 == 0 ? new SKColor(0xB0, 0x1E, 0x3A) : new SKColor(0x8E, 0x14, 0x2E), 3);
            }
        }

        using (var valance = new SKPath())
        {
            valance.MoveTo(-10, -10);
            valance.LineTo(w + 10, -10);
            valance.LineTo(w + 10, 60);
            // Runs right to left because the path has just come down the right side. Each curve
            // spans a tenth of the width between points at y = 60; its control point at 96 pulls
            // the scallop down to 78 at its lowest, halfway between 60 and 96.
            for (var i = 10; i >= 0; i--)
            {
                valance.QuadTo((i + 0.5f) * w / 10f, 96, i * w / 10f, 60);
            }

            valance.Close();
            Palette.Shape(canvas, valance, new SKColor(0xC8, 0x2A, 0x48), 3);
        }

        // Amplifiers and a wooden floor.
        var floorY = h * 0.74f;
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, floorY), new SKPoint(0, h), [new SKColor(0x8A, 0x4E, 0x2A), new SKColor(0x3A, 0x1E, 0x10)], null, SKShaderTileMode.Clamp))
        using (var wood = new SKPaint { Shader = shader })
        {
            canvas.DrawRect(0, floorY, w, h - floorY, wood);
        }

        using (var plank = new SKPaint { IsAntialias = true, Color = new SKColor(0x2A, 0x14, 0x0A, 120), StrokeWidth = 2 })
        {
            for (var i = 0; i < 8; i++)
            {
                // Squaring i widens the gaps towards the viewer: the lines lie 0, 6, 24, 54 and so
                // on pixels below the floor's top.
                var y = floorY + (i * i * 6);
                canvas.DrawLine(0, y, w, y, plank);
            }
        }

        // Each cabinet is 0.18w wide, so these left edges put the pair at equal distances from the
        // two sides.
        foreach (var x in new[] { w * 0.1f, w * 0.72f })
        {
            using var amp = new SKPath();
            amp.AddRoundRect(new SKRect(x, floorY - 130, x + (w * 0.18f), floorY + 10), 10, 10);
            Palette.Shape(canvas, amp, new SKColor(0x2A, 0x26, 0x30));
            // The speaker circles swell and shrink by 4%, four times per loop; the 30 pixel one
            // moves between 28.8 and 31.2.
            var pulse = 1 + (0.04f * Wave(t, 4));
            Palette.Circle(canvas, new SKPoint(x + (w * 0.09f), floorY - 80), 30 * pulse, new SKColor(0x4A, 0x44, 0x56));
            Palette.Circle(canvas, new SKPoint(x + (w * 0.09f), floorY - 80), 10 * pulse, new SKColor(0x16, 0x14, 0x1A), 3);
            Palette.Circle(canvas, new SKPoint(x + (w * 0.09f), floorY - 24), 16 * pulse, new SKColor(0x4A, 0x44, 0x56));
        }

        // Crowd silhouettes in front.
        using var crowd = new SKPaint { IsAntialias = true, Color = new SKColor(0x0A, 0x04, 0x10) };
        var random = new Random(9);
        for (var i = 0; i < 16; i++)
        {
            var x = (i * w / 15f) + (float)random.NextDouble() * 10;
            var bob = 6 * Wave(t, 2, i * 0.3f);
            var y = h - 30 + bob + ((float)random.NextDouble() * 20);
            canvas.DrawCircle(x, y - 40, 22, crowd);
            canvas.DrawRoundRect(x - 30, y - 22, 60, 80, 24, 24, crowd);
            if (i % 3 == 0)
            {
                // Every third figure raises an arm. Its y already contains bob, so adding bob
                // again moves the arm twice as far as the body, up to 12 pixels either way.
                canvas.DrawRoundRect(x + 10, y - 100 + bob, 12, 60, 6, 6, crowd);
            }
        }
    }

    private static void Volcano(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0x2A, 0x10, 0x3A), new SKColor(0x9E, 0x2A, 0x4E), new SKColor(0xFF, 0x8A, 0x3A)], [0, 0.45f, 0.7f]);
        // Clouds drifting.
        using var cloud = new SKPaint { IsAntialias = true, Color = new SKColor(0x4A, 0x1E, 0x4A, 200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
        for (var i = 0; i < 6; i++)
        {
            var x = ((i * 0.2f) + t) % 1.2f * w * 1.1f - (w * 0.2f);
            var y = 80 + (i * 55);
            canvas.DrawOval(new SKRect(x, y, x + 220, y + 50), cloud);
        }

        // The volcano with a glowing crater and lava rivers.
        using (var mountain = new SKPath())
        {
            mountain.MoveTo(-20, h * 0.78f);
            mountain.LineTo(w * 0.38f, h * 0.38f);
            mountain.QuadTo(w * 0.5f, h * 0.35f, w * 0.62f, h * 0.38f);
            mountain.LineTo(w + 20, h * 0.78f);
            mountain.Close();
            Palette.Shape(canvas, mountain, new SKColor(0x3A, 0x1E, 0x2E));
        }

        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0x7A, 0x2E, (byte)(160 + (60 * Wave(t, 2)))), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30) })
        {
            canvas.DrawOval(new SKRect(w * 0.3f, h * 0.28f, w * 0.7f, h * 0.42f), glow);
        }

        // Tripling the offset at the lower end spreads the two rivers apart: they start at 0.42w
        // and 0.53w and end at 0.26w and 0.59w. A narrow bright stroke over a wide one gives a hot
        // core. They end at 0.76h, below the rim of the ledge, which is drawn afterwards.
        foreach (var offset in new[] { -0.06f, 0.05f })
        {
            using var lava = new SKPath();
            lava.MoveTo(w * (0.48f + offset), h * 0.38f);
            lava.CubicTo(w * (0.42f + offset), h * 0.5f, w * (0.56f + offset), h * 0.6f, w * (0.44f + (offset * 3)), h * 0.76f);
            Palette.Stroke(canvas, lava, 14, new SKColor(0xFF, 0x5A, 0x1E));
            Palette.Stroke(canvas, lava, 6, new SKColor(0xFF, 0xD2, 0x4A));
        }

        // Rocky ledge the roles stand on.
        using (var ground = new SKPath())
        {
            ground.MoveTo(-10, h * 0.74f);
            ground.QuadTo(w * 0.3f, h * 0.7f, w * 0.55f, h * 0.735f);
            ground.QuadTo(w * 0.8f, h * 0.76f, w + 10, h * 0.72f);
            ground.LineTo(w + 10, h + 10);
            ground.LineTo(-10, h + 10);
            ground.Close();
            Palette.Shape(canvas, ground, new SKColor(0x2A, 0x16, 0x22));
        }

        // Embers floating up.
        using var ember = new SKPaint { IsAntialias = true };
        // Four draws per ember, in order: x, phase, alpha, radius. As with the city's stars,
        // changing their number or order rearranges the embers after it.
        var random = new Random(17);
        for (var i = 0; i < 40; i++)
        {
            var x = (float)random.NextDouble() * w;
            var phase = (float)random.NextDouble();
            // Rises one full canvas height per loop. With phase 0.2 an ember starts at 0.8h,
            // reaches the top at t = 0.8 and comes in again at the bottom.
            var y = h * (1 - ((phase + t) % 1));
            ember.Color = new SKColor(0xFF, 0xC0, 0x4A, (byte)(120 + random.Next(120)));
            canvas.DrawCircle(x + (8 * Wave(t, 1, phase)), y, 1.5f + (float)random.NextDouble() * 2, ember);
        }
    }

    private static void Equalizer(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0x1D, 0x2B, 0x53), new SKColor(0x7E, 0x25, 0x53)]);
        const int Bars = 12;
        // The cast keeps the fraction; dividing two ints would leave a strip on the right whenever
        // w isn't a multiple of 12.
        var bw = w / (float)Bars;
        for (var i = 0; i < Bars; i++)
        {
            // The sum lies between -0.05 and 0.75 of the height. A level too low for one 26 pixel
            // step simply draws no block.
            var level = 0.35f + (0.25f * Wave(t, 2, i * 0.17f)) + (0.15f * Wave(t, 4, i * 0.41f));
            var top = h * (1 - level);
            // Stacks blocks from the bottom up while their top edge is below the level. With h =
            // 1000 and a level of 0.35, top is 650 and 13 blocks fit, from y = 974 up to 662.
            for (var y = h - 26f; y > top; y -= 26)
            {
                // The colour depends on the height alone, so blocks in the same row match across
                // bars.
                var f = 1 - (y / h);
                var color = Palette.Mix(new SKColor(0x29, 0xAD, 0xFF), new SKColor(0xFF, 0x77, 0xA8), f * 1.4f);
                using var block = new SKPaint { IsAntialias = true, Color = color };
                canvas.DrawRoundRect((i * bw) + 5, y, bw - 10, 20, 6, 6, block);
            }
        }

        // A white veil over the whole picture, with alpha between 0 and 36, pulses four times per
        // loop.
        using var flash = new SKPaint { Color = SKColors.White.WithAlpha((byte)(18 + (18 * Wave(t, 4)))) };
        canvas.DrawRect(0, 0, w, h, flash);
    }

    private static void Starfield(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0x05, 0x05, 0x2E), new SKColor(0x3B, 0x2D, 0xB8)]);
        var random = new Random(3);
        var centre = new SKPoint(w / 2f, h / 2f);
        using var star = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        for (var i = 0; i < 160; i++)
        {
            var angle = (float)random.NextDouble() * MathF.PI * 2;
            var phase = (float)random.NextDouble();
            var f = (phase + t) % 1;
            // Squaring f makes a star speed up on its way out. The streak's length, 8% of the
            // distance plus 2 pixels, grows with it, and alpha climbs from 0 to full at f = 0.5,
            // so a star returning to the centre doesn't pop in.
            var r0 = f * f * h * 0.8f;
            var r1 = r0 * 1.08f + 2;
            star.StrokeWidth = 0.8f + (f * 3.5f);
            star.Color = SKColors.White.WithAlpha((byte)(255 * Math.Min(1, f * 2)));
            canvas.DrawLine(centre.X + (MathF.Cos(angle) * r0), centre.Y + (MathF.Sin(angle) * r0), centre.X + (MathF.Cos(angle) * r1), centre.Y + (MathF.Sin(angle) * r1), star);
        }

        // A comet crossing once per loop.
        var cx = -0.2f + (t * 1.4f);
        var head = new SKPoint(cx * w, h * (0.2f + (t * 0.5f)));
        // The gradient uses the same two end points as the line below, so the tail fades out
        // exactly at its tip. Change both together.
        using var tail = SKShader.CreateLinearGradient(head, new SKPoint(head.X - 160, head.Y - 60), [new SKColor(0xFF, 0xE8, 0x9A, 230), new SKColor(0xFF, 0x77, 0xA8, 0)], null, SKShaderTileMode.Clamp);
        using var tailPaint = new SKPaint { IsAntialias = true, Shader = tail, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
        canvas.DrawLine(head, new SKPoint(head.X - 160, head.Y - 60), tailPaint);
        Palette.Circle(canvas, head, 10, new SKColor(0xFF, 0xF4, 0xC8), 0);
    }

    private static void Waves(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0xFF, 0xC4, 0x6B), new SKColor(0xFF, 0x7A, 0x8A)]);
        for (var layer = 0; layer < 5; layer++)
        {
            using var path = new SKPath();
            var baseY = h * (0.45f + (layer * 0.12f));
            path.MoveTo(0, h);
            for (var x = 0; x <= w; x += 8)
            {
                // Layer n fits n + 1 whole sines across the width and shifts by one cycle per
                // loop. Even layers drift left and odd ones right, which keeps the layers from
                // moving as one sheet.
                var y = baseY + (18 * MathF.Sin((x / (float)w * MathF.PI * 2 * (layer + 1)) + (t * MathF.PI * 2 * (layer % 2 == 0 ? 1 : -1))));
                path.LineTo(x, y);
            }

            path.LineTo(w, h);
            path.Close();
            var color = Palette.Mix(new SKColor(0xFF, 0x9E, 0x8A), new SKColor(0x6A, 0x3A, 0x9A), layer / 4f);
            Palette.Flat(canvas, path, color.WithAlpha(220));
        }
    }

    private static void Disco(SKCanvas canvas, int w, int h, float t)
    {
        Sky(canvas, w, h, [new SKColor(0x14, 0x0A, 0x2E), new SKColor(0x00, 0x4E, 0x5E)]);
        var ball = new SKPoint(w / 2f, h * 0.2f);
        using var ray = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Screen };
        for (var i = 0; i < 12; i++)
        {
            // Twelve beams stand 30 degrees apart and turn by 60 degrees over a loop. Each is a
            // thin triangle 0.05 radians wide on either side of this angle.
            var a = (i * MathF.PI / 6) + (t * MathF.PI * 2 / 6);
            using var beam = new SKPath();
            beam.MoveTo(ball);
            beam.LineTo(ball.X + (MathF.Cos(a - 0.05f) * h), ball.Y + (MathF.Sin(a - 0.05f) * h));
            beam.LineTo(ball.X + (MathF.Cos(a + 0.05f) * h), ball.Y + (MathF.Sin(a + 0.05f) * h));
            beam.Close();
            ray.Color = SKColor.FromHsv((i * 30) % 360, 60, 100).WithAlpha(50);
            canvas.DrawPath(beam, ray);
        }

        Palette.Circle(canvas, ball, 60, new SKColor(0xC8, 0xD0, 0xE0));
        using var tile = new SKPaint { IsAntialias = true };
        for (var y = -3; y <= 3; y++)
        {
            for (var x = -3; x <= 3; x++)
            {
                // Rounds off the grid of tiles. (3, 1) gives 10 and stays, (3, 2) gives 13 and
                // goes, which leaves 37 tiles. The farthest corner left is about 55 pixels from
                // the centre, inside the ball's radius of 60.
                if ((x * x) + (y * y) > 10)
                {
                    continue;
                }

                var shine = 0.5f + (0.5f * Wave(t, 2, (x * 0.13f) + (y * 0.29f)));
                tile.Color = Palette.Mix(new SKColor(0x8A, 0x90, 0xA8), SKColors.White, shine);
                canvas.DrawRect(ball.X + (x * 15) - 6, ball.Y + (y * 15) - 6, 12, 12, tile);
            }
        }

        // A checkered dance floor lighting up in turns.
        var floorY = h * 0.7f;
        var cell = w / 6f;
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 6; x++)
            {
                // Lights every third cell along a row, two in each row of six, and moves the
                // pattern one cell left with each eighth of the loop. In the top row cells 0 and 3
                // are lit at t = 0, and cells 2 and 5 at t = 0.125.
                var on = ((x + y + (int)(t * 8)) % 3) == 0;
                var color = on ? SKColor.FromHsv(((x * 50) + (y * 70)) % 360, 70, 100) : new SKColor(0x22, 0x16, 0x3A);
                using var floor = new SKPaint { IsAntialias = true, Color = color };
                canvas.DrawRect((x * cell) + 2, floorY + (y * cell * 0.6f) + 2, cell - 4, (cell * 0.6f) - 4, floor);
            }
        }
    }
}
