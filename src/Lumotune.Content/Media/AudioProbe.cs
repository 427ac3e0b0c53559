/*
 * Measures a song's sample rate, channel count and length in frames, or gives a reason why it
 * cannot. The path form of Probe opens the file and hands it to the stream form, which picks a
 * reader by extension. MPEG and Vorbis songs are decoded to their end through ReadAll, while a WAV
 * is measured from its chunk headers without reading its samples. A successful read ends in
 * Result, which turns an empty song into an error, so exactly one of Info and Error is non-null in
 * each answer.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Lumotune.Content.Media;

/// <summary>What a fully decoded song turned out to be.</summary>
public sealed record AudioInfo(int SampleRate, int Channels, long SampleFrames)
{
    /// <summary>
    /// Multiplying before dividing keeps the part of a second: 66,150 frames at 44,100 Hz give 1500
    /// ms, not 1000.
    /// </summary>
    public int LengthMs => SampleRate > 0 ? (int)(SampleFrames * 1000 / SampleRate) : 0;
}

/// <summary>
/// Decodes a song from start to end (MPEG, Ogg Vorbis or PCM WAV, told apart by extension) to prove the game
/// will be able to play it; a song that only starts well is no better than a broken one.
/// </summary>
public static class AudioProbe
{
    public static readonly string[] Extensions = [".mp3", ".ogg", ".wav"];

    /// <summary>The decoded song, or the reason it does not decode.</summary>
    public static (AudioInfo? Info, string? Error) Probe(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Probe(stream, Path.GetExtension(path));
        }
        catch (IOException ex)
        {
            // An IOException raised while decoding is already answered by the stream form as "does
            // not decode", so this covers a file that cannot be opened.
            return (null, $"cannot read: {ex.Message}");
        }
    }

    /// <summary>The decoded song read from <paramref name="stream"/>, its type told by <paramref name="extension"/> (".mp3", ".ogg", ".wav").</summary>
    public static (AudioInfo? Info, string? Error) Probe(Stream stream, string extension)
    {
        try
        {
            // Case is ignored, but the dot is required: ".MP3" matches and "mp3" is refused.
            return extension.ToLowerInvariant() switch
            {
                ".mp3" => ProbeMpeg(stream),
                ".ogg" => ProbeVorbis(stream),
                ".wav" => ProbeWave(stream),
                var other => (null, $"\"{other}\" is not a song type (mp3, ogg, wav)"),
            };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Decoders throw all kinds of exceptions on damaged input; each means the same here.
            return (null, $"does not decode: {ex.Message}");
        }
    }

    private static (AudioInfo?, string?) ProbeMpeg(Stream stream)
    {
        using var mpeg = new MpegFile(stream);
        var frames = ReadAll(mpeg.ReadSamples, mpeg.Channels);
        return Result(mpeg.SampleRate, mpeg.Channels, frames, "MPEG audio");
    }

    private static (AudioInfo?, string?) ProbeVorbis(Stream stream)
    {
        // Passing false leaves the stream open, since its owner disposes it.
        using var vorbis = new VorbisReader(stream, false);
        var frames = ReadAll(vorbis.ReadSamples, vorbis.Channels);
        return Result(vorbis.SampleRate, vorbis.Channels, frames, "Ogg Vorbis audio");
    }

    /// <summary>
    /// Counts decoded floats over all channels until a read gives none, then divides to get frames:
    /// 88,200 stereo samples are 44,100 frames. No channels gives 0, which Result refuses.
    /// </summary>
    private static long ReadAll(Func<float[], int, int, int> read, int channels)
    {
        if (channels <= 0)
        {
            return 0;
        }

        var buffer = new float[16384 * channels];
        long samples = 0;
        int got;
        while ((got = read(buffer, 0, buffer.Length)) > 0)
        {
            samples += got;
        }

        return samples / channels;
    }

    private static (AudioInfo?, string?) ProbeWave(Stream stream)
    {
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12
            || !header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8))
        {
            return (null, "does not decode: not a RIFF/WAVE file");
        }

        int format = 0, channels = 0, sampleRate = 0, bits = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.ReadAtLeast(fmt, 16, throwOnEndOfStream: false) < 16)
                {
                    return (null, "does not decode: short \"fmt \" chunk");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // Skips the rest of the chunk plus the pad byte that follows an odd size, so the
                // next header is read in step: size 18 skips 2 bytes.
                stream.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                // The fields are still zero if no "fmt " chunk came first, so such a file is
                // refused here too.
                if (format is not (1 or 3) || bits is not (8 or 16 or 24 or 32) || channels <= 0)
                {
                    return (null, $"does not decode: WAV format {format} with {bits} bits is not plain PCM");
                }

                // A data chunk cut short counts only the bytes present. At 16-bit stereo a frame
                // is 4 bytes, so 176,400 bytes make 44,100 frames.
                var available = Math.Min(size, stream.Length - stream.Position);
                return Result(sampleRate, channels, available / (channels * bits / 8), "WAV audio");
            }
            else
            {
                stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }

        return (null, "does not decode: no \"data\" chunk");
    }

    /// <summary>
    /// A WAV rate is read as a signed number and can arrive negative, hence the test for below
    /// zero.
    /// </summary>
    private static (AudioInfo?, string?) Result(int sampleRate, int channels, long frames, string kind) =>
        sampleRate <= 0 || channels <= 0 || frames <= 0
            ? (null, $"does not decode as {kind}: no samples")
            : (new AudioInfo(sampleRate, channels, frames), null);
}
