/*
 * Builds a complete PNG in memory from a texture's pixel bytes. EncodePng writes the signature,
 * then the header, compressed rows and end marker in the order the format demands, passing each to
 * WriteChunk. WriteChunk frames the data with its length and a checksum, which Crc computes from a
 * table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Writes a texture's pixels as an 8-bit RGBA PNG (each row filtered by "Up", which halves the size of
/// painted art against no filter), so art painted in code can be stored and read back by <see cref="ImageDecoder"/>.
/// </summary>
public static class ImageEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] EncodePng(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.HasPixels)
        {
            throw new ArgumentException("the texture has no pixels left to encode", nameof(texture));
        }

        var width = texture.Width;
        var height = texture.Height;
        var pixels = texture.Pixels;
        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        using var packed = new MemoryStream();
        // This block must end before packed is read, because disposing the stream writes the last
        // compressed data and the zlib trailer.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            var row = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var line = pixels.AsSpan(y * stride, stride);
                // Each row starts with its filter type; the first has no row above, so it is
                // stored unfiltered.
                row[0] = y == 0 ? (byte)0 : (byte)2;
                if (y == 0)
                {
                    line.CopyTo(row.AsSpan(1));
                }
                else
                {
                    var above = pixels.AsSpan((y - 1) * stride, stride);
                    for (var i = 0; i < stride; i++)
                    {
                        // The difference wraps modulo 256: 3 under 250 is stored as 9, and a
                        // reader gets 3 back from 250 + 9.
                        row[i + 1] = (byte)(line[i] - above[i]);
                    }
                }

                z.Write(row);
            }
        }

        WriteChunk(output, "IDAT"u8, packed.ToArray());
        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length; the running value is chained
        // across both and inverted only at the end.
        var crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // For n = 128, seven plain shifts reach 1 and the eighth step yields 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
