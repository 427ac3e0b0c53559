/*
 * Checks that AudioDecoder turns WAV, MPEG and Ogg data into stereo float clips at the mixer's
 * rate, and that bad data ends in AudioDecodeException alone. WAV input is built in memory, so its
 * samples can be compared exactly; compressed input comes from fixture files that hold a 440 Hz
 * tone, and is judged by length, pitch and peak. Undecodable feeds two tests, a lenient one over
 * all its rows and a strict one over the rows that must be refused. Random data uses fixed seeds,
 * so failures repeat.
 */
using Lumotune.Engine.Audio;

namespace Lumotune.Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    /// <summary>
    /// Bytes are little-endian, and format 1 is integer PCM, 3 is float. Integers are divided by
    /// half their range: in pcm16, 0xC000 is -16384, and -16384 / 32768 = -0.5. In pcm8 silence is
    /// 128, so 64 gives (64 - 128) / 128 = -0.5. The largest pcm32 value is expected as 1 because a
    /// float cannot hold 2147483647 / 2147483648. A NaN sample must become 0.
    /// </summary>
    public static TheoryData<string, int, int, bool, byte[], float[]> WavEncodings() => new()
    {
        { "pcm8", 1, 8, false, [0, 128, 255, 64], [-1f, 0f, 127 / 128f, -0.5f] },
        { "pcm16", 1, 16, false, [0x00, 0x80, 0x00, 0x00, 0xFF, 0x7F, 0x00, 0xC0], [-1f, 0f, 32767 / 32768f, -0.5f] },
        { "pcm24", 1, 24, false, [0x00, 0x00, 0x80, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0x7F, 0x00, 0x00, 0xC0], [-1f, 0f, 8388607 / 8388608f, -0.5f] },
        { "pcm32", 1, 32, false, [0, 0, 0, 0x80, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 0, 0, 0, 0xC0], [-1f, 0f, 1f, -0.5f] },
        { "float32", 3, 32, false, Floats(-1f, 0f, 0.25f, -0.5f), [-1f, 0f, 0.25f, -0.5f] },
        { "float32 extensible", 3, 32, true, Floats(0.75f, float.NaN, 0.25f, -0.5f), [0.75f, 0f, 0.25f, -0.5f] },
        { "pcm16 extensible", 1, 16, true, [0x00, 0x40, 0x00, 0x00, 0x00, 0xC0, 0x00, 0x00], [0.5f, 0f, -0.5f, 0f] },
    };

    [Theory]
    [MemberData(nameof(WavEncodings))]
    public void Wav_samples_of_every_encoding_become_the_same_floats(string label, int format, int bits, bool extensible, byte[] data, float[] expected)
    {
        // The source rate equals the target rate, so no resampling blurs the samples.
        var clip = AudioDecoder.Decode(AudioFixtures.Wav(format, 1, 48000, bits, data, extensible), 48000, label);

        Assert.Equal(expected.Length, clip.Samples);
        Assert.Equal(2, clip.Channels);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Data[i * 2], 1e-6f);
            Assert.Equal(expected[i], clip.Data[(i * 2) + 1], 1e-6f); // mono is doubled
        }
    }

    [Fact]
    public void Stereo_wav_keeps_its_channels_apart()
    {
        var clip = AudioDecoder.Decode(AudioFixtures.Wav(3, 2, 48000, 32, Floats(0.1f, -0.1f, 0.2f, -0.2f)), 48000);

        // Data is interleaved, left then right for each frame.
        Assert.Equal([0.1f, -0.1f, 0.2f, -0.2f], clip.Data.ToArray());
    }

    [Fact]
    public void Another_rate_is_resampled_linearly_to_the_mixer_rate()
    {
        // 1 s at 24 kHz of a ramp 0..1: at 48 kHz every second frame lies halfway between two source frames.
        var source = new float[24000];
        for (var i = 0; i < source.Length; i++)
        {
            source[i] = i / 24000f;
        }

        var clip = AudioDecoder.Decode(AudioFixtures.Wav(3, 1, 24000, 32, Floats(source)), 48000);

        Assert.Equal(48000, clip.Frequency);
        Assert.Equal(48000, clip.Samples);
        Assert.Equal(1f, clip.Length, 1e-6f);
        // Frame 200 at 48 kHz falls on source frame 100, and frame 201 halfway to the next, at
        // 100.5. The index is doubled because the mono ramp becomes interleaved stereo.
        Assert.Equal(100 / 24000f, clip.Data[200 * 2], 1e-6f);
        Assert.Equal(100.5f / 24000f, clip.Data[201 * 2], 1e-6f);
    }

    /// <summary>
    /// Both files are decoded at their own rate and at the other one, so the pitch check also
    /// catches a wrong resampling ratio.
    /// </summary>
    [Theory]
    [InlineData("sine440_mono_44k.mp3", AudioFormat.Mpeg, 44100)]
    [InlineData("sine440_mono_44k.mp3", AudioFormat.Mpeg, 48000)]
    [InlineData("sine440_stereo_48k.ogg", AudioFormat.Ogg, 48000)]
    [InlineData("sine440_stereo_48k.ogg", AudioFormat.Ogg, 44100)]
    public void Compressed_files_decode_to_the_tone_they_hold(string file, AudioFormat format, int rate)
    {
        var bytes = File.ReadAllBytes(AudioFixtures.PathOf(file));
        Assert.Equal(format, AudioDecoder.DetectFormat(bytes));

        var clip = AudioDecoder.Decode(bytes, rate, file);

        Assert.Equal(rate, clip.Frequency);
        Assert.InRange(clip.Length, 0.49f, 0.6f); // MPEG adds encoder delay and padding
        Assert.InRange(DominantFrequency(clip), 430, 450);
        // The lower bound rules out silence; the upper one leaves room for lossy coding to
        // overshoot 1 slightly.
        Assert.InRange(Peak(clip), 0.05f, 1.01f);
    }

    [Fact]
    public void A_file_decodes_like_its_bytes()
    {
        var path = AudioFixtures.PathOf("sine440_stereo_48k.ogg");
        var clip = AudioDecoder.DecodeFile(path, 48000);

        // The clip takes the file's name without its extension.
        Assert.Equal("sine440_stereo_48k", clip.Name);
        Assert.Equal(AudioDecoder.Decode(File.ReadAllBytes(path), 48000).Samples, clip.Samples);
    }

    public static TheoryData<string, byte[]> Undecodable()
    {
        var random = new byte[4096];
        new Random(7).NextBytes(random);
        // Keeps the noise from opening with a known signature by chance.
        random[0] = 0x12;
        var mp3 = File.ReadAllBytes(AudioFixtures.PathOf("sine440_mono_44k.mp3"));
        var ogg = File.ReadAllBytes(AudioFixtures.PathOf("sine440_stereo_48k.ogg"));
        var oggCorrupt = (byte[])ogg.Clone();
        // The first 60 bytes stay intact, so the data is still recognised as Ogg and the damage is
        // met during decoding.
        new Random(3).NextBytes(oggCorrupt.AsSpan(60, 2000));
        // In the row with no frames, a 16-bit stereo frame needs 4 bytes and only 2 are there. The
        // 1 Hz row holds 1000 frames, so a duration of 1000 s. The ID3 header declares a size of
        // 0, so the noise starts where audio should.
        return new()
        {
            { "empty", [] },
            { "random bytes", random },
            { "RIFF without format", "RIFF\u0004\0\0\0WAVEdata\u0004\0\0\0abcd"u8.ToArray() },
            { "wav with 12-bit samples", AudioFixtures.Wav(1, 1, 48000, 12, [1, 2, 3]) },
            { "wav with a zero rate", AudioFixtures.Wav(1, 1, 0, 16, [1, 2, 3, 4]) },
            { "wav claiming 1 Hz", AudioFixtures.Wav(1, 1, 1, 16, new byte[2000]) },
            { "wav with no frames", AudioFixtures.Wav(1, 2, 48000, 16, [1, 2]) },
            { "ogg header then noise", [.. "OggS"u8, .. random] },
            { "id3 header then noise", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 0, .. random] },
            { "first bytes of an mp3", mp3[..40] },
            { "first bytes of an ogg", ogg[..100] },
            { "ogg with a damaged middle", oggCorrupt },
        };
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Undecodable_data_raises_the_decode_error_and_nothing_else(string label, byte[] data)
    {
        // Record.Exception gives null when nothing was thrown.
        var error = Record.Exception(() => AudioDecoder.Decode(data, 48000, label));

        // Damaged compressed audio may still yield what decoded before the damage; it must never be another exception.
        Assert.True(error is null or AudioDecodeException, $"{label}: {error}");
    }

    [Theory]
    [InlineData("sine440_mono_44k.mp3")]
    [InlineData("sine440_stereo_48k.ogg")]
    public void Randomly_damaged_files_decode_or_are_refused_but_never_crash(string file)
    {
        var original = File.ReadAllBytes(AudioFixtures.PathOf(file));
        for (var seed = 0; seed < 40; seed++)
        {
            var random = new Random(seed);
            var data = (byte[])original.Clone();
            // Overwrites 1 to 49 bytes, since the upper bound of Next is exclusive.
            for (var i = random.Next(1, 50); i > 0; i--)
            {
                data[random.Next(data.Length)] = (byte)random.Next(256);
            }

            // Every third seed also cuts the data short, leaving at least one byte.
            if (seed % 3 == 0)
            {
                data = data[..random.Next(1, data.Length)];
            }

            var error = Record.Exception(() => AudioDecoder.Decode(data, 48000));
            Assert.True(error is null or AudioDecodeException, $"seed {seed}: {error}");
        }
    }

    /// <summary>
    /// Stricter than the test above: here a decode that succeeds is a failure. The labels must
    /// match rows of Undecodable exactly, or First throws.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("random bytes")]
    [InlineData("RIFF without format")]
    [InlineData("wav with 12-bit samples")]
    [InlineData("wav with a zero rate")]
    [InlineData("wav claiming 1 Hz")]
    [InlineData("wav with no frames")]
    public void Data_that_is_plainly_not_audio_is_refused(string label)
    {
        var data = (byte[])Undecodable().First(row => (string)row[0] == label)[1];

        Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(data, 48000, label));
    }

    [Fact]
    public async Task A_missing_file_is_a_decode_error()
    {
        // A failure to open the file must surface as the decode error in both the direct and the
        // async form.
        Assert.Throws<AudioDecodeException>(() => AudioDecoder.DecodeFile("/nonexistent/song.mp3", 48000));
        await Assert.ThrowsAsync<AudioDecodeException>(() => AudioDecoder.DecodeFileAsync("/nonexistent/song.mp3", 48000));
    }

    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        // BlockCopy counts bytes, not elements, and keeps the machine's byte order, which matches
        // WAV on little-endian machines.
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// The largest absolute sample over both channels.
    /// </summary>
    private static float Peak(AudioClip clip)
    {
        var peak = 0f;
        foreach (var s in clip.Data)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    /// <summary>
    /// A tone crosses zero upwards once per cycle, so crossings divided by seconds give its
    /// frequency. The window runs from 20 % to 60 % of the clip, which skips encoder delay and
    /// padding at the ends. For a 0.5 s clip that is 0.2 s, or 88 crossings at 440 Hz; one crossing
    /// more or less shifts the result by 5 Hz, within the accepted 430 to 450.
    /// </summary>
    private static double DominantFrequency(AudioClip clip)
    {
        // Rising zero crossings of the left channel over the steady middle of the tone.
        var data = clip.Data;
        var from = clip.Samples / 5;
        var to = clip.Samples * 3 / 5;
        var crossings = 0;
        for (var f = from + 1; f < to; f++)
        {
            if (data[(f - 1) * 2] < 0 && data[f * 2] >= 0)
            {
                crossings++;
            }
        }

        return crossings / ((to - from) / (double)clip.Frequency);
    }
}
