/*
 * Finds whole pages and the stream's first packet in Ogg data held in memory. At parses the page
 * at one offset and reports a CRC mismatch as a flag on the result, not as a failure. FirstPacket
 * goes through Packet, which starts at offset 0, steps on by each page's length and joins segments
 * until the packet ends. The only shared state is the CRC table, built once and then only read.
 */
using System.Buffers.Binary;

namespace Lumotune.Engine.Audio;

/// <summary>Walks the pages of an Ogg stream by their headers, checking each page's CRC.</summary>
public static class OggPages
{
    private static readonly uint[] CrcTable = BuildTable();

    /// <summary>One page: where it starts, its length in bytes, its granule position, whether its CRC holds.</summary>
    public readonly record struct Page(int Offset, int Length, long Granule, bool CrcOk, int Sequence, int Serial);

    /// <summary>The page at <paramref name="offset"/>, or null when no whole page header starts there.</summary>
    public static Page? At(ReadOnlySpan<byte> data, int offset)
    {
        // The length test must come before the indexing: the fixed header is 27 bytes, and its
        // last one, the segment count, is read next.
        if (offset < 0 || offset + 27 > data.Length || !data[offset..].StartsWith("OggS"u8) || data[offset + 4] != 0)
        {
            return null;
        }

        var segments = data[offset + 26];
        if (offset + 27 + segments > data.Length)
        {
            return null;
        }

        var bodyLength = 0;
        for (var i = 0; i < segments; i++)
        {
            bodyLength += data[offset + 27 + i];
        }

        // Segments of 255 and 10 bytes give 27 + 2 + 265 = 294; a page cut off before that counts
        // as no page.
        var length = 27 + segments + bodyLength;
        if (offset + length > data.Length)
        {
            return null;
        }

        var page = data.Slice(offset, length);
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(page.Slice(22, 4));
        var crc = 0u;
        for (var i = 0; i < page.Length; i++)
        {
            // The checksum is defined with its own four bytes taken as zero.
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ b) & 0xFF];
        }

        return new Page(offset, length, BinaryPrimitives.ReadInt64LittleEndian(page.Slice(6, 8)), crc == stored,
            BinaryPrimitives.ReadInt32LittleEndian(page.Slice(18, 4)), BinaryPrimitives.ReadInt32LittleEndian(page.Slice(14, 4)));
    }

    /// <summary>The first packet of the stream (the codec's identification header), at most <paramref name="cap"/> bytes.</summary>
    public static byte[]? FirstPacket(ReadOnlySpan<byte> data, int cap) => Packet(data, 0, cap);

    private static byte[]? Packet(ReadOnlySpan<byte> data, int wanted, int cap)
    {
        var packet = new List<byte>();
        var index = 0;
        var offset = 0;
        while (At(data, offset) is { } page)
        {
            var segments = data[offset + 26];
            var body = offset + 27 + segments;
            for (var i = 0; i < segments; i++)
            {
                var lace = data[offset + 27 + i];
                if (index == wanted)
                {
                    if (packet.Count + lace > cap)
                    {
                        return null;
                    }

                    packet.AddRange(data.Slice(body, lace));
                }

                body += lace;
                // A segment shorter than 255 ends a packet, so 600 bytes are laced as 255, 255, 90
                // and 510 bytes as 255, 255, 0. A packet still open at the page's end carries on
                // into the next page.
                if (lace < 255)
                {
                    if (index == wanted)
                    {
                        return [.. packet];
                    }

                    index++;
                }
            }

            offset += page.Length;
        }

        return null;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var r = n << 24;
            for (var k = 0; k < 8; k++)
            {
                // For n = 1, seven shifts bring the bit to the top and the eighth leaves
                // 0x04C11DB7.
                r = (r & 0x80000000u) != 0 ? (r << 1) ^ 0x04C11DB7u : r << 1;
            }

            table[n] = r;
        }

        return table;
    }
}
