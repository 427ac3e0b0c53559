/*
 * Checks that a small PNG decodes to exact RGBA bytes, and that damaged data or a missing file
 * surfaces as ImageDecodeException. The test images come from a shared PNG encoder, which can be
 * given a false width.
 */
using System.Text;
using Lumotune.Engine.Rendering;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Tests.Rendering;

public sealed class ImageDecoderTests
{
    [Fact]
    public void A_png_decodes_to_rgba_rows_top_first()
    {
        // 2 x 2: red, green / blue, half-transparent white.
        var png = Png(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);

        var texture = ImageDecoder.Decode(png);

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // The white pixel keeps 255 beside alpha 128, so colours are not multiplied by alpha.
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128], texture.Pixels);
    }

    /// <summary>
    /// A PNG's signature and header take 33 bytes, so the cut at 40 falls just after them. The JPEG
    /// length of 16 includes its own two bytes, yet none or two follow instead of 14.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages() => new()
    {
        { "empty", [] },
        { "text", Encoding.ASCII.GetBytes("not an image at all") },
        { "truncated png", Png(4, 4, new byte[64])[..40] },
        { "absurd size", Png(4, 4, new byte[64], claimedWidth: 1_000_000) },

        // A segment whose length runs past the end of the data once made the decoder wait for ever.
        { "JPEG cut in its first segment", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16] },
        { "JPEG segment longer than the data", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0xFF, 0xD9] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_data_is_rejected_with_a_decode_error(string name, byte[] data)
    {
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(data));
        // The same data must give false here rather than an exception.
        Assert.False(ImageDecoder.TryDecode(data, out _));
    }

    [Fact]
    public void A_missing_file_is_a_decode_error()
    {
        var error = Assert.Throws<ImageDecodeException>(() => ImageDecoder.DecodeFile("/nonexistent/cover.png"));
        Assert.Contains("could not be read", error.Message);
    }

    private static byte[] Png(int width, int height, byte[] rgba, int? claimedWidth = null) =>
        TestPng.Encode(width, height, rgba, claimedWidth);
}
