/*
 * Builds PNG files byte by byte and checks PngDecoder.TryDecode against the stb decoder, which
 * serves as the reference. Build makes the samples, filters and compresses the rows and writes the
 * chunks; Interlaced and WithoutChunk then alter a finished file. TryDecode answers null for a
 * file it declines, and ImageDecoder.Decode must then end as the stb decoder does, with the same
 * pixels or the same error message. Where the fast decoder accepts a file, its pixels and those of
 * Decode must both equal the reference.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Rendering;

/// <summary>
/// The faster PNG road gives exactly the pixels stb_image gives, for every colour type and bit depth it
/// takes, every row filter, palettes with and without transparency, colour keys, and image data split over
/// several chunks; what it does not take (16-bit, interlaced, damaged) it leaves to stb_image.
/// </summary>
public sealed class PngDecoderTests
{
    /// <summary>
    /// A colour key holds two bytes per channel, high byte first, so [0, 68] is grey 68. The
    /// palette alphas may be fewer than the palette's entries; by the PNG standard the remaining
    /// entries are opaque.
    /// </summary>
    public static TheoryData<string, int, int, int, byte[]?, byte[]?> Cases() => new()
    {
        // label, colour type, depth, filter (5 = a different one on every row), palette alpha (type 3), colour key
        { "RGBA, no filter", 6, 8, 0, null, null },
        { "RGBA, sub", 6, 8, 1, null, null },
        { "RGBA, up", 6, 8, 2, null, null },
        { "RGBA, average", 6, 8, 3, null, null },
        { "RGBA, paeth", 6, 8, 4, null, null },
        { "RGBA, filters mixed", 6, 8, 5, null, null },
        { "RGB, filters mixed", 2, 8, 5, null, null },
        { "RGB with a colour key", 2, 8, 5, null, [0, 17, 0, 34, 0, 51] },
        { "grey, filters mixed", 0, 8, 5, null, null },
        { "grey with a colour key", 0, 8, 4, null, [0, 68] },
        { "grey and alpha", 4, 8, 5, null, null },
        { "palette 8-bit", 3, 8, 5, null, null },
        { "palette 8-bit with alpha for some entries", 3, 8, 5, [0, 40, 80, 120, 160, 200], null },
        { "palette 4-bit", 3, 4, 5, null, null },
        { "palette 2-bit with alpha", 3, 2, 3, [10, 20, 30], null },
        { "palette 1-bit", 3, 1, 4, null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_pixels_equal_stb_images(string label, int colorType, int depth, int filter, byte[]? paletteAlpha, byte[]? key)
    {
        // The first size puts all image data into one IDAT chunk. The second splits it every 97
        // bytes, so the compressed stream breaks at arbitrary places.
        foreach (var chunkSize in new[] { int.MaxValue, 97 })
        {
            var png = Build(37, 23, colorType, depth, filter, paletteAlpha, key, chunkSize);
            var fast = PngDecoder.TryDecode(png, ImageDecoder.MaxDimension);
            // Checked before the pixels: without it, a decoder that declined everything could hide
            // behind the fallback in Decode.
            Assert.True(fast is not null, $"{label}: the fast road turned the image down");
            var reference = ImageDecoder.DecodeWithStb(png);
            Assert.Equal((reference.Width, reference.Height), (fast.Width, fast.Height));
            Assert.True(reference.Pixels.AsSpan().SequenceEqual(fast.Pixels), $"{label} (chunks of {chunkSize}): the pixels differ");
            Assert.Equal(reference.Pixels, ImageDecoder.Decode(png).Pixels);
        }
    }

    [Theory]
    [InlineData(6, 8)]
    [InlineData(2, 8)]
    [InlineData(3, 4)]
    public void An_image_inflated_in_several_blocks_of_rows_equals_stb_images(int colorType, int depth)
    {
        // 64 KB of rows a read: 211 rows of 301 RGBA pixels take four.
        var png = Build(301, 211, colorType, depth, 5, null, null, 8192);
        // The other layouts differ in how they fill 64 KB: an RGB row takes 904 bytes with its
        // filter byte, so 72 rows fit and three reads are needed, while 4-bit palette rows take
        // 152 bytes and all 211 fit in one.
        Assert.Equal(ImageDecoder.DecodeWithStb(png).Pixels, PngDecoder.TryDecode(png, ImageDecoder.MaxDimension)!.Pixels);
    }

    /// <summary>
    /// The 12 bytes cut off for "no end chunk" are the whole IEND chunk: length, type and check sum
    /// around an empty body. Filter 7 is written into each row's filter byte, where PNG defines
    /// only 0 to 4.
    /// </summary>
    public static TheoryData<string, byte[]> LeftToStb() => new()
    {
        { "16-bit RGBA", Build(9, 7, 6, 16, 0, null, null, int.MaxValue) },
        { "interlaced", Interlaced(Build(9, 7, 6, 8, 0, null, null, int.MaxValue)) },
        { "cut in its image data", Build(37, 23, 6, 8, 4, null, null, int.MaxValue)[..300] },
        { "an unknown filter", Build(9, 7, 6, 8, 7, null, null, int.MaxValue) },
        { "no end chunk", Build(9, 7, 6, 8, 0, null, null, int.MaxValue)[..^12] },
        { "a palette image without its palette", WithoutChunk(Build(9, 7, 3, 8, 0, null, null, int.MaxValue), "PLTE") },
        { "a JPEG-looking start", [0xFF, 0xD8, 0xFF, 0xE0, 0, 16] },
    };

    [Theory]
    [MemberData(nameof(LeftToStb))]
    public void What_the_fast_road_does_not_take_goes_to_stb_image_whose_answer_stands(string label, byte[] data)
    {
        Assert.True(PngDecoder.TryDecode(data, ImageDecoder.MaxDimension) is null, label);
        // The stb decoder may refuse the file or still read it. The test fixes neither outcome,
        // only that Decode has the same one.
        Exception? stbError = null;
        Texture? stb = null;
        try
        {
            stb = ImageDecoder.DecodeWithStb(data);
        }
        catch (ImageDecodeException e)
        {
            stbError = e;
        }

        if (stbError is not null)
        {
            Assert.Equal(stbError.Message, Assert.Throws<ImageDecodeException>(() => ImageDecoder.Decode(data)).Message);
        }
        else
        {
            Assert.Equal(stb!.Pixels, ImageDecoder.Decode(data).Pixels);
        }
    }

    [Fact]
    public void An_image_over_the_size_limit_is_left_to_the_refusal()
    {
        // The width of 40 is one over the limit of 39 while the height is well within it, so one
        // side alone must be enough to decline.
        var png = Build(40, 2, 6, 8, 0, null, null, int.MaxValue);
        Assert.Null(PngDecoder.TryDecode(png, maxDimension: 39));
    }

    /// <summary>A PNG of a deterministic pattern with the given layout; filter 5 cycles through all five by row.</summary>
    private static byte[] Build(int width, int height, int colorType, int depth, int filter, byte[]? paletteAlpha, byte[]? key, int chunkSize)
    {
        // A palette image has one channel, the index; its colours stand in the PLTE chunk.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bytesPerSample = depth == 16 ? 2 : 1;
        // Rounded up to whole bytes: 37 pixels of 1 bit need (37 + 7) / 8 = 5 bytes.
        var rowBytes = ((width * channels * depth) + 7) / 8;
        // The distance in bytes to the left neighbour that filters use. PNG sets it to at least 1,
        // so with pixels under a byte the neighbour is the byte before.
        var bpp = Math.Max(1, channels * depth / 8);
        // Seeded from the layout and not from the chunk size, so a case has the same pixels
        // however its data is split.
        var random = new Random(colorType * 100 + depth * 10 + filter);
        var raw = new byte[height * rowBytes];
        for (var y = 0; y < height; y++)
        {
            for (var i = 0; i < rowBytes; i++)
            {
                // Smooth with some noise, so every filter has work to do; some pixels hit the colour key.
                raw[(y * rowBytes) + i] = (byte)((((PixelOf(i) + y) * 7) + random.Next(0, 3)) & 0xFF);
            }
        }

        int PixelOf(int i) => i / (bpp * bytesPerSample);
        if (key is not null)
        {
            // Make a run of pixels equal the key.
            for (var i = 0; i < 6 * channels; i += channels)
            {
                for (var c = 0; c < channels; c++)
                {
                    // Takes the low byte of each 16-bit key sample: [0, 17, 0, 34, 0, 51] puts 17,
                    // 34, 51 into each of the first six pixels.
                    raw[i + c] = key[(c * 2) + 1];
                }
            }
        }

        using var filtered = new MemoryStream();
        // Holds the row above before filtering, since PNG predicts from the original bytes and not
        // from the filtered ones.
        var previous = new byte[rowBytes];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * rowBytes, rowBytes);
            var kind = filter == 5 ? y % 5 : filter;
            filtered.WriteByte((byte)kind);
            for (var i = 0; i < rowBytes; i++)
            {
                // Neighbours outside the image count as 0, as the PNG standard asks: left and
                // corner in the first pixel, up and corner in the first row.
                int left = i >= bpp ? row[i - bpp] : 0, up = y > 0 ? previous[i] : 0, corner = i >= bpp && y > 0 ? previous[i - bpp] : 0;
                var predicted = kind switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, corner),
                    _ => 0,
                };
                // The cast wraps modulo 256: 3 minus a prediction of 10 is stored as 249, and the
                // decoder's 249 + 10 wraps back to 3.
                filtered.WriteByte((byte)(row[i] - predicted));
            }

            row.CopyTo(previous);
        }

        using var compressed = new MemoryStream();
        // Has to be disposed before the compressed bytes are read, because closing it writes the
        // end of the stream. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            filtered.Position = 0;
            filtered.CopyTo(z);
        }

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay 0: the standard compression and filter methods, and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)depth;
        header[9] = (byte)colorType;
        Chunk(output, "IHDR", header);
        if (colorType == 3)
        {
            // One entry for every value an index can take, so no pixel can point past the palette.
            // PLTE must come before tRNS, and both before the image data.
            var entries = 1 << depth;
            var palette = new byte[entries * 3];
            random.NextBytes(palette);
            Chunk(output, "PLTE", palette);
            if (paletteAlpha is not null)
            {
                Chunk(output, "tRNS", paletteAlpha);
            }
        }
        else if (key is not null)
        {
            Chunk(output, "tRNS", key);
        }

        Chunk(output, "tEXt", Encoding.ASCII.GetBytes("Comment\0an ancillary chunk is skipped"));
        var data = compressed.ToArray();
        for (var at = 0; at < data.Length;)
        {
            // Added as long so that a huge chunkSize can't overflow. With chunks of 97, 250 bytes
            // are split into 97, 97 and 56.
            var end = (int)Math.Min(data.Length, (long)at + chunkSize);
            Chunk(output, "IDAT", data[at..end]);
            at = end;
        }

        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. On a tie left goes before up and up before corner,
    /// and the decoder must use the same order. For 10, 20 and 12 the estimate is 18, so 20 is
    /// chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Interlaced(byte[] png)
    {
        var copy = png.ToArray();
        // Byte 28: 8 of signature, 8 of chunk length and type, then the last of the header's 13
        // bytes. The image data itself is left as it was.
        copy[8 + 8 + 12] = 1; // the header's interlace byte (its check sum is not read)
        return copy;
    }

    private static byte[] WithoutChunk(byte[] png, string type)
    {
        using var output = new MemoryStream();
        output.Write(png, 0, 8);
        for (var at = 8; at < png.Length;)
        {
            // The length counts only the body. The 12 added below are the length field, the type
            // and the check sum, and they lead to the next chunk.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            if (Encoding.ASCII.GetString(png, at + 4, 4) != type)
            {
                output.Write(png, at, length + 12);
            }

            at += length + 12;
        }

        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] body) => Lumotune.Tests.Shared.TestPng.Chunk(output, type, body);
}
