namespace Lumotune.Engine.Raylib.Rendering;

/// <summary>
/// Gives fully transparent pixels the colour of their visible neighbours. Bilinear filtering mixes a
/// sprite's edge with the transparent pixels beside it; with straight alpha their colour (usually
/// black) would show as a dark rim when the sprite is scaled.
/// </summary>
internal static class AlphaBleed
{
    /// <summary>A copy of <paramref name="rgba"/> with bled edges, or null when no pixel needs it.</summary>
    public static byte[]? Apply(byte[] rgba, int width, int height)
    {
        var needed = false;
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] == 0)
            {
                needed = true;
                break;
            }
        }

        if (!needed)
        {
            return null;
        }

        var result = (byte[])rgba.Clone();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = ((y * width) + x) * 4;
                if (rgba[at + 3] != 0)
                {
                    continue;
                }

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
                    result[at] = (byte)(r / n);
                    result[at + 1] = (byte)(g / n);
                    result[at + 2] = (byte)(b / n);
                }
            }
        }

        return result;
    }
}
