using System.Diagnostics;
using Lumotune.Engine.Audio;

namespace Lumotune.Engine.Tests.Audio;

/// <summary>
/// Long MP3 songs decode in segments on several threads: the clip must hold exactly the samples of a
/// decode in one piece, whatever the stream's rate, channels and bit-rate mode, at the mixer's rate
/// or converted to it, and cut to the song (encoder and decoder delay, padding) as the one-piece decode
/// cuts a stream with an encoder tag. The songs are made with the system's ffmpeg and lame (as the
/// video tests' clips are).
/// </summary>
public sealed class MpegSegmentDecoderTests
{
    public static TheoryData<string, string, string[], int> Songs() => new()
    {
        { "stereo 44.1 kHz CBR to 48 kHz, untagged", "ffmpeg", ["-ar", "44100", "-ac", "2", "-b:a", "128k", "-write_xing", "0"], 48_000 },
        { "stereo 48 kHz VBR at its own rate, untagged", "ffmpeg", ["-ar", "48000", "-ac", "2", "-q:a", "4", "-write_xing", "0"], 48_000 },
        { "mono 22.05 kHz low rate (MPEG-2) to 48 kHz, untagged", "ffmpeg", ["-ar", "22050", "-ac", "1", "-b:a", "32k", "-write_xing", "0"], 48_000 },
        { "stereo 32 kHz down to 22.05 kHz, untagged", "ffmpeg", ["-ar", "32000", "-ac", "2", "-b:a", "96k", "-write_xing", "0"], 22_050 },
        { "ffmpeg CBR with its tag, to 48 kHz", "ffmpeg", ["-ar", "44100", "-ac", "2", "-b:a", "128k"], 48_000 },
        { "ffmpeg VBR with its tag, at its own rate", "ffmpeg", ["-ar", "44100", "-ac", "2", "-q:a", "2"], 44_100 },
        { "lame CBR as the demo songs are made, to 48 kHz", "lame", ["--noreplaygain", "-b", "128", "-m", "j", "-q", "2"], 48_000 },
        { "lame CBR at its own rate", "lame", ["--noreplaygain", "-b", "128", "-m", "j", "-q", "2"], 44_100 },
        { "lame VBR", "lame", ["-V", "2"], 48_000 },
        { "lame mono resampled to 22.05 kHz (MPEG-2)", "lame", ["-m", "m", "--resample", "22.05", "-b", "64"], 48_000 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_segmented_decode_equals_the_decode_in_one_piece(string label, string encoder, string[] encoding, int mixerRate)
    {
        var song = encoder == "lame" ? EncodeWithLame(encoding) : Encode(encoding);
        if (song is null)
        {
            return; // no MP3 encoder here
        }

        // The segments themselves, so a stream they turned down cannot pass as equal by falling back.
        var segmented = AudioDecoder.DecodeInSegments(song, mixerRate, label)?.Data.ToArray();
        Assert.True(segmented is not null, $"{label}: the segments turned the stream down");
        var whole = AudioDecoder.DecodeOnThisThread(song, mixerRate, label).Data.ToArray();

        Assert.Equal(whole.Length, segmented.Length);
        var firstDifference = -1;
        for (var i = 0; i < whole.Length; i++)
        {
            if (BitConverter.SingleToInt32Bits(whole[i]) != BitConverter.SingleToInt32Bits(segmented[i]))
            {
                firstDifference = i;
                break;
            }
        }

        Assert.True(firstDifference < 0, $"{label}: sample {firstDifference} of {whole.Length} differs");
    }

    [Fact]
    public void A_song_cut_off_or_with_junk_inside_decodes_as_in_one_piece()
    {
        var song = Encode(["-ar", "44100", "-ac", "2", "-b:a", "128k"]);
        if (song is null)
        {
            return;
        }

        // Cut in the middle of a frame, and with junk between two frames: neither can be indexed by its headers.
        var cut = song[..((song.Length / 2) + 7)];
        var junk = song[..(song.Length / 2)].Concat(new byte[333]).Concat(song[(song.Length / 2)..]).ToArray();
        foreach (var damaged in new[] { cut, junk })
        {
            Assert.Equal(AudioDecoder.DecodeOnThisThread(damaged, 48_000).Data.ToArray(), AudioDecoder.Decode(damaged, 48_000).Data.ToArray());
        }
    }

    [Fact]
    public void A_song_for_playing_decodes_straight_to_the_16_bit_samples_of_its_float_decode()
    {
        var song = Encode(["-ar", "44100", "-ac", "2", "-b:a", "128k"]);
        if (song is null)
        {
            return;
        }

        var path = Path.Combine(Path.GetTempPath(), $"lumotune-mpeg-{Guid.NewGuid():N}.mp3");
        var damaged = Path.Combine(Path.GetTempPath(), $"lumotune-mpeg-{Guid.NewGuid():N}.mp3");
        try
        {
            File.WriteAllBytes(path, song);
            File.WriteAllBytes(damaged, song[..((song.Length / 2) + 7)]);
            foreach (var file in new[] { path, damaged })
            {
                var expected = AudioDecoder.DecodeFile(file, 48_000).ToPcm16();
                var played = AudioDecoder.DecodeFileForPlaying(file, 48_000);
                Assert.True(played.IsPcm16);
                Assert.Equal(expected.Pcm16Data.ToArray(), played.Pcm16Data.ToArray());
            }

            Assert.Throws<AudioDecodeException>(() => AudioDecoder.DecodeFileForPlaying(path + ".missing", 48_000));
        }
        finally
        {
            File.Delete(path);
            File.Delete(damaged);
        }
    }

    private const string Source = "aevalsrc=0.3*sin(2*PI*(220+40*sin(t))*t)+0.2*sin(2*PI*331*t)*sin(3*t)+0.05*(random(0)-0.5):s=48000:d=40";

    /// <summary>Forty seconds of a chord that moves and some noise, so no two stretches of the song are alike.</summary>
    private static byte[]? Encode(string[] encoding) =>
        Make("mp3", path => Run("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", Source, "-c:a", "libmp3lame", .. encoding, path]) ? File.ReadAllBytes(path) : null);

    /// <summary>The same song at 44.1 kHz through lame.</summary>
    private static byte[]? EncodeWithLame(string[] encoding) =>
        Make("wav", wav => Run("ffmpeg", ["-v", "error", "-f", "lavfi", "-i", Source, "-ar", "44100", "-ac", "2", "-c:a", "pcm_s16le", wav])
            ? Make("mp3", mp3 => Run("lame", ["--silent", .. encoding, wav, mp3]) ? File.ReadAllBytes(mp3) : null)
            : null);

    private static byte[]? Make(string extension, Func<string, byte[]?> make)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumotune-mpeg-{Guid.NewGuid():N}.{extension}");
        try
        {
            return make(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>False when the tool or its MP3 encoder is missing here; a failure of another kind fails the test.</summary>
    private static bool Run(string tool, string[] arguments)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                return errors.Result.Contains("libmp3lame", StringComparison.OrdinalIgnoreCase) || errors.Result.Contains("Unknown encoder", StringComparison.Ordinal)
                    ? false
                    : throw new InvalidOperationException($"{tool} could not make the test song: {errors.Result}");
            }

            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
