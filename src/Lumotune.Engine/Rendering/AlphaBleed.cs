namespace Lumotune.Engine.Rendering;

/// <summary>
/// Gives fully transparent pixels the colour of their visible neighbours. Bilinear filtering mixes a
/// sprite's edge with the transparent pixels beside it; with straight alpha their colour (usually
/// black) would show as a dark rim when the sprite is scaled.
/// </summary>
/// <remarks>
/// Only transparent pixels are written and only visible ones are read, so bleeding in place gives the
/// same result as bleeding into a copy. Large atlases are bled once, off the main thread, where they
/// are decoded (<see cref="Texture.BleedEdges"/>); backends bleed what was not.
/// </remarks>
public static class AlphaBleed
{
    /// <summary>A copy of <paramref name="rgba"/> with bled edges, or null when no pixel needs it.</summary>
    public static byte[]? Apply(byte[] rgba, int width, int height)
    {
        if (!HasTransparent(rgba))
        {
            return null;
        }

        var result = (byte[])rgba.Clone();
        ApplyInPlace(result, width, height);
        return result;
    }

    /// <summary>Bleeds <paramref name="rgba"/> in place; false when no pixel was transparent.</summary>
    public static bool ApplyInPlace(Span<byte> rgba, int width, int height)
    {
        if (!HasTransparent(rgba))
        {
            return false;
        }

        // Per row, whether each column has a visible pixel in the row or the ones above and below it:
        // a transparent pixel with none in its own and the neighbouring columns has nothing to take.
        var near = new bool[width];
        var stride = width * 4;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = (y * stride) + (x * 4) + 3;
                near[x] = rgba[at] != 0 || (y > 0 && rgba[at - stride] != 0) || (y + 1 < height && rgba[at + stride] != 0);
            }

            for (var x = 0; x < width; x++)
            {
                var at = (y * stride) + (x * 4);
                if (rgba[at + 3] != 0 || !(near[x] || (x > 0 && near[x - 1]) || (x + 1 < width && near[x + 1])))
                {
                    continue;
                }

                Bleed(rgba, width, height, x, y);
            }
        }

        return true;
    }

    private static bool HasTransparent(ReadOnlySpan<byte> rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] == 0)
            {
                return true;
            }
        }

        return false;
    }

    private static void Bleed(Span<byte> rgba, int width, int height, int x, int y)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var nx = x + dx;
                var ny = y + dy;
                if ((dx == 0 && dy == 0) || nx < 0 || ny < 0 || nx >= width || ny >= height)
                {
                    continue;
                }

                var near = ((ny * width) + nx) * 4;
                if (rgba[near + 3] != 0)
                {
                    r += rgba[near];
                    g += rgba[near + 1];
                    b += rgba[near + 2];
                    n++;
                }
            }
        }

        if (n > 0)
        {
            var at = ((y * width) + x) * 4;
            rgba[at] = (byte)(r / n);
            rgba[at + 1] = (byte)(g / n);
            rgba[at + 2] = (byte)(b / n);
        }
    }
}
