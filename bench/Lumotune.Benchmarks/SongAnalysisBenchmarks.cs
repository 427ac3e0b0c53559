using BenchmarkDotNet.Attributes;
using Lumotune.Charting.Analysis;
using Lumotune.Content.Crypto;
using Lumotune.Engine.Audio;

namespace Lumotune.Benchmarks;

/// <summary>
/// Analysing a three-minute song, as a player's own song is analysed before it becomes a stage: the
/// longest demo song decoded at 44.1 kHz, played on from its start until it lasts exactly three minutes.
/// Decoding is not counted (it is measured in <see cref="SongDecodeBenchmarks"/>).
/// </summary>
[MemoryDiagnoser]
public class SongAnalysisBenchmarks
{
    private const int Rate = 44100;
    private const int Seconds = 180;

    private MonoPcm song = new([], Rate);

    [GlobalSetup]
    public void Setup()
    {
        var files = Path.Combine(DemoContent.Folder(), "files");
        var encrypted = new DirectoryInfo(files).GetFiles("*.bpmd").OrderByDescending(f => f.Length).First();
        var clip = AudioDecoder.Decode(StageFileCipher.Decrypt(encrypted.Name, File.ReadAllBytes(encrypted.FullName)), Rate);
        var data = clip.Data;
        var mono = new float[Rate * Seconds];
        for (var i = 0; i < mono.Length; i++)
        {
            var frame = i % clip.Samples;
            mono[i] = 0.5f * (data[2 * frame] + data[(2 * frame) + 1]);
        }

        song = new MonoPcm(mono, Rate);
        var analysis = SongAnalyzer.Analyze(song);
        Console.WriteLine($"// {encrypted.Name}: {clip.Length:0.0} s played on to {Seconds} s; {analysis.Tempo:0.00} bpm, {analysis.Onsets.Count} onsets, {analysis.Sustains.Count} sustained notes, {analysis.Sections.Count} sections");
    }

    [Benchmark]
    public SongAnalysis AnalyseThreeMinutes() => SongAnalyzer.Analyze(song);
}
