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
        var position = MpegFrameHeader.AudioStart(data);

        // Some taggers pad with zeros past the size they wrote.
        while (position < data.Length && data[position] == 0)
        {
            position++;
        }

        long samples = 0;
        var rate = 0;
        var frames = 0;
        while (MpegFrameHeader.TryRead(data, position, out var frame))
        {
            var (length, spf, frameRate, _) = frame;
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

    private static bool TrailingTag(ReadOnlySpan<byte> rest) => MpegFrameHeader.IsTrailingTag(rest) || rest.StartsWith("ID3"u8);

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
            while (chained < ResumedFrames && MpegFrameHeader.TryRead(data, at, out var frame) && at + frame.Length <= data.Length)
            {
                at += frame.Length;
                chained++;
            }

            if (chained == ResumedFrames)
            {
                return true;
            }
        }

        return false;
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
