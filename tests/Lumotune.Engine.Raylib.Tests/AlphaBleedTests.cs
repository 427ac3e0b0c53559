/*
 * Checks AlphaBleed.Apply on tiny hand-made RGBA rows: a row with a fully transparent pixel comes
 * back as a new array with colour spread into it, and a row without one gives null.
 */
using Lumotune.Engine.Raylib.Rendering;

namespace Lumotune.Engine.Raylib.Tests;

public sealed class AlphaBleedTests
{
    [Fact]
    public void Transparent_pixels_take_their_visible_neighbours_colour_and_stay_transparent()
    {
        // 3 x 1: red, transparent black, blue.
        byte[] pixels = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 255, 255];
        var bled = AlphaBleed.Apply(pixels, 3, 1)!;
        // Each channel is the mean of red and blue, so (255 + 0) / 2 gives 127 after rounding
        // down.
        Assert.Equal(new byte[] { 127, 0, 127, 0 }, bled[4..8]);
        Assert.Equal(pixels[0..4], bled[0..4]);
        Assert.Equal(0, pixels[4]);
    }

    [Fact]
    public void An_opaque_image_is_left_alone()
    {
        byte[] pixels = [1, 2, 3, 255, 4, 5, 6, 128];
        Assert.Null(AlphaBleed.Apply(pixels, 2, 1));
    }
}
