/*
 * Checks how colour spreads from visible pixels into transparent ones, on RGBA bytes with four to
 * a pixel. Small hand-worked images pin down the mean and the null result for an image without
 * transparent pixels. A larger sprite then goes through the copying call and the in-place call on
 * a texture, and both must match a plain reference average computed here.
 */
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Rendering;

public sealed class AlphaBleedTests
{
    [Fact]
    public void Transparent_pixels_take_their_visible_neighbours_colour_and_stay_transparent()
    {
        // 3 x 1: red, transparent black, blue.
        byte[] pixels = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 255, 255];
        var bled = AlphaBleed.Apply(pixels, 3, 1)!;
        // Red and blue are averaged per channel with integer division: (255 + 0) / 2 = 127, green
        // stays 0, and alpha remains 0.
        Assert.Equal(new byte[] { 127, 0, 127, 0 }, bled[4..8]);
        Assert.Equal(pixels[0..4], bled[0..4]);
        // The source array must be untouched, since Apply returns its result in a new one.
        Assert.Equal(0, pixels[4]);
    }

    [Fact]
    public void An_opaque_image_is_left_alone()
    {
        byte[] pixels = [1, 2, 3, 255, 4, 5, 6, 128];
        // Alpha 128 counts as visible, so nothing here needs a colour and null stands for "no
        // change".
        Assert.Null(AlphaBleed.Apply(pixels, 2, 1));
    }

    [Fact]
    public void Bleeding_in_place_gives_the_copy_s_pixels_and_marks_the_texture()
    {
        // A 9 x 7 sprite: a ring of visible pixels with holes, on transparent ground, so pixels next to
        // several visible ones, next to none, and on every border are all there.
        var width = 9;
        var height = 7;
        var pixels = new byte[width * height * 4];
        var random = new Random(7);
        for (var i = 0; i < width * height; i++)
        {
            var x = i % width;
            var y = i / width;
            if ((x + y) % 3 == 0 || x == width - 1)
            {
                pixels[(i * 4) + 0] = (byte)random.Next(256);
                pixels[(i * 4) + 1] = (byte)random.Next(256);
                pixels[(i * 4) + 2] = (byte)random.Next(256);
                // Starts at 1 because alpha 0 would turn a pixel meant to be visible into one that
                // gets filled.
                pixels[(i * 4) + 3] = (byte)random.Next(1, 256);
            }
        }

        var expected = EveryPixelAveraged(pixels, width, height);
        var copy = AlphaBleed.Apply(pixels, width, height)!;
        // The texture gets its own clone, so bleeding it in place cannot alter the input behind
        // the other results.
        var texture = new Texture(width, height, (byte[])pixels.Clone());
        texture.BleedEdges();

        Assert.True(texture.EdgesBled);
        Assert.Equal(expected, copy);
        Assert.Equal(expected, texture.Pixels);
        Assert.False(AlphaBleed.ApplyInPlace(new byte[] { 1, 2, 3, 4 }, 1, 1));
    }

    /// <summary>The rule without shortcuts: every transparent pixel takes the mean of its visible 8-neighbours.</summary>
    private static byte[] EveryPixelAveraged(byte[] rgba, int width, int height)
    {
        // Neighbours are read from rgba and written to result, so a freshly filled pixel never
        // feeds the next one.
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
                for (var ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                {
                    for (var nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                    {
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
