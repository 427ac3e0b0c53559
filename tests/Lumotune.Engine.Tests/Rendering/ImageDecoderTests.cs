using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Lumotune.Engine.Rendering;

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
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128], texture.Pixels);
    }

    public static TheoryData<string, byte[]> BadImages() => new()
    {
        { "empty", [] },
        { "text", Encoding.ASCII.GetBytes("not an image at all") },
        { "truncated png", Png(4, 4, new byte[64])[..40] },
        { "absurd size", Png(4, 4, new byte[64], claimedWidth: 1_000_000) },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_data_is_rejected_with_a_decode_error(string name, byte[] data)
    {
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(data));
        Assert.False(ImageDecoder.TryDecode(data, out _));
    }

    [Fact]
    public void A_missing_file_is_a_decode_error()
    {
        var error = Assert.Throws<ImageDecodeException>(() => ImageDecoder.DecodeFile("/nonexistent/cover.png"));
        Assert.Contains("could not be read", error.Message);
    }

    /// <summary>A minimal RGBA8 PNG (no filtering), optionally lying about its width in the header.</summary>
    internal static byte[] Png(int width, int height, byte[] rgba, int? claimedWidth = null)
    {
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, claimedWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        output.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
