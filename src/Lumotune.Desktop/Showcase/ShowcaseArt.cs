/*
 * Paints RGBA pixel arrays in memory and wraps them in textures: a sheet of equalizer bars cut
 * into named sprites, and a round disc. Both painters mix colours with Lerp and store them through
 * Put; pixels they skip stay zero, so they are transparent. The sheet's 96-pixel cells and the
 * names eq_0 to eq_7 match the frames listed in ShowcaseScene's animator definition.
 */
using Lumotune.Engine.Rendering;

namespace Lumotune.Desktop.Showcase;

/// <summary>
/// Pictures the showcase draws, painted in code so the gallery needs no files: an eight-frame
/// equalizer sprite sheet and a soft glowing disc.
/// </summary>
internal static class ShowcaseArt
{
    public const int FrameSize = 96;
    public const int FrameCount = 8;

    private static readonly Color BarLow = new(64, 224, 208);
    private static readonly Color BarHigh = new(255, 92, 170);

    /// <summary>Eight frames side by side: five bars rising and falling out of phase.</summary>
    public static SpriteAtlas EqualizerSheet()
    {
        var width = FrameSize * FrameCount;
        var pixels = new byte[width * FrameSize * 4];
        const int bars = 5;
        const int barWidth = 12;
        const int gap = 6;
        // Five bars of 12 and four gaps of 6 take 84 pixels, which leaves 6 on each side of a
        // 96-pixel frame.
        const int left = (FrameSize - ((bars * barWidth) + ((bars - 1) * gap))) / 2;
        for (var frame = 0; frame < FrameCount; frame++)
        {
            for (var bar = 0; bar < bars; bar++)
            {
                // The eight frames make one full turn, so the last leads back into the first; each
                // bar runs 0.23 of a turn ahead of its left neighbour.
                var phase = ((frame / (float)FrameCount) + (bar * 0.23f)) * MathF.Tau;
                // The sine's -1 to 1 becomes 0.25 to 1 of 80 pixels, so bars are 20 to 80 high and
                // keep 8 pixels free above and below.
                var height = (int)((FrameSize - 16) * (0.25f + (0.375f * (1f + MathF.Sin(phase)))));
                var x0 = (frame * FrameSize) + left + (bar * (barWidth + gap));
                for (var y = FrameSize - 8 - height; y < FrameSize - 8; y++)
                {
                    // Measured from the frame's bottom, not the bar's height, so equal rows have
                    // equal colours in all bars.
                    var t = (FrameSize - 8 - y) / (float)FrameSize;
                    var c = Lerp(BarLow, BarHigh, t);
                    for (var x = x0; x < x0 + barWidth; x++)
                    {
                        Put(pixels, width, x, y, c);
                    }
                }
            }
        }

        var atlas = new SpriteAtlas(new Texture(width, FrameSize, pixels));
        for (var frame = 0; frame < FrameCount; frame++)
        {
            atlas.Add(new Sprite(atlas.Texture, new RectF(frame * FrameSize, 0, FrameSize, FrameSize), new(0.5f, 0.5f), 100f, $"eq_{frame}"));
        }

        return atlas;
    }

    /// <summary>A disc with an anti-aliased rim and a soft inner highlight.</summary>
    public static Texture Disc(int size, Color color)
    {
        var pixels = new byte[size * size * 4];
        var r = (size / 2f) - 1f;
        var centre = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - centre;
                var dy = y + 0.5f - centre;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Fades over one pixel at the rim: 1 at r - 0.5, 0.5 at r, 0 at r + 0.5.
                var coverage = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                // Brightest at a point 0.35 r up and left of the centre, falling to 0 at distance
                // r from it.
                var highlight = Math.Clamp(1f - (MathF.Sqrt(((dx + (r * 0.35f)) * (dx + (r * 0.35f))) + ((dy + (r * 0.35f)) * (dy + (r * 0.35f)))) / r), 0f, 1f);
                var c = Lerp(color, Color.White, highlight * 0.55f);
                Put(pixels, size, x, y, c with { A = (byte)(coverage * 255) });
            }
        }

        return new Texture(size, size, pixels);
    }

    /// <summary>
    /// Expects t from 0 to 1; outside that a channel could leave the byte range.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));

    private static void Put(byte[] pixels, int width, int x, int y, Color c)
    {
        var i = ((y * width) + x) * 4;
        pixels[i] = c.R;
        pixels[i + 1] = c.G;
        pixels[i + 2] = c.B;
        pixels[i + 3] = c.A;
    }
}
