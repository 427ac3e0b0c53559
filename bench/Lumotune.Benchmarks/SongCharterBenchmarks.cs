using BenchmarkDotNet.Attributes;
using Lumotune.Charting;
using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Engine.Audio;

namespace Lumotune.Benchmarks;

/// <summary>
/// A player's song made into a stage: <see cref="SongCharter.Chart(MonoPcm, IProgress{double}?, CancellationToken)"/>
/// on three minutes of music (the two longest demo songs, decoded at 44.1 kHz, back to back and cut to 180 s),
/// the analysis and the five charts together; the target is 3 s. <see cref="ChartsOnly"/> is the chart maker
/// alone on that song's analysis.
/// </summary>
[MemoryDiagnoser]
public class SongCharterBenchmarks
{
    private const int Rate = 44100;
    private const int Seconds = 180;
    private MonoPcm pcm = new([], Rate);
    private SongAnalysis analysis = null!;

    [GlobalSetup]
    public void Setup()
    {
        var files = new DirectoryInfo(Path.Combine(DemoContent.Folder(), "files")).GetFiles("*.bpmd").OrderByDescending(f => f.Length).Take(2);
        var samples = new List<float>(Rate * Seconds);
        foreach (var file in files)
        {
            var clip = AudioDecoder.Decode(StageFileCipher.Decrypt(file.Name, File.ReadAllBytes(file.FullName)), Rate);
            samples.AddRange(SongSamples.Mix(clip.Data, clip.Channels, clip.Frequency).Samples);
        }

        pcm = new MonoPcm([.. samples.Take(Rate * Seconds)], Rate);
        analysis = SongAnalyzer.Analyze(pcm);
        var song = SongCharter.Chart(analysis, PlayType.Bf);
        Console.WriteLine($"// {pcm.Duration:0} s at {Rate} Hz: {analysis.Tempo:0.0} bpm, {analysis.Onsets.Count} onsets; " +
            string.Join(", ", song.Charts.Select(c => $"{c.Difficulty} {c.Document.Actions!.Count} notes ({c.Measure.Score:0.0})")));
    }

    [Benchmark]
    public GeneratedSong Chart() => SongCharter.Chart(pcm);

    [Benchmark]
    public GeneratedSong ChartsOnly() => SongCharter.Chart(analysis, PlayType.Bf);
}
