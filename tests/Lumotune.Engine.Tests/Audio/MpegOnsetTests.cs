using System.Diagnostics;
using Lumotune.Engine.Audio;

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
        File.WriteAllBytes(wav, BurstWav());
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
        File.WriteAllBytes(wav, BurstWav());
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

    /// <summary>Two seconds of 16-bit stereo: silence, then a 1 kHz burst of 2000 frames at <see cref="BurstAt"/>.</summary>
    private static byte[] BurstWav()
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + (Frames * 4));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Rate);
        w.Write(Rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(Frames * 4);
        for (var i = 0; i < Frames; i++)
        {
            var v = i is >= BurstAt and < BurstAt + 2000 ? (short)(20000 * Math.Sin(2 * Math.PI * 1000 * (i - BurstAt) / Rate)) : (short)0;
            w.Write(v);
            w.Write(v);
        }

        w.Flush();
        return stream.ToArray();
    }

    private static void Encode(string tool, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        // CI installs both encoders (.ci/run); a machine without them cannot make the files.
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{tool} failed: {errors.Result}");
    }
}
