using System.Buffers.Binary;

namespace Lumotune.Engine.Audio;

/// <summary>
/// Finds damage that the decoders step over without a word: an MPEG stream whose frames lose their sync
/// partway (the decoder resynchronises and the song jumps), an Ogg stream with a page whose checksum fails or
/// that is not followed by the next page (the decoder skips it and the song comes out shorter). Used where a
/// song is taken in once and a damaged one should be refused rather than charted with a hole in it.
/// WAVE data has nothing to check.
/// </summary>
public static class AudioIntegrity
{
    private static readonly uint[] OggCrcTable = BuildOggCrcTable();

    /// <summary>Why the song is damaged, or null when nothing is found.</summary>
    public static string? FindDamage(ReadOnlySpan<byte> data) => AudioDecoder.DetectFormat(data) switch
    {
        AudioFormat.Mpeg => MpegFrameIndex.Scan(data) is null ? "the MPEG stream is damaged: its frames lose their sync partway" : null,
        AudioFormat.Ogg => OggDamage(data),
        _ => null,
    };

    private static string? OggDamage(ReadOnlySpan<byte> data)
    {
        var position = 0;
        var pages = 0;
        while (position < data.Length)
        {
            var rest = data[position..];
            if (rest.Length < 27 || !rest[..4].SequenceEqual("OggS"u8))
            {
                return $"the Ogg stream is damaged: page {pages + 1} (byte {position}) does not start where the last one ended";
            }

            var segments = rest[26];
            if (rest.Length < 27 + segments)
            {
                return $"the Ogg stream is cut off in page {pages + 1}";
            }

            var length = 27 + segments;
            foreach (var lace in rest.Slice(27, segments))
            {
                length += lace;
            }

            if (rest.Length < length)
            {
                return $"the Ogg stream is cut off in page {pages + 1}";
            }

            var stored = BinaryPrimitives.ReadUInt32LittleEndian(rest.Slice(22, 4));
            if (OggCrc(rest[..length]) != stored)
            {
                return $"the Ogg stream is damaged: page {pages + 1} (byte {position}) fails its checksum";
            }

            position += length;
            pages++;
        }

        return null;
    }

    /// <summary>The page checksum: CRC-32 with polynomial 0x04C11DB7, not reflected, over the page with its checksum field as zeros.</summary>
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        var crc = 0u;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ OggCrcTable[(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] BuildOggCrcTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
