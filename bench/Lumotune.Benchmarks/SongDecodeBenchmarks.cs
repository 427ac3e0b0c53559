using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lumotune.Content.Crypto;
using Lumotune.Engine.Audio;

namespace Lumotune.Benchmarks;

/// <summary>
/// Decoding the longest demo song (decrypted from content/demo) into a 48 kHz stereo clip, next to the
/// reference: the system's ffmpeg decoding the same file on one thread to 48 kHz stereo float, process
/// start included. <see cref="DecodeOnOneThread"/> is the decoder in one piece, for comparison. The
/// allocation target is relative to the decoded clip, whose size the setup prints.
/// </summary>
[MemoryDiagnoser]
public class SongDecodeBenchmarks
{
    private byte[] song = [];
    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        var files = Path.Combine(DemoContent.Folder(), "files");
        // The largest song file of the catalogue.
        var encrypted = new DirectoryInfo(files).GetFiles("*.bpmd").OrderByDescending(f => f.Length).First();
        song = StageFileCipher.Decrypt(encrypted.Name, File.ReadAllBytes(encrypted.FullName));
        path = Path.Combine(Path.GetTempPath(), $"lumotune-song-bench-{Environment.ProcessId}.mp3");
        File.WriteAllBytes(path, song);
        var clip = AudioDecoder.Decode(song, 48_000);
        Console.WriteLine($"// {encrypted.Name}: {song.Length} bytes of MP3, decoded {clip.Length:0.0} s = {clip.Samples * 2L * sizeof(float)} bytes of 48 kHz stereo float");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark]
    public AudioClip Decode() => AudioDecoder.Decode(song, 48_000);

    [Benchmark]
    public AudioClip DecodeOnOneThread() => AudioDecoder.DecodeOnThisThread(song, 48_000);

    [Benchmark(Baseline = true)]
    public int FfmpegOneThread()
    {
        var start = new ProcessStartInfo("ffmpeg", ["-v", "error", "-threads", "1", "-i", path, "-f", "f32le", "-ar", "48000", "-ac", "2", "-y", "/dev/null"])
        {
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode == 0 ? 0 : throw new InvalidOperationException(process.StandardError.ReadToEnd());
    }
}

/// <summary>The committed demo catalogue, found from this source file's place in the checkout.</summary>
internal static class DemoContent
{
    public static string Folder([System.Runtime.CompilerServices.CallerFilePath] string sourceFile = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(sourceFile) ?? "" })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content", "demo");
                if (File.Exists(Path.Combine(candidate, "catalogue.json")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("content/demo not found above the benchmark");
    }
}
