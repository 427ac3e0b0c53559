using NLayer;
using NVorbis;

namespace Lumotune.Engine.Audio;

/// <summary>
/// Turns MPEG audio (layers I-III), Ogg Vorbis and WAVE bytes into <see cref="AudioClip"/>s at the
/// mixer's rate. The format is recognised from the data, not from a file name. Anything that does not
/// decode raises <see cref="AudioDecodeException"/>; nothing else escapes.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Longest clip accepted, so a hostile header cannot make the decoder fill the memory.</summary>
    public const int MaxSeconds = 20 * 60;

    private const int ReadChunk = 8192;

    /// <summary>
    /// <see cref="DecodeFile"/> on a worker thread (a three-minute MP3 takes about a second and a half);
    /// the task resumes on the caller's context.
    /// </summary>
    public static Task<AudioClip> DecodeFileAsync(string path, int targetRate, CancellationToken cancellation = default) =>
        Task.Run(() => DecodeFile(path, targetRate), cancellation);

    /// <summary>
    /// <see cref="DecodeFileAsync"/> held as 16-bit samples (<see cref="AudioClip.ToPcm16"/>), all on the
    /// worker: for a song that is only played, at half the memory.
    /// </summary>
    public static Task<AudioClip> DecodeFileForPlayingAsync(string path, int targetRate, CancellationToken cancellation = default) =>
        Task.Run(() => DecodeFileForPlaying(path, targetRate), cancellation);

    /// <summary>
    /// The file's clip as 16-bit samples (<see cref="AudioClip.ToPcm16"/>): a long MPEG song is decoded in
    /// segments straight into them, so its float samples are never held whole; other streams are
    /// decoded to floats first.
    /// </summary>
    public static AudioClip DecodeFileForPlaying(string path, int targetRate)
    {
        var bytes = ReadFile(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (DetectFormat(bytes) == AudioFormat.Mpeg
            && MpegSegmentDecoder.TryDecode(bytes, MpegGapless.Read(bytes), targetRate, MaxSeconds, pcm16: true) is short[] pcm)
        {
            return new AudioClip(name, pcm, targetRate);
        }

        return Decode(bytes, targetRate, name).ToPcm16();
    }

    /// <summary><see cref="Decode(byte[], int, string)"/> on a worker thread.</summary>
    public static Task<AudioClip> DecodeAsync(byte[] data, int targetRate, string name = "", CancellationToken cancellation = default) =>
        Task.Run(() => Decode(data, targetRate, name), cancellation);

    public static AudioClip DecodeFile(string path, int targetRate) => Decode(ReadFile(path), targetRate, Path.GetFileNameWithoutExtension(path));

    private static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioDecodeException($"cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>The clip; a long MPEG song is decoded in segments on several threads (the same samples as in one piece).</summary>
    public static AudioClip Decode(byte[] data, int targetRate, string name = "") => Decode(data, targetRate, name, inSegments: true);

    /// <summary>
    /// The clip decoded in segments only, or null when the stream is not one the segments decode
    /// exactly (short, not MPEG, damaged, frames that cannot be indexed); <see cref="Decode(byte[], int, string)"/>
    /// then decodes it in one piece.
    /// </summary>
    public static AudioClip? DecodeInSegments(byte[] data, int targetRate, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetRate);
        return DetectFormat(data) == AudioFormat.Mpeg && MpegSegmentDecoder.TryDecode(data, MpegGapless.Read(data), targetRate, MaxSeconds) is { } stereo
            ? new AudioClip(name, stereo, targetRate)
            : null;
    }

    /// <summary>The clip, decoded on the calling thread alone (the reference the segmented decode equals).</summary>
    public static AudioClip DecodeOnThisThread(byte[] data, int targetRate, string name = "") => Decode(data, targetRate, name, inSegments: false);

    private static AudioClip Decode(byte[] data, int targetRate, string name, bool inSegments)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetRate);
        var format = DetectFormat(data);
        try
        {
            // Long MPEG songs decode on several threads straight into the clip (exactly the same samples,
            // cut to the song as the one-piece decode cuts them).
            var gapless = format == AudioFormat.Mpeg ? MpegGapless.Read(data) : null;
            if (inSegments && format == AudioFormat.Mpeg
                && MpegSegmentDecoder.TryDecode(data, gapless, targetRate, MaxSeconds) is { } stereo)
            {
                return new AudioClip(name, stereo, targetRate);
            }

            var pcm = format switch
            {
                AudioFormat.Wav => WavReader.Read(data, MaxSeconds),
                AudioFormat.Ogg => ReadOgg(data),
                AudioFormat.Mpeg => ReadMpeg(data, gapless),
                _ => throw new AudioDecodeException("the data is not WAVE, Ogg Vorbis or MPEG audio"),
            };
            if (pcm.Frames == 0)
            {
                throw new AudioDecodeException($"the {format} stream holds no audio");
            }

            return new AudioClip(name, pcm.ToStereo(targetRate), targetRate);
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The third-party decoders signal damage with whatever exception their code hits.
            throw new AudioDecodeException($"the {format} stream is damaged: {e.Message}", e);
        }
    }

    /// <summary>Recognises the container from its first bytes.</summary>
    public static AudioFormat DetectFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return AudioFormat.Mpeg;
        }

        // An MPEG audio frame header: 11 sync bits, a valid version and layer, a valid bitrate index.
        if (data.Length >= 4 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0
            && (data[1] & 0x18) != 0x08 && (data[1] & 0x06) != 0 && (data[2] & 0xF0) != 0xF0)
        {
            return AudioFormat.Mpeg;
        }

        return AudioFormat.Unknown;
    }

    private static PcmBuffer ReadOgg(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        var pcm = new PcmBuffer(reader.Channels, reader.SampleRate, (long)MaxSeconds * reader.SampleRate);
        var chunk = ReadChunk * reader.Channels;
        while (true)
        {
            var (array, offset) = pcm.ReserveArray(chunk);
            var read = reader.ReadSamples(array, offset, chunk);
            if (read <= 0)
            {
                break;
            }

            pcm.Commit(read - (read % reader.Channels));
        }

        return pcm;
    }

    private static PcmBuffer ReadMpeg(byte[] data, MpegGapless? gapless)
    {
        // The tag frame is kept from the decoder so it decodes every frame; the song is cut out below.
        var start = gapless?.AudioOffset ?? 0;
        using var reader = new MpegFile(new MemoryStream(data, start, data.Length - start, writable: false));
        var pcm = new PcmBuffer(reader.Channels, reader.SampleRate, (long)MaxSeconds * reader.SampleRate);
        var chunk = ReadChunk * reader.Channels;
        while (true)
        {
            var (array, offset) = pcm.ReserveArray(chunk);
            var read = reader.ReadSamples(array, offset, chunk);
            if (read <= 0)
            {
                break;
            }

            pcm.Commit(read - (read % reader.Channels));
        }

        if (gapless is { } g)
        {
            pcm.Trim(g.SkipFrames, g.SongFrames);
        }

        return pcm;
    }
}
