/*
 * Paints a stage's square cover and its small progress icon. Cover picks a composition by the
 * stage's layout and builds it from back to front: background, motif, then title and artist,
 * through the shared helpers Gradient, DrawMotif and DrawText. DrawMotif places, turns and scales
 * a drawing that Motif makes around the origin, so one motif serves every layout. The random
 * details come from fixed seeds, so a stage gets the same picture on each run. Nothing is kept
 * between calls, but within one the canvas carries its transform and clip along, so each Save
 * needs its Restore before unrelated drawing.
 */
using Lumotune.DemoGen.Stages;
using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>Square stage covers (a gradient, the stage's motif, the title) and the light and dark progress marks.</summary>
internal static class CoverPainter
{
    /// <summary>
    /// Layouts place things as fractions of this size, but text sizes, outlines and many offsets
    /// are plain pixels, so changing it alone would shift the proportions.
    /// </summary>
    public const int CoverSize = 512;
    /// <summary>
    /// The ring and star in ProgressIcon have fixed radii chosen to fit this size, so they don't
    /// follow a change here.
    /// </summary>
    public const int IconSize = 128;

    /// <summary>
    /// Returns a new bitmap that the caller owns and must dispose. A layout without a case of its
    /// own gets the default composition.
    /// </summary>
    public static SKBitmap Cover(StageDefinition stage)
    {
        var bitmap = new SKBitmap(CoverSize, CoverSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        var style = stage.Cover;
        var top = new SKColor(style.Top);
        var bottom = new SKColor(style.Bottom);
        // The subtitle is null when the title has no bracketed part. Only Diagonal, Window,
        // Snapshot and the default layout draw it.
        var (title, subtitle) = SplitTitle(stage.Title);
        // Seeds from the sum of the character codes, which is the same on every run, unlike a
        // string's hash code. Ids with the same letters in another order share a seed: "ab" and
        // "ba" both give 195. Adding or moving a call to random changes every later value in that
        // layout.
        var random = new Random(stage.Sid.Sum(c => c));
        const float S = CoverSize;
        switch (style.Layout)
        {
            case CoverLayout.Sunburst:
            {
                Gradient(canvas, top, bottom, vertical: true);
                using var ray = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(46) };
                // Steps by two, so eight wedges are drawn and the slots between them show the
                // gradient. The first starts at -90 degrees, straight up, and the next at -45.
                for (var i = 0; i < 16; i += 2)
                {
                    using var wedge = new SKPath();
                    wedge.MoveTo(S / 2, S * 0.36f);
                    // The arc lies on a circle of radius 1.5 S, far enough out that its curved
                    // edge never shows on the cover. Passing false joins the arc to the wedge's
                    // tip with a line instead of starting a new contour.
                    wedge.ArcTo(new SKRect(-S, -S * 0.64f, S * 2, S * 2.36f), (i * 22.5f) - 90, 22.5f, false);
                    wedge.Close();
                    canvas.DrawPath(wedge, ray);
                }

                DrawMotif(canvas, style.Motif, top, bottom, S / 2, S * 0.36f, 0.9f, 0);
                // The ribbon covers about y 345 to 417, so the title's baseline at 397 sits inside
                // it. It must be drawn before the title.
                Ribbon(canvas, S * 0.74f, bottom);
                DrawText(canvas, title.ToUpperInvariant(), S / 2, S * 0.775f, 50, SKColors.White, Palette.Ink, 9);
                DrawText(canvas, stage.Artist, S / 2, S * 0.93f, 26, Palette.Ink, SKColors.Transparent, 0);
                break;
            }

            case CoverLayout.Corner:
            {
                Gradient(canvas, top, bottom, vertical: false);
                DrawMotif(canvas, style.Motif, top, bottom, S * 0.68f, S * 0.7f, 1.55f, 0);
                // One word per line. Each is fitted to the width separately, so a long word
                // shrinks without shrinking the others.
                var lines = title.ToUpperInvariant().Split(' ');
                for (var i = 0; i < lines.Length; i++)
                {
                    DrawText(canvas, lines[i], 28, 92 + (i * 70), 72, Palette.Ink, SKColors.White, 10, SKTextAlign.Left);
                }

                // Follows the number of title lines: two words have baselines at 92 and 162, and
                // the artist lands at 212.
                DrawText(canvas, stage.Artist, 30, 92 + (lines.Length * 70) - 20, 26, Palette.Ink, SKColors.Transparent, 0, SKTextAlign.Left);
                break;
            }

            case CoverLayout.Diagonal:
            {
                Gradient(canvas, top, bottom, vertical: true);
                canvas.Save();
                // Tilts everything up to the Restore around the centre. The stripes and the band
                // run from -S to 2S so that their ends stay off the cover after the turn.
                canvas.RotateDegrees(-14, S / 2, S / 2);
                using (var stripes = new SKPaint { Color = SKColors.White.WithAlpha(26) })
                {
                    for (var i = -4; i < 10; i++)
                    {
                        canvas.DrawRect(-S, i * 70, S * 3, 30, stripes);
                    }
                }

                DrawMotif(canvas, style.Motif, top, bottom, S * 0.5f, S * 0.36f, 0.85f, 0);
                using (var band = new SKPaint { Color = Palette.Ink.WithAlpha(220) })
                {
                    // The band spans about y 328 to 430 and holds both the title (baseline 379)
                    // and the subtitle (417).
                    canvas.DrawRect(-S, S * 0.64f, S * 3, S * 0.2f, band);
                }

                DrawText(canvas, title.ToUpperInvariant(), S / 2, S * 0.74f, 54, SKColors.White, bottom, 6);
                if (subtitle != null)
                {
                    DrawText(canvas, subtitle.ToUpperInvariant(), S / 2, S * 0.815f, 30, Palette.Gold, SKColors.Transparent, 0);
                }

                // Undone before the artist is drawn, so that line stays level.
                canvas.Restore();
                DrawText(canvas, stage.Artist, S * 0.72f, S * 0.95f, 24, SKColors.White, Palette.Ink, 5);
                break;
            }

            case CoverLayout.Window:
            {
                canvas.Clear(Palette.Darken(top, 0.3f));
                // Slightly wider than the window drawn over it (0.36 against 0.32 of the size), so
                // only a soft halo remains visible around the frame.
                using (var glow = new SKPaint { IsAntialias = true, Color = bottom.WithAlpha(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30) })
                {
                    canvas.DrawCircle(S / 2, S * 0.56f, S * 0.36f, glow);
                }

                using var window = new SKPath();
                window.AddCircle(S / 2, S * 0.56f, S * 0.32f);
                canvas.Save();
                // Keeps the gradient and the motif inside the round window.
                canvas.ClipPath(window, antialias: true);
                // The two colours are swapped here, so the view starts with the bottom colour and
                // stands out against the dark wall made from the top one.
                Gradient(canvas, bottom, top, vertical: true);
                DrawMotif(canvas, style.Motif, top, bottom, S / 2, S * 0.6f, 0.75f, 0);
                // The clip must be lifted before the frame is stroked. The 10-pixel line is
                // centred on the window's edge, and the clip would cut off its outer half.
                canvas.Restore();
                Palette.Stroke(canvas, window, 10, Palette.Gold);
                DrawText(canvas, title.ToUpperInvariant(), S / 2, S * 0.12f, 52, SKColors.White, SKColors.Transparent, 0);
                if (subtitle != null)
                {
                    DrawText(canvas, subtitle, S / 2, S * 0.19f, 30, bottom, SKColors.Transparent, 0);
                }

                DrawText(canvas, stage.Artist, S / 2, S * 0.96f, 24, Palette.Cream, SKColors.Transparent, 0);
                break;
            }

            case CoverLayout.Snapshot:
            {
                canvas.Clear(Palette.Cream);
                using (var grain = new SKPaint { IsAntialias = true })
                {
                    for (var i = 0; i < 60; i++)
                    {
                        // Alpha stays between 6 and 15 of 255, so the specks read as paper grain
                        // and not as dots.
                        grain.Color = Palette.Ink.WithAlpha((byte)(6 + random.Next(10)));
                        canvas.DrawCircle((float)random.NextDouble() * S, (float)random.NextDouble() * S, 2 + ((float)random.NextDouble() * 5), grain);
                    }
                }

                // Two levels of state: this one tilts the whole snapshot, and the one further down
                // only clips the photo. The tape is drawn between the two Restores, so it tilts
                // with the card but may stick out over the photo and the card's edge.
                canvas.Save();
                canvas.RotateDegrees(-6, S / 2, S * 0.42f);
                using (var shadow = new SKPaint { IsAntialias = true, Color = Palette.Ink.WithAlpha(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
                {
                    // Shares its right and bottom edges with the card, so only the blur shows
                    // beyond them.
                    canvas.DrawRect(SKRect.Create(S * 0.16f, S * 0.08f, S * 0.7f, S * 0.7f), shadow);
                }

                using (var card = new SKPaint { Color = SKColors.White })
                {
                    canvas.DrawRect(SKRect.Create(S * 0.14f, S * 0.06f, S * 0.72f, S * 0.72f), card);
                }

                // Leaves a border of 0.04 S at the sides and top and 0.12 S at the bottom, like an
                // instant photo.
                var photo = SKRect.Create(S * 0.18f, S * 0.1f, S * 0.64f, S * 0.56f);
                canvas.Save();
                canvas.ClipRect(photo);
                // Has its own shader because Gradient stretches its colours over the whole cover.
                // Here both end colours must show inside the photo.
                using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, photo.Top), new SKPoint(0, photo.Bottom), [top, bottom], null, SKShaderTileMode.Clamp))
                using (var paint = new SKPaint { Shader = shader })
                {
                    canvas.DrawRect(photo, paint);
                }

                // The 12 degrees add to the card's -6, so the motif leans 6 degrees to the right
                // on the finished cover.
                DrawMotif(canvas, style.Motif, top, bottom, S / 2, S * 0.42f, 0.55f, 12);
                canvas.Restore();
                using (var tape = new SKPaint { Color = Palette.Gold.WithAlpha(170) })
                {
                    canvas.DrawRect(SKRect.Create(S * 0.42f, S * 0.03f, S * 0.16f, S * 0.06f), tape);
                }

                canvas.Restore();
                DrawText(canvas, title, S / 2, S * 0.88f, 46, Palette.Ink, SKColors.Transparent, 0);
                // Title and artist have fixed places here, so a subtitle shares the artist's line.
                DrawText(canvas, subtitle is null ? stage.Artist : $"{subtitle} · {stage.Artist}", S / 2, S * 0.95f, 24, Palette.Darken(bottom, 0.3f), SKColors.Transparent, 0);
                break;
            }

            case CoverLayout.Split:
            {
                canvas.Clear(top);
                using (var half = new SKPath())
                using (var paint = new SKPaint { IsAntialias = true, Color = bottom })
                {
                    // The dividing edge slants from 0.62 S at the top to 0.3 S at the bottom,
                    // which leaves the left part wider above, where the motif sits.
                    half.MoveTo(S * 0.62f, 0);
                    half.LineTo(S, 0);
                    half.LineTo(S, S);
                    half.LineTo(S * 0.3f, S);
                    half.Close();
                    canvas.DrawPath(half, paint);
                }

                DrawMotif(canvas, style.Motif, top, bottom, S * 0.32f, S * 0.42f, 0.95f, -8);
                canvas.Save();
                // Turns a quarter clockwise around the point where the title is centred, so the
                // text reads downwards. In the turned space the extra 20 in y moves the baseline
                // 20 pixels to the left on the cover.
                canvas.RotateDegrees(90, S * 0.86f, S * 0.5f);
                DrawText(canvas, title.ToUpperInvariant(), S * 0.86f, S * 0.5f + 20, 60, SKColors.White, Palette.Ink, 9);
                canvas.Restore();
                DrawText(canvas, stage.Artist, S * 0.3f, S * 0.94f, 26, SKColors.White, Palette.Ink, 5);
                break;
            }

            case CoverLayout.Tiles:
            {
                Gradient(canvas, top, bottom, vertical: true);
                canvas.Save();
                for (var row = 0; row < 5; row++)
                {
                    for (var col = 0; col < 5; col++)
                    {
                        // A checkerboard: 13 of the 25 cells get a motif, including all four
                        // corners. The centres lie 102 pixels apart, from 52 to 460.
                        if ((row + col) % 2 == 0)
                        {
                            DrawMotif(canvas, style.Motif, top, bottom, 52 + (col * 102), 52 + (row * 102), 0.2f, 0);
                        }
                    }
                }

                canvas.Restore();
                using (var box = new SKPaint { IsAntialias = true, Color = Palette.Ink.WithAlpha(225) })
                {
                    canvas.DrawRoundRect(SKRect.Create(S * 0.08f, S * 0.38f, S * 0.84f, S * 0.26f), 8, 8, box);
                }

                // Outlines the same rectangle as the box above, so the two sets of numbers must
                // change together.
                Palette.Stroke(canvas, Rect(SKRect.Create(S * 0.08f, S * 0.38f, S * 0.84f, S * 0.26f)), 6, bottom);
                DrawText(canvas, title.ToUpperInvariant(), S / 2, S * 0.52f, 66, SKColors.White, SKColors.Transparent, 0);
                DrawText(canvas, stage.Artist, S / 2, S * 0.6f, 24, Palette.Lighten(bottom, 0.3f), SKColors.Transparent, 0);
                break;
            }

            case CoverLayout.Streak:
            {
                Gradient(canvas, top, bottom, vertical: false);
                using (var line = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round })
                {
                    for (var i = 0; i < 22; i++)
                    {
                        line.Color = SKColors.White.WithAlpha((byte)(40 + random.Next(80)));
                        line.StrokeWidth = 2 + random.Next(4);
                        var y = (float)random.NextDouble() * S;
                        var x = (float)random.NextDouble() * S * 0.6f;
                        // Each streak rises 30 pixels over a run of 80 to 199. With x = 100 and y
                        // = 200 it goes from (100, 230) to a point at height 200, between x 180
                        // and 299.
                        canvas.DrawLine(x, y + (x * 0.3f), x + 80 + random.Next(120), y + (x * 0.3f) - 30, line);
                    }
                }

                DrawMotif(canvas, style.Motif, top, bottom, S * 0.66f, S * 0.34f, 0.9f, 0);
                canvas.Save();
                // Slants the title by moving each point left by a quarter of its y. At the
                // baseline, y 440, that is 110 pixels, which the 0.22 S added to x makes up for:
                // 137 - 110 leaves the title at about 27, in line with the artist at 28.
                canvas.Skew(-0.25f, 0);
                DrawText(canvas, title.ToUpperInvariant(), 24 + (S * 0.22f), S * 0.86f, 70, SKColors.White, Palette.Ink, 10, SKTextAlign.Left);
                canvas.Restore();
                DrawText(canvas, stage.Artist, 28, S * 0.95f, 24, Palette.Cream, SKColors.Transparent, 0, SKTextAlign.Left);
                break;
            }

            case CoverLayout.Scatter:
            {
                Gradient(canvas, top, bottom, vertical: true);
                using (var star = new SKPaint { IsAntialias = true })
                {
                    for (var i = 0; i < 40; i++)
                    {
                        star.Color = SKColors.White.WithAlpha((byte)(60 + random.Next(150)));
                        // Stars stay in the upper half, with radii from 1 to 3.
                        canvas.DrawCircle((float)random.NextDouble() * S, (float)random.NextDouble() * S * 0.5f, 1 + ((float)random.NextDouble() * 2), star);
                    }
                }

                // The largest motif comes last, so it lies in front wherever the three overlap.
                DrawMotif(canvas, style.Motif, top, bottom, S * 0.24f, S * 0.5f, 0.42f, -8);
                DrawMotif(canvas, style.Motif, top, bottom, S * 0.8f, S * 0.36f, 0.32f, 10);
                DrawMotif(canvas, style.Motif, top, bottom, S * 0.55f, S * 0.66f, 0.62f, 3);
                DrawText(canvas, title.ToUpperInvariant(), S / 2, S * 0.14f, 56, Palette.Cream, Palette.Ink, 8);
                DrawText(canvas, stage.Artist, S / 2, S * 0.21f, 26, Palette.Cream, SKColors.Transparent, 0);
                break;
            }

            case CoverLayout.Record:
            {
                Gradient(canvas, top, Palette.Darken(top, 0.4f), vertical: true);
                // Shared centre of the disc, grooves, label and hole. With a radius of 0.4 S the
                // disc just touches the cover's bottom edge.
                var c = new SKPoint(S * 0.56f, S * 0.6f);
                Palette.Circle(canvas, c, S * 0.4f, new SKColor(0x18, 0x14, 0x1C), 6);
                using (var groove = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = SKColors.White.WithAlpha(30) })
                {
                    // Grooves begin outside the label (0.17 S) and stop short of the rim (0.4 S).
                    // The step of 9 gives eleven rings, with radii from about 102 to 192.
                    for (var r = S * 0.2f; r < S * 0.39f; r += 9)
                    {
                        canvas.DrawCircle(c, r, groove);
                    }
                }

                Palette.Circle(canvas, c, S * 0.17f, bottom, 4);
                canvas.Save();
                using (var label = new SKPath())
                {
                    label.AddCircle(c.X, c.Y, S * 0.17f);
                    // Cuts the motif to the label. The clip holds until the Restore, after which
                    // the hole and the text can be drawn freely.
                    canvas.ClipPath(label, antialias: true);
                }

                DrawMotif(canvas, style.Motif, top, bottom, c.X, c.Y, 0.32f, -20);
                canvas.Restore();
                Palette.Circle(canvas, c, 7, Palette.Ink, 0);
                DrawText(canvas, title.ToUpperInvariant(), S * 0.05f, S * 0.13f, 58, Palette.Gold, Palette.Ink, 8, SKTextAlign.Left);
                DrawText(canvas, stage.Artist, S * 0.06f, S * 0.2f, 26, Palette.Cream, SKColors.Transparent, 0, SKTextAlign.Left);
                break;
            }

            case CoverLayout.Glitch:
            {
                canvas.Clear(top);
                // The picture is finished off-screen first, because the slices below copy from it
                // while drawing on the cover.
                using (var picture = new SKBitmap(CoverSize, CoverSize, SKColorType.Rgba8888, SKAlphaType.Premul))
                {
                    using (var inner = new SKCanvas(picture))
                    {
                        Gradient(inner, top, bottom, vertical: true);
                        DrawMotif(inner, style.Motif, top, bottom, S / 2, S * 0.45f, 0.85f, 0);
                    }

                    // Slices of the picture slide sideways, as if the signal broke.
                    for (var y = 0; y < CoverSize; y += 32)
                    {
                        // One of -28, -14, 0, 14 or 28 pixels. Where a slice moves away from the
                        // side, the top colour from the Clear shows through.
                        var shift = (random.Next(5) - 2) * 14;
                        canvas.DrawBitmap(picture, SKRect.Create(0, y, S, 32), SKRect.Create(shift, y, S, 32));
                    }
                }

                // Pink to the left, cyan to the right and a little lower, then white over both, so
                // the colours only peek out at the letters' edges. The white text must stay last.
                DrawText(canvas, title.ToUpperInvariant(), (S / 2) - 4, S * 0.86f, 66, new SKColor(0xFF, 0x3A, 0x8A, 200), SKColors.Transparent, 0);
                DrawText(canvas, title.ToUpperInvariant(), (S / 2) + 4, S * 0.86f + 2, 66, new SKColor(0x3A, 0xE0, 0xFF, 200), SKColors.Transparent, 0);
                DrawText(canvas, title.ToUpperInvariant(), S / 2, S * 0.86f, 66, SKColors.White, SKColors.Transparent, 0);
                DrawText(canvas, stage.Artist, S / 2, S * 0.95f, 24, Palette.Cream, SKColors.Transparent, 0);
                break;
            }

            default:
            {
                Gradient(canvas, top, bottom, vertical: false);
                using (var dot = new SKPaint { IsAntialias = true })
                {
                    for (var i = 0; i < 26; i++)
                    {
                        dot.Color = SKColors.White.WithAlpha((byte)(18 + random.Next(30)));
                        canvas.DrawCircle((float)random.NextDouble() * S, (float)random.NextDouble() * S * 0.7f, 6 + ((float)random.NextDouble() * 26), dot);
                    }
                }

                DrawMotif(canvas, style.Motif, top, bottom, S / 2, S * 0.4f, 1f, 0);
                // Fades from clear to dark ink over the lower part, so that the text stays
                // readable on any pair of stage colours.
                using (var band = SKShader.CreateLinearGradient(new SKPoint(0, S * 0.62f), new SKPoint(0, S), [SKColors.Transparent, Palette.Ink.WithAlpha(200)], null, SKShaderTileMode.Clamp))
                using (var bandPaint = new SKPaint { Shader = band })
                {
                    canvas.DrawRect(0, S * 0.62f, S, S * 0.38f, bandPaint);
                }

                // Moves up from 0.84 S to 0.8 S when there is a subtitle, to make room for it
                // below.
                DrawText(canvas, title.ToUpperInvariant(), S / 2, subtitle == null ? S * 0.84f : S * 0.8f, 58, SKColors.White, Palette.Ink, 10);
                if (subtitle != null)
                {
                    DrawText(canvas, subtitle, S / 2, S * 0.88f, 32, Palette.Gold, Palette.Ink, 7);
                }

                DrawText(canvas, stage.Artist, S / 2, S * 0.955f, 24, Palette.Cream.WithAlpha(230), SKColors.Transparent, 0);
                break;
            }
        }

        return bitmap;
    }

    /// <summary>
    /// Splits at the first space and opening bracket: "Night Bus (Live)" gives "Night Bus" and
    /// "Live". A title with no such pair, or one that begins with it, stays whole with a null
    /// subtitle. Closing brackets are taken off the end of the subtitle.
    /// </summary>
    private static (string Title, string? Subtitle) SplitTitle(string title)
    {
        var open = title.IndexOf(" (", StringComparison.Ordinal);
        return open > 0 ? (title[..open], title[(open + 2)..].TrimEnd(')')) : (title, null);
    }

    /// <summary>
    /// Fills the whole cover, so it must come before anything else in the same area unless a clip
    /// limits it. When not vertical, the gradient is slanted and not horizontal: it runs from the
    /// top left corner to 0.3 of the width at the bottom.
    /// </summary>
    private static void Gradient(SKCanvas canvas, SKColor from, SKColor to, bool vertical)
    {
        var end = vertical ? new SKPoint(0, CoverSize) : new SKPoint(CoverSize * 0.3f, CoverSize);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), end, [from, to], null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        canvas.DrawRect(0, 0, CoverSize, CoverSize, paint);
    }

    /// <summary>
    /// Has the same corner radius of 8 as the box it outlines in the Tiles layout. The caller owns
    /// the path.
    /// </summary>
    private static SKPath Rect(SKRect r)
    {
        var path = new SKPath();
        path.AddRoundRect(r, 8, 8);
        return path;
    }

    /// <summary>
    /// Draws a band from y - 34 to y + 38, 18 pixels in from each side. The points at 40 cut a
    /// notch 22 pixels deep into both ends.
    /// </summary>
    private static void Ribbon(SKCanvas canvas, float y, SKColor color)
    {
        using var ribbon = new SKPath();
        ribbon.MoveTo(18, y - 34);
        ribbon.LineTo(CoverSize - 18, y - 34);
        ribbon.LineTo(CoverSize - 40, y + 2);
        ribbon.LineTo(CoverSize - 18, y + 38);
        ribbon.LineTo(18, y + 38);
        ribbon.LineTo(40, y + 2);
        ribbon.Close();
        Palette.Shape(canvas, ribbon, Palette.Darken(color, 0.1f), 6);
    }

    /// <summary>
    /// Canvas transforms act on a drawing in reverse order of the calls: the motif is scaled, then
    /// turned around its own origin, then moved to x, y. Reordering them would swing the motif away
    /// from its place. The Restore also undoes any transform made inside Motif.
    /// </summary>
    private static void DrawMotif(SKCanvas canvas, string motif, SKColor top, SKColor bottom, float x, float y, float scale, float degrees)
    {
        canvas.Save();
        canvas.Translate(x, y);
        canvas.RotateDegrees(degrees);
        canvas.Scale(scale);
        Motif(canvas, motif, top, bottom);
        canvas.Restore();
    }

    /// <summary>
    /// Draws one line with y as its baseline, and shrinks the font when the text would be too wide.
    /// Centred text may take 0.9 of the cover, and other text may run from x to 16 pixels before
    /// the right edge. The outline keeps its width even when the font shrinks.
    /// </summary>
    public static void DrawText(SKCanvas canvas, string text, float x, float y, float size, SKColor fill, SKColor outline, float outlineWidth, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(Palette.Bold, size) { Edging = SKFontEdging.Antialias };
        var width = font.MeasureText(text);
        var maxWidth = align == SKTextAlign.Center ? CoverSize * 0.9f : CoverSize - x - 16;
        if (width > maxWidth)
        {
            // Text width grows in proportion to the font size, so one division is enough: a
            // centred text measuring 600 at size 50 becomes 50 * 460.8 / 600 = 38.4.
            font.Size = size * maxWidth / width;
        }

        // The outline goes under the fill. A stroke is centred on the letter's edge, so the fill
        // hides its inner half and about half of outlineWidth remains visible. Zero skips it.
        if (outlineWidth > 0)
        {
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outlineWidth, StrokeJoin = SKStrokeJoin.Round, Color = outline };
            canvas.DrawText(text, x, y, align, font, stroke);
        }

        using var paint = new SKPaint { IsAntialias = true, Color = fill };
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>
    /// Draws around the origin in units that reach roughly 200 each way, with y growing downwards;
    /// DrawMotif sets the place and size. The name must match a case exactly, and any other name
    /// draws the guitar.
    /// </summary>
    private static void Motif(SKCanvas canvas, string motif, SKColor top, SKColor bottom)
    {
        var light = Palette.Lighten(top, 0.6f);
        switch (motif)
        {
            case "sun":
            {
                using var rays = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(90), StrokeWidth = 16, StrokeCap = SKStrokeCap.Round };
                // Twelve rays, 30 degrees apart. They start at 118, and their round ends reach 8
                // further in, which still clears the face's radius of 100.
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
                // Bars in the bottom colour slice the lower half of the sun. They thicken
                // downwards, from 4 to 12 units, at an even step of 20.
                for (var i = 0; i < 5; i++)
                {
                    canvas.DrawRect(-130, 20 + (i * 20), 260, 4 + (i * 2), gap);
                }

                // A fixed seed of its own, so the skyline is the same on every cover and uses up
                // no values from the cover's generator.
                var random = new Random(2);
                for (var i = 0; i < 9; i++)
                {
                    var h = 60 + random.Next(110);
                    using var tower = new SKPath();
                    // Towers are 40 wide with gaps of 5, and all end at 150. The height h only
                    // moves the top, between 60 and -49.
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
                // Joins the overlapping shapes into one contour, since the outline would otherwise
                // run through the inside of the cloud. Simplify can give null, and then the
                // unmerged path is used.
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
                // The facet lines meet the outline's corners and its lower tip, so they must
                // follow any change to the points above.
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
                // Ends in a colour with alpha 0, so the tail fades into the background. It is
                // drawn before the head, which covers its thick round start.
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
                // Each step starts 45 further right and 40 higher but ends at the same right edge,
                // so the first spans x -150 to 150 and the last 75 to 150.
                for (var i = 0; i < 6; i++)
                {
                    using var stepPath = new SKPath();
                    stepPath.AddRoundRect(new SKRect(-150 + (i * 45), 110 - (i * 40), 150, 150 - (i * 40)), 10, 10);
                    Palette.Shape(canvas, stepPath, Palette.Mix(light, SKColors.White, i / 8f), 6);
                }

                using var ball = new SKPath();
                // Its lowest point is at -100, just above the top step's surface at -90.
                ball.AddCircle(90, -140, 40);
                Palette.Shape(canvas, ball, new SKColor(0xC8, 0xD0, 0xE0), 6);
                using var tile = new SKPaint { Color = SKColors.White.WithAlpha(180) };
                canvas.DrawRect(76, -152, 10, 10, tile);
                canvas.DrawRect(94, -134, 10, 10, tile);
                break;
            }

            case "lantern":
            {
                // Drawn first so that the glow lies behind the lantern.
                using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC8, 0x6A, 110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 30) })
                {
                    canvas.DrawCircle(0, 10, 150, glow);
                }

                Palette.Line(canvas, new SKPoint(0, -200), new SKPoint(0, -140), 6, Palette.Ink);
                using var cap = new SKPath();
                cap.AddRoundRect(new SKRect(-50, -150, 50, -120), 8, 8);
                Palette.Shape(canvas, cap, Palette.Ink, 0);
                using var body = new SKPath();
                body.AddOval(new SKRect(-120, -130, 120, 150));
                Palette.Shape(canvas, body, new SKColor(0xFF, 0x6A, 0x4A), 8);
                using var rib = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Palette.Darken(new SKColor(0xFF, 0x6A, 0x4A), 0.3f) };
                // Narrower ovals inside the body, which is 120 wide each way, pass for ribs
                // bending around it.
                foreach (var w in new[] { 40f, 85f })
                {
                    canvas.DrawOval(new SKRect(-w, -128, w, 148), rib);
                }

                using var foot = new SKPath();
                foot.AddRoundRect(new SKRect(-46, 140, 46, 168), 8, 8);
                Palette.Shape(canvas, foot, Palette.Ink, 0);
                Palette.Line(canvas, new SKPoint(0, 168), new SKPoint(0, 220), 5, Palette.Gold);
                break;
            }

            case "horn":
            {
                // A trumpet: bell, tube loop and valves.
                using var bell = new SKPath();
                bell.MoveTo(60, -20);
                bell.QuadTo(120, -30, 170, -90);
                bell.LineTo(170, 90);
                bell.QuadTo(120, 30, 60, 20);
                bell.Close();
                Palette.Shape(canvas, bell, Palette.Gold, 8);
                using var tube = new SKPath();
                tube.AddRoundRect(new SKRect(-170, -22, 70, 22), 14, 14);
                Palette.Shape(canvas, tube, Palette.Gold, 8);
                using var loop = new SKPath();
                loop.AddRoundRect(new SKRect(-120, 10, 40, 80), 30, 30);
                // Two strokes make an outlined tube: the gold is 14 wide over ink 26 wide, which
                // leaves 6 of ink on each side. The order matters.
                Palette.Stroke(canvas, loop, 26, Palette.Ink);
                Palette.Stroke(canvas, loop, 14, Palette.Gold);
                for (var i = 0; i < 3; i++)
                {
                    using var valve = new SKPath();
                    valve.AddRoundRect(new SKRect(-80 + (i * 38), -80, -58 + (i * 38), -20), 6, 6);
                    Palette.Shape(canvas, valve, Palette.Lighten(Palette.Gold, 0.3f), 6);
                }

                using var mouth = new SKPath();
                mouth.AddRoundRect(new SKRect(-200, -14, -164, 14), 6, 6);
                Palette.Shape(canvas, mouth, Palette.Cream, 6);
                break;
            }

            case "shards":
            {
                // A fixed seed gives every cover the same shards. The four draws in the loop
                // happen in a set order, so swapping them changes all the shapes.
                var random = new Random(5);
                for (var i = 0; i < 9; i++)
                {
                    using var shard = new SKPath();
                    var cx = -150 + random.Next(300);
                    var cy = -150 + random.Next(300);
                    var size = 40 + random.Next(80);
                    var angle = random.NextDouble() * Math.PI * 2;
                    // Three corners at unequal angles and distances make a jagged triangle. With
                    // angle 0 and size 100 they lie at about (100, 0), (-40, 45) and (-58, -55)
                    // from the centre.
                    shard.MoveTo(cx + (float)(Math.Cos(angle) * size), cy + (float)(Math.Sin(angle) * size));
                    shard.LineTo(cx + (float)(Math.Cos(angle + 2.3) * size * 0.6), cy + (float)(Math.Sin(angle + 2.3) * size * 0.6));
                    shard.LineTo(cx + (float)(Math.Cos(angle + 3.9) * size * 0.8), cy + (float)(Math.Sin(angle + 3.9) * size * 0.8));
                    shard.Close();
                    Palette.Shape(canvas, shard, Palette.Mix(bottom, SKColors.White, i / 12f), 6);
                }

                break;
            }

            default:
            {
                // Guitar: body, sound hole, neck and head.
                canvas.Translate(0, 50);
                using var body = new SKPath();
                body.AddCircle(-30, 60, 80);
                body.AddCircle(-30, -30, 62);
                // Merges the two circles into one body, as for the cloud, with the plain path as a
                // fallback.
                using var merged = body.Simplify();
                Palette.Shape(canvas, merged ?? body, new SKColor(0xE0, 0x9A, 0x4A), 8);
                Palette.Circle(canvas, new SKPoint(-30, 20), 24, Palette.Ink, 0);
                using var neck = new SKPath();
                neck.AddRoundRect(new SKRect(-44, -210, -16, -20), 8, 8);
                Palette.Shape(canvas, neck, new SKColor(0x8A, 0x4E, 0x2A), 6);
                using var head = new SKPath();
                // Overlaps the top 10 units of the neck and is drawn after it, so the joint is
                // hidden.
                head.AddRoundRect(new SKRect(-54, -250, -6, -200), 12, 12);
                Palette.Shape(canvas, head, new SKColor(0x6A, 0x3A, 0x1E), 6);
                break;
            }
        }
    }

    /// <summary>
    /// A shallow bow from x - r to x + r, used for eyes and mouths. The curve reaches only half as
    /// far as its control point: for r = 28 the middle lies 14 away from y. With up set it bulges
    /// towards the top.
    /// </summary>
    private static SKPath Arc(float x, float y, float r, bool up)
    {
        var path = new SKPath();
        path.MoveTo(x - r, y);
        path.QuadTo(x, up ? y - r : y + r, x + r, y);
        return path;
    }

    /// <summary>
    /// Both variants use the same ring and star, so they line up when one replaces the other. Only
    /// the light one takes its colour from the stage; the dark one is the same grey for every
    /// stage. The caller must dispose the bitmap.
    /// </summary>
    public static SKBitmap ProgressIcon(StageDefinition stage, bool light)
    {
        var bitmap = new SKBitmap(IconSize, IconSize, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        var c = new SKPoint(IconSize / 2f, IconSize / 2f + 4);
        var accent = new SKColor(stage.Cover.Bottom);
        if (light)
        {
            // Goes under the ring and is only 2 wider, so the blur alone makes the visible shine
            // around it.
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
