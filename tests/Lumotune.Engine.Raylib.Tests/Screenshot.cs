/*
 * Decodes a saved image once, on construction, and answers pixel questions about it for the window
 * tests. Area queries run lazily through one clipped row-by-row scan, which counting and colour
 * grouping both consume, while colour distance stands apart as a plain sum of channel differences.
 */
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>A saved PNG with pixel queries in window pixels.</summary>
internal sealed class Screenshot
{
    private readonly Texture image;

    public Screenshot(string path) => image = ImageDecoder.DecodeFile(path);

    public int Width => image.Width;

    public int Height => image.Height;

    public Color At(int x, int y)
    {
        // Pixels lie row by row, four bytes each: with width 540, (10, 2) starts at byte (2 * 540
        // + 10) * 4 = 4360.
        var i = ((y * image.Width) + x) * 4;
        var p = image.Pixels;
        return new Color(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public IEnumerable<Color> Pixels(RectF area)
    {
        var x0 = Math.Max(0, (int)area.X);
        var y0 = Math.Max(0, (int)area.Y);
        // Right and bottom edges are exclusive after truncation.
        var x1 = Math.Min(Width, (int)area.Right);
        var y1 = Math.Min(Height, (int)area.Bottom);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                yield return At(x, y);
            }
        }
    }

    public int Count(RectF area, Func<Color, bool> predicate) => Pixels(area).Count(predicate);

    /// <summary>Distinct colours after dropping the low 4 bits of each channel (so anti-aliasing noise merges).</summary>
    public int DistinctColours(RectF area) => Pixels(area).Select(c => (c.R >> 4, c.G >> 4, c.B >> 4)).Distinct().Count();

    public static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
