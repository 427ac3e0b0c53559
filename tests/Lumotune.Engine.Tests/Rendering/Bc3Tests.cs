/*
 * Checks the BC3 codec by encoding pixels, decoding them and bounding the difference. Single 4 x 4
 * blocks have a tolerance per case, while a whole sprite is judged by the error in colour times
 * alpha, because colour under zero alpha does not show. The remaining tests cover buffers that do
 * not match the stated size, and how a texture swaps its pixels for blocks.
 */
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Rendering;

public sealed class Bc3Tests
{
    public static TheoryData<string, byte[], int> Blocks()
    {
        // Builds 64 RGBA bytes row by row: index i maps to x = i % 4 and y = i / 4, so pixel 6 is
        // x 2, y 1.
        static byte[] Block(Func<int, int, (int R, int G, int B, int A)> pixel)
        {
            var block = new byte[64];
            for (var i = 0; i < 16; i++)
            {
                var (r, g, b, a) = pixel(i % 4, i / 4);
                block[i * 4] = (byte)r;
                block[(i * 4) + 1] = (byte)g;
                block[(i * 4) + 2] = (byte)b;
                block[(i * 4) + 3] = (byte)a;
            }

            return block;
        }

        // The largest error allowed on any channel of a visible pixel (alpha of every pixel).
        return new TheoryData<string, byte[], int>
        {
            { "one colour that 565 holds", Block((_, _) => (255, 0, 0, 255)), 0 },
            { "one colour between 565 steps", Block((_, _) => (77, 140, 200, 255)), 4 },
            { "two colours", Block((x, _) => x < 2 ? (20, 20, 40, 255) : (240, 230, 200, 255)), 4 },
            { "four steps along one line", Block((x, _) => (x * 60, x * 60, 255 - (x * 60), 255)), 8 },
            { "an anti-aliased edge over transparent ground", Block((x, _) => (200, 40, 60, new[] { 0, 90, 200, 255 }[x])), 10 },
            { "sixteen alpha steps", Block((x, y) => (10, 10, 10, 100 + (((y * 4) + x) * 8))), 9 },
            { "transparent only: the bled colour stays", Block((_, _) => (30, 160, 90, 0)), 4 },
            { "visible and transparent: the visible colours count", Block((x, _) => x == 0 ? (250, 250, 250, 255) : (0, 0, 0, 0)), 4 },
        };
    }

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_block_comes_back_within_its_error(string name, byte[] block, int tolerance)
    {
        var encoded = new byte[16];
        Bc3.EncodeBlock(block, encoded);
        var decoded = new byte[64];
        Bc3.DecodeBlock(encoded, decoded);
        for (var i = 0; i < 16; i++)
        {
            // Alpha may be off by 6 even where the case allows less. The sixteen-step case needs
            // its 9: BC3 has eight alpha levels per block, so 100 to 220 gives steps of about 17
            // and errors of up to about 8.6.
            Assert.True(Math.Abs(block[(i * 4) + 3] - decoded[(i * 4) + 3]) <= Math.Max(tolerance, 6), $"{name}: alpha of pixel {i}");
            // Skips the colour of transparent pixels when the block's first pixel is visible, as
            // in the last case. The anti-aliased edge starts with alpha 0, so there even the
            // transparent column must keep its colour.
            if (block[(i * 4) + 3] == 0 && block[3] != 0 && !name.StartsWith("transparent", StringComparison.Ordinal))
            {
                continue;
            }

            for (var c = 0; c < 3; c++)
            {
                var error = Math.Abs(block[(i * 4) + c] - decoded[(i * 4) + c]);
                Assert.True(error <= tolerance, $"{name}: pixel {i} channel {c} is off by {error}");
            }
        }
    }

    [Fact]
    public void An_image_of_any_size_keeps_its_size_and_edge_pixels_and_a_drawn_sprite_stays_close()
    {
        // A disc with a dark outline and soft edge on transparent ground, 37 x 21 (neither a multiple of 4).
        const int width = 37, height = 21;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var d = MathF.Sqrt(((x - 18f) * (x - 18f)) + ((y - 10f) * (y - 10f)));
                var i = ((y * width) + x) * 4;
                var inside = d < 7 ? (250, 200, 120) : (40, 20, 30);
                rgba[i] = (byte)inside.Item1;
                rgba[i + 1] = (byte)inside.Item2;
                rgba[i + 2] = (byte)inside.Item3;
                // Alpha is full up to a distance of 8.5, falls to 0 at 9.5 and is clamped beyond;
                // at distance 9 it is 127.
                rgba[i + 3] = (byte)Math.Clamp((int)((9.5f - d) * 255), 0, 255);
            }
        }

        var blocks = Bc3.Encode(rgba, width, height);
        // Partial blocks count as whole ones: 37 pixels need 10 across, 21 need 6 down, at 16
        // bytes each.
        Assert.Equal(10 * 6 * 16, blocks.Length);
        var back = Bc3.Decode(blocks, width, height);
        Assert.Equal(rgba.Length, back.Length);

        // What shows is colour times alpha: its mean squared error stays small.
        double error = 0;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            for (var c = 0; c < 3; c++)
            {
                var d = (rgba[i + c] * rgba[i + 3] / 255.0) - (back[i + c] * back[i + 3] / 255.0);
                error += d * d;
            }
        }

        // The error is averaged over three channels per pixel; 32 dB corresponds to a mean squared
        // error of about 41.
        var psnr = 10 * Math.Log10(255.0 * 255.0 / (error / (width * height * 3)));
        Assert.True(psnr > 32, $"PSNR {psnr:0.0} dB");
        // The last byte is the alpha of the bottom right pixel, about 20.6 from the centre and so
        // fully transparent.
        Assert.Equal(0, back[^1]);
    }

    [Fact]
    public void Blocks_that_do_not_fit_the_size_are_refused()
    {
        // An 8 x 4 image takes two blocks, 32 bytes, so 16 are too few. Likewise 2 x 2 pixels need
        // 16 bytes of RGBA, not 12, and a width of 0 is refused.
        Assert.Throws<ArgumentException>(() => Bc3.Decode(new byte[16], 8, 4));
        Assert.Throws<ArgumentException>(() => Bc3.Encode(new byte[12], 2, 2));
        Assert.Throws<ArgumentException>(() => Bc3.Decode(new byte[16], 0, 4));
    }

    [Fact]
    public void A_texture_trades_its_pixels_for_blocks_once_and_a_changing_one_keeps_them()
    {
        var still = new Texture(8, 4, new byte[8 * 4 * 4]) { Resident = true };
        still.CompressBlocks();
        Assert.False(still.HasPixels);
        Assert.True(still.HasImage);
        // Two 4 x 4 blocks cover 8 x 4 pixels, so 32 bytes replace 128.
        Assert.Equal(32, still.Blocks!.Length);
        // With the pixels already gone, this has to drop the blocks too, or HasImage would stay
        // true.
        still.ReleasePixels();
        Assert.False(still.HasImage);

        var video = new Texture(4, 4, new byte[64]);
        // Touch marks the texture as changing, which makes the following CompressBlocks leave it
        // alone.
        video.Touch();
        video.CompressBlocks();
        Assert.True(video.HasPixels);
        Assert.Null(video.Blocks);
    }
}
