using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Lumotune.Charting;

/// <summary>
/// A plain cover for a song that comes without one: a diagonal blend of two colours chosen from the title,
/// crossed by soft bands, as a PNG. The same title always gives the same image.
/// </summary>
public static class CoverArt
{
    public const int Size = 512;

    public static byte[] Png(string title)
    {
        var seed = BinaryPrimitives.ReadUInt32LittleEndian(XxHash32.Hash(Encoding.UTF8.GetBytes(title ?? "")));
        var hue = seed % 360 / 360.0;
        var (r1, g1, b1) = Colour(hue, 0.65, 0.55);
        var (r2, g2, b2) = Colour((hue + 0.35) % 1, 0.7, 0.25);
        var bands = 3 + (int)(seed >> 12) % 4;
        var rows = new byte[Size * ((Size * 3) + 1)];
        for (var y = 0; y < Size; y++)
        {
            var row = y * ((Size * 3) + 1);
            for (var x = 0; x < Size; x++)
            {
                var t = (x + y) / (2.0 * (Size - 1));
                var band = 0.12 * Math.Max(0, Math.Sin((x - y) * Math.PI * bands / Size));
                var at = row + 1 + (x * 3);
                rows[at] = Mix(r1, r2, t, band);
                rows[at + 1] = Mix(g1, g2, t, band);
                rows[at + 2] = Mix(b1, b2, t, band);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(rows);
            }

            Chunk(png, "IDAT", packed.ToArray());
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static byte Mix(double a, double b, double t, double light) =>
        (byte)Math.Clamp(((a + ((b - a) * t)) + (light * 255)), 0, 255);

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typed));
        png.Write(crc);
    }

    /// <summary>HSL to 0-255 RGB.</summary>
    private static (double R, double G, double B) Colour(double h, double s, double l)
    {
        var c = (1 - Math.Abs((2 * l) - 1)) * s;
        var x = c * (1 - Math.Abs((h * 6 % 2) - 1));
        var m = l - (c / 2);
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0.0),
            1 => (x, c, 0.0),
            2 => (0.0, c, x),
            3 => (0.0, x, c),
            4 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((r + m) * 255, (g + m) * 255, (b + m) * 255);
    }
}
