using System.Buffers.Binary;

namespace Lumotune.Engine.Audio;

/// <summary>
/// What a song file's headers say before it is decoded: its format, its length when the headers tell it
/// (so a song too long for a clip is refused before it is decoded), and why it is damaged, or null.
/// </summary>
public sealed record AudioScan(AudioFormat Format, double? Seconds, string? Damage)
{
    public bool Damaged => Damage is not null;
}

/// <summary>
/// Finds damage that the decoders step over without a word: an MPEG stream whose frames break off in the
/// middle and start again (the decoder resynchronises and the song jumps), an Ogg stream with a page whose
/// checksum fails or that is missing from its stream's sequence (the decoder skips it and the song comes out
/// shorter). A song that merely ends early (a cut-off last frame or page) or carries tags around its audio is
/// whole: the decoders play it to where it ends. Used where a song is taken in once and a damaged one should
/// be refused rather than charted with a hole in it. Nothing here decodes audio; WAVE data has nothing to check.
/// </summary>
public static class AudioIntegrity
{
    public const string MpegDamage = "the MPEG stream is damaged: its frames lose their sync partway";

    /// <summary>How many frames must chain after a break before the break counts as damage rather than trailing junk.</summary>
    private const int ResumedFrames = 3;

    /// <summary>Why the song is damaged, or null when nothing is found.</summary>
    public static string? FindDamage(ReadOnlySpan<byte> data) => Scan(data).Damage;

    public static AudioScan Scan(ReadOnlySpan<byte> data)
    {
        var format = AudioDecoder.DetectFormat(data);
        return format switch
        {
            AudioFormat.Mpeg => ScanMpeg(data),
            AudioFormat.Ogg => ScanOgg(data),
            _ => new AudioScan(format, null, null),
        };
    }

    private static AudioScan ScanMpeg(ReadOnlySpan<byte> data)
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
            return new AudioScan(AudioFormat.Mpeg, null, null);
        }

        var damaged = position < data.Length && !TrailingTag(data[position..]) && ResumesLater(data, position);
        return new AudioScan(AudioFormat.Mpeg, (double)samples / rate, damaged ? MpegDamage : null);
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

    private static AudioScan ScanOgg(ReadOnlySpan<byte> data)
    {
        var identification = OggPages.FirstPacket(data, 4096);
        var rate = identification is { Length: >= 16 } id && id[0] == 1 && id.AsSpan(1, 6).SequenceEqual("vorbis"u8)
            ? BinaryPrimitives.ReadInt32LittleEndian(id.AsSpan(12, 4))
            : 0;
        var offset = 0;
        var pages = 0;
        long granule = 0;
        string? damage = null;
        var nextSequence = new Dictionary<int, int>();
        while (offset < data.Length)
        {
            if (OggPages.At(data, offset) is not { } page)
            {
                // Bytes that are no page: damage when pages start again after them; a cut-off end otherwise.
                if (data[(offset + 1)..].IndexOf("OggS"u8) >= 0)
                {
                    damage = $"the Ogg stream is damaged: page {pages + 1} (byte {offset}) does not start where the last one ended";
                }

                break;
            }

            if (!page.CrcOk)
            {
                damage = $"the Ogg stream is damaged: page {pages + 1} (byte {offset}) fails its checksum";
                break;
            }

            // A page lost from a logical stream shows as a gap in its sequence numbers.
            var expected = nextSequence.GetValueOrDefault(page.Serial, page.Sequence);
            if (page.Sequence != expected)
            {
                damage = $"the Ogg stream is damaged: page {pages + 1} (byte {offset}) follows a page that is missing";
                break;
            }

            nextSequence[page.Serial] = expected + 1;
            if (page.Granule > 0)
            {
                granule = page.Granule;
            }

            offset += page.Length;
            pages++;
        }

        return new AudioScan(AudioFormat.Ogg, rate > 0 && granule > 0 ? (double)granule / rate : null, damage);
    }
}
