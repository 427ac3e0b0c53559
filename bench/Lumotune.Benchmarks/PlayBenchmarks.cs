using BenchmarkDotNet.Attributes;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Room;

namespace Lumotune.Benchmarks;

/// <summary>
/// The play's frame step on a long dense chart (10,000 notes at 20 per second, 30 % holds) under
/// autoplay, one 60 Hz frame per operation, and building the timeline of that chart.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayBenchmarks
{
    private const int FramesPerIteration = 6000;

    private BeatmapModel chart = null!;
    private HeadlessPlay play = null!;

    [GlobalSetup]
    public void BuildChart() => chart = DenseChart(10_000);

    /// <summary>A fresh play, warmed up past the count-in and the first notes.</summary>
    [IterationSetup(Target = nameof(FrameStep))]
    public void StartPlay()
    {
        var room = new GameRoomManager(new StageModel { Sid = "bench", Hp = 100, GameType = 1 });
        room.Prepare(new ResourceWrapper(chart, null));
        var provider = new DataProvider();
        provider.Refresh(chart, room.GameType);
        play?.Dispose();
        play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels), stepSeconds: 1.0 / 60.0);
        play.Load();
        for (var i = 0; i < 600; i++)
        {
            play.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void FrameStep()
    {
        for (var i = 0; i < FramesPerIteration; i++)
        {
            play.Step();
        }
    }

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
