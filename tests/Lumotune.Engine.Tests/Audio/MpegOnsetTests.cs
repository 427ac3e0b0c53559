using Lumotune.Engine.Audio;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Tests.Audio;

/// <summary>
/// The first decoded sample of an MP3 is the first sample that was encoded: a burst at a known frame of
/// a WAV comes out at that frame after encoding with the system's encoders, whatever they put around it.
/// </summary>
public sealed class MpegOnsetTests : IDisposable
{
    private const int Rate = 44100;
    private const int Frames = 2 * Rate;
    private const int BurstAt = 10_000;
    private const float Threshold = 2000 / 32768f;

    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-onset-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string[]> Encoders() => new()
    {
        { "lame", ["--silent", "--noreplaygain", "-b", "128", "-m", "j", "-q", "2", "{in}", "{out}"] }, // as the demo generator encodes
        { "lame", ["--silent", "-V", "2", "{in}", "{out}"] },
        { "lame", ["--silent", "-m", "m", "--resample", "22.05", "-b", "64", "{in}", "{out}"] },
        { "ffmpeg", ["-nostdin", "-v", "error", "-y", "-i", "{in}", "-c:a", "libmp3lame", "-b:a", "128k", "{out}"] },
    };

    [Theory]
    [MemberData(nameof(Encoders))]
    public void A_burst_decodes_at_the_frame_it_was_encoded_at(string encoder, string[] arguments)
    {
        var wav = Path.Combine(dir, "burst.wav");
        var mp3 = Path.Combine(dir, "burst.mp3");
        WriteBurst(wav);
        Encode(encoder, arguments.Select(a => a.Replace("{in}", wav, StringComparison.Ordinal).Replace("{out}", mp3, StringComparison.Ordinal)));

        var source = AudioDecoder.DecodeFile(wav, Rate);
        var decoded = AudioDecoder.DecodeFile(mp3, Rate);

        // A 22.05 kHz file is resampled on the way in, which may move the first loud sample by one.
        Assert.InRange(Onset(decoded) - Onset(source), -1, 1);
        Assert.Equal(source.Samples, decoded.Samples);
    }

    [Fact]
    public void Without_a_tag_frame_only_the_decoder_delay_is_dropped()
    {
        var wav = Path.Combine(dir, "burst.wav");
        var mp3 = Path.Combine(dir, "burst.mp3");
        WriteBurst(wav);
        Encode("ffmpeg", ["-nostdin", "-v", "error", "-y", "-i", wav, "-c:a", "libmp3lame", "-b:a", "128k", "-write_xing", "0", mp3]);

        // The encoder's own delay (576 frames for this encoder) is not written down anywhere, so it stays.
        Assert.Equal(576, Onset(AudioDecoder.DecodeFile(mp3, Rate)) - Onset(AudioDecoder.DecodeFile(wav, Rate)));
    }

    private static int Onset(AudioClip clip)
    {
        var data = clip.Data;
        for (var i = 0; i < clip.Samples; i++)
        {
            if (Math.Abs(data[2 * i]) > Threshold)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Two seconds of silence with a 1 kHz burst of 2000 frames at <see cref="BurstAt"/>.</summary>
    private void WriteBurst(string path) =>
        TestWav.Write(path, Rate, Frames, i => i is >= BurstAt and < BurstAt + 2000 ? (short)(20000 * Math.Sin(2 * Math.PI * 1000 * (i - BurstAt) / Rate)) : (short)0);

    // CI installs both encoders (.ci/run); a machine without them cannot make the files.
    private static void Encode(string tool, IEnumerable<string> arguments) => ExternalTool.Run(tool, arguments);
}
