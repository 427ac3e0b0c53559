using BenchmarkDotNet.Attributes;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Room;

namespace Lumotune.Benchmarks;

/// <summary>
/// The play's frame step under autoplay over a whole long dense chart (10,000 notes at 20 per second,
/// 30 % holds): one operation is the whole play from the count-in to the result, stepped at the
/// chart-testing runner's 1 ms, where autoplay hits every note (at a 60 Hz step it misses some, the
/// play dies part-way, and the rest of the frames do nothing). After each play the benchmark checks
/// that it reached the result with every note hit and says how many frames it stepped; the time per
/// frame is the mean divided by that count. Also: building the timeline of that chart.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayBenchmarks
{
    private const double Step = ChartTestRunner.HeadlessStep;

    private BeatmapModel chart = null!;
    private HeadlessPlay play = null!;
    private long steps;

    [GlobalSetup]
    public void BuildChart() => chart = DenseChart(10_000);

    [IterationSetup(Target = nameof(WholeChart))]
    public void StartPlay()
    {
        var room = new GameRoomManager(new StageModel { Sid = "bench", Hp = 100, GameType = 1 });
        room.Prepare(new ResourceWrapper(chart, null));
        var provider = new DataProvider();
        provider.Refresh(chart, room.GameType);
        play?.Dispose();
        play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels), stepSeconds: Step);
        play.Load();
        steps = 0;
    }

    [Benchmark]
    [InvocationCount(1)]
    public void WholeChart()
    {
        while (!play.ResultsRequested && steps < 50_000_000)
        {
            play.Step();
            steps++;
        }
    }

    [IterationCleanup(Target = nameof(WholeChart))]
    public void CheckThePlay()
    {
        var summary = play.Room.GetResultSummary();
        if (!play.ResultsRequested || play.DeathCount > 0 || summary.Miss > 0 || summary.Perfect + summary.Great + summary.Good != PlayerNotes())
        {
            throw new InvalidOperationException($"the autoplay did not play the whole chart: {steps} frames, {play.DeathCount} deaths, {summary.Miss} misses, {summary.Perfect + summary.Great + summary.Good} of {PlayerNotes()} player notes hit");
        }

        Console.WriteLine($"// whole chart played: {steps} frames of {Step * 1000:0.###} ms, {PlayerNotes()} player notes hit (and {chart.Actions!.Count - PlayerNotes()} boss notes), 0 misses");
    }

    private int PlayerNotes() => chart.Actions!.Count(a => a.GetHitType() != HitType.BOSS);

    [Benchmark]
    public DataProvider TimelineRefresh()
    {
        var provider = new DataProvider();
        provider.Refresh(chart, PlayType.Normal);
        return provider;
    }

    internal static BeatmapModel DenseChart(int count)
    {
        var actions = new List<BeatmapActionModel>(count);
        var rng = new Random(11);
        var laneFree = new long[4];
        var t = 2000;
        while (actions.Count < count)
        {
            var lane = rng.Next(4);
            for (var tries = 0; tries < 4 && laneFree[lane] > t; tries++)
            {
                lane = (lane + 1) % 4;
            }

            if (laneFree[lane] <= t)
            {
                var hold = rng.NextDouble() < 0.3;
                var duration = hold ? 150 + (rng.Next(4) * 60) : 0;
                actions.Add(new BeatmapActionModel { Ts = t, KeyValue = lane, At = hold ? 2 : 0, Duration = duration, HitTypeValue = actions.Count % 5 == 0 ? 1 : 2 });
                laneFree[lane] = t + duration + 40;
            }

            // 48 ms slots: the few slots where every lane is still held are skipped, leaving 20.2 notes/s.
            t += 48;
        }

        var map = new BeatmapModel { Bpm = 120, Speed = 1, TotalTime = t + 1000, Actions = actions };
        map.CompleteActions();
        return map;
    }
}
