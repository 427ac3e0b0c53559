using System.Diagnostics;
using Lumotune.Engine.Audio;

namespace Lumotune.Engine.Tests.Audio;

/// <summary>
/// Long MP3 songs decode in segments on several threads: the clip must hold exactly the samples of a
/// decode in one piece, whatever the stream's rate, channels and bit-rate mode, at the mixer's rate
/// or converted to it. The songs are made with the system's ffmpeg (as the video tests' clips are).
/// </summary>
public sealed class MpegSegmentDecoderTests
{
    public static TheoryData<string, string[], int> Songs() => new()
    {
        // Without the encoder tag, so the segments are used (a tagged stream decodes in one piece).
        { "stereo 44.1 kHz CBR to 48 kHz", ["-ar", "44100", "-ac", "2", "-b:a", "128k", "-write_xing", "0"], 48_000 },
        { "stereo 48 kHz VBR at its own rate", ["-ar", "48000", "-ac", "2", "-q:a", "4", "-write_xing", "0"], 48_000 },
        { "mono 22.05 kHz low rate (MPEG-2) to 48 kHz", ["-ar", "22050", "-ac", "1", "-b:a", "32k", "-write_xing", "0"], 48_000 },
        { "stereo 32 kHz down to 22.05 kHz", ["-ar", "32000", "-ac", "2", "-b:a", "96k", "-write_xing", "0"], 22_050 },
        { "a tagged stream, cut to the song", ["-ar", "44100", "-ac", "2", "-b:a", "128k"], 48_000 },
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_segmented_decode_equals_the_decode_in_one_piece(string label, string[] encoding, int mixerRate)
    {
        var song = Encode(encoding);
        if (song is null)
        {
            return; // no ffmpeg with an MP3 encoder here
        }

        var segmented = AudioDecoder.Decode(song, mixerRate, label).Data.ToArray();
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

    /// <summary>Forty seconds of a chord that moves and some noise, so no two stretches of the song are alike.</summary>
    private static byte[]? Encode(string[] encoding)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lumotune-mpeg-{Guid.NewGuid():N}.mp3");
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in new[] { "-v", "error", "-f", "lavfi", "-i", "aevalsrc=0.3*sin(2*PI*(220+40*sin(t))*t)+0.2*sin(2*PI*331*t)*sin(3*t)+0.05*(random(0)-0.5):s=48000:d=40", "-c:a", "libmp3lame" })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var argument in encoding)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(path);
        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                return errors.Contains("libmp3lame", StringComparison.OrdinalIgnoreCase) || errors.Contains("Unknown encoder", StringComparison.Ordinal)
                    ? null
                    : throw new InvalidOperationException("ffmpeg could not make the test song: " + errors);
            }

            return File.ReadAllBytes(path);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        finally
        {
            File.Delete(path);
        }
    }
}
