using System.Buffers.Binary;
using Lumotune.Engine.Audio;

namespace Lumotune.Game.MySongs;

/// <summary>
/// What a song file's headers say before it is decoded: its format, its length when the headers tell it,
/// and whether its frames (MPEG) or pages (Ogg) break off in the middle and start again, which the
/// decoders would step over and leave a gap in the song. Nothing here decodes audio.
/// </summary>
public sealed record SongFileScan(AudioFormat Format, double? Seconds, bool Damaged)
{
    /// <summary>How many frames must chain after a break before the break counts as damage rather than trailing junk.</summary>
    private const int ResumedFrames = 3;

    public static SongFileScan Of(ReadOnlySpan<byte> data)
    {
        var format = AudioDecoder.DetectFormat(data);
        return format switch
        {
            AudioFormat.Mpeg => ScanMpeg(data),
            AudioFormat.Ogg => ScanOgg(data),
            _ => new SongFileScan(format, null, false),
        };
    }

    private static SongFileScan ScanMpeg(ReadOnlySpan<byte> data)
    {
        var position = 0;
        if (data.Length >= 10 && data.StartsWith("ID3"u8))
        {
            var size = ((data[6] & 0x7F) << 21) | ((data[7] & 0x7F) << 14) | ((data[8] & 0x7F) << 7) | (data[9] & 0x7F);
            position = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }

        // Some taggers pad with zeros past the size they wrote.
        while (position < data.Length && data[position] == 0)
        {
            position++;
        }

        long samples = 0;
        var rate = 0;
        var frames = 0;
        while (TryFrame(data, position, out var length, out var spf, out var frameRate))
        {
            if (position + length > data.Length)
            {
                // A cut-off last frame: the song just ends there.
                position = data.Length;
                break;
            }

            samples += spf;
            rate = frameRate;
            frames++;
            position += length;
        }

        if (frames == 0)
        {
            // Free-format or unusual streams: the decoder alone decides.
            return new SongFileScan(AudioFormat.Mpeg, null, false);
        }

        var seconds = (double)samples / rate;
        var damaged = position < data.Length && !TrailingTag(data[position..]) && ResumesLater(data, position);
        return new SongFileScan(AudioFormat.Mpeg, seconds, damaged);
    }

    private static bool TrailingTag(ReadOnlySpan<byte> rest) =>
        rest.StartsWith("TAG"u8) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICS"u8) || rest.StartsWith("ID3"u8);

    private static bool ResumesLater(ReadOnlySpan<byte> data, int from)
    {
        for (var start = from + 1; start + 4 <= data.Length; start++)
        {
            if (data[start] != 0xFF)
            {
                continue;
            }

            var at = start;
            var chained = 0;
            while (chained < ResumedFrames && TryFrame(data, at, out var length, out _, out _) && at + length <= data.Length)
            {
                at += length;
                chained++;
            }

            if (chained == ResumedFrames)
            {
                return true;
            }
        }

        return false;
    }

    private static readonly int[][] BitRates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    private static readonly int[][] SampleRates = [[11025, 12000, 8000], [], [22050, 24000, 16000], [44100, 48000, 32000]];

    private static bool TryFrame(ReadOnlySpan<byte> data, int at, out int length, out int samplesPerFrame, out int sampleRate)
    {
        length = samplesPerFrame = sampleRate = 0;
        if (at < 0 || at + 4 > data.Length)
        {
            return false;
        }

        var h = data.Slice(at, 4);
        var version = (h[1] >> 3) & 3;
        var layer = 4 - ((h[1] >> 1) & 3);
        var bitRateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0 || version == 1 || layer == 4 || bitRateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }

        var mpeg1 = version == 3;
        var bitRate = BitRates[mpeg1 ? layer - 1 : (layer == 1 ? 3 : 4)][bitRateIndex] * 1000;
        sampleRate = SampleRates[version][rateIndex];
        var padding = (h[2] >> 1) & 1;
        (samplesPerFrame, length) = layer switch
        {
            1 => (384, ((12 * bitRate / sampleRate) + padding) * 4),
            2 => (1152, (144 * bitRate / sampleRate) + padding),
            _ => mpeg1 ? (1152, (144 * bitRate / sampleRate) + padding) : (576, (72 * bitRate / sampleRate) + padding),
        };
        return length > 4;
    }

    private static SongFileScan ScanOgg(ReadOnlySpan<byte> data)
    {
        var identification = OggPages.FirstPacket(data, 4096);
        var rate = identification is { Length: >= 16 } id && id[0] == 1 && id.AsSpan(1, 6).SequenceEqual("vorbis"u8)
            ? BinaryPrimitives.ReadInt32LittleEndian(id.AsSpan(12, 4))
            : 0;
        var offset = 0;
        long granule = 0;
        var damaged = false;
        var nextSequence = new Dictionary<int, int>();
        while (offset < data.Length)
        {
            if (OggPages.At(data, offset) is not { } page)
            {
                // Bytes that are no page: damage when pages start again after them; a cut-off end otherwise.
                damaged = data[(offset + 1)..].IndexOf("OggS"u8) >= 0;
                break;
            }

            // A page lost from a logical stream shows as a gap in its sequence numbers.
            var expected = nextSequence.GetValueOrDefault(page.Serial, page.Sequence);
            if (!page.CrcOk || page.Sequence != expected)
            {
                damaged = true;
                break;
            }

            nextSequence[page.Serial] = expected + 1;
            if (page.Granule > 0)
            {
                granule = page.Granule;
            }

            offset += page.Length;
        }

        return new SongFileScan(AudioFormat.Ogg, rate > 0 && granule > 0 ? (double)granule / rate : null, damaged);
    }
}
