using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lumotune.Content.Crypto;
using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Benchmarks;

/// <summary>
/// The first chart parse of a process: every launch is a fresh process whose one measured call is the
/// first parse (metadata, JIT and all) of the largest demo chart. With <see cref="JsonAlreadyUsed"/> the
/// process has read some other JSON first, as the game has (settings, catalogue) before its first
/// chart, so the serializer's own start-up is not counted. <see cref="ChartParseWarmBenchmarks"/> is
/// the same parse once everything is warm, for reference. Out of process only (no --inProcess).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 15, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class ChartParseFirstBenchmarks
{
    private byte[] chart = [];

    [Params(false, true)]
    public bool JsonAlreadyUsed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        chart = LargestDemoChart();
        if (JsonAlreadyUsed)
        {
            System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>("""{"volume": 80}""");
        }
    }

    [Benchmark]
    public BeatmapModel FirstParse() => BeatmapReader.Parse(chart);

    internal static byte[] LargestDemoChart()
    {
        var files = Path.Combine(DemoContent.Folder(), "files");
        var encrypted = new DirectoryInfo(files).GetFiles("*.bpm").OrderByDescending(f => f.Length).First();
        return StageFileCipher.Decrypt(encrypted.Name, File.ReadAllBytes(encrypted.FullName));
    }
}

/// <summary>The reference for <see cref="ChartParseFirstBenchmarks"/>: the same parse, warm.</summary>
[MemoryDiagnoser]
public class ChartParseWarmBenchmarks
{
    private byte[] chart = [];

    [GlobalSetup]
    public void Setup() => chart = ChartParseFirstBenchmarks.LargestDemoChart();

    [Benchmark]
    public BeatmapModel WarmParse() => BeatmapReader.Parse(chart);
}
