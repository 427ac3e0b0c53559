using Lumotune.Charting.Analysis;
using Lumotune.Content.Charts;
using Lumotune.Game.MySongs;

namespace Lumotune.Game.Tests.MySongs;

/// <summary>
/// A stand-in for the song charter: notes on a fixed grid of the song's length, denser with each
/// difficulty, the rival's calls and the player's answers alternating every two bars. It hears nothing;
/// the store and the game are tested against it.
/// </summary>
internal sealed class GridCharter(Action<double>? onProgress = null, Exception? fail = null) : ISongCharter
{
    public int Calls { get; private set; }

    public IReadOnlyList<ChartDocument> Chart(MonoPcm pcm, LocalStageLook? look, IProgress<double>? progress, CancellationToken cancellation)
    {
        Calls++;
        var lengthMs = (int)(pcm.Duration * 1000);
        var charts = new List<ChartDocument>();
        for (var difficulty = 1; difficulty <= 5; difficulty++)
        {
            cancellation.ThrowIfCancellationRequested();
            progress?.Report(difficulty / 5.0);
            onProgress?.Invoke(difficulty / 5.0);
            if (fail is not null && difficulty == 3)
            {
                throw fail;
            }

            var step = 1000 / difficulty;
            var actions = new List<ChartAction>();
            for (var ts = 2000; ts < lengthMs - 1000; ts += step)
            {
                var bar = ts / 4000;
                actions.Add(new ChartAction { Ts = ts, Key = (ts / step) % 4, HitType = bar % 2 == 0 ? 1 : 2 });
            }

            charts.Add(new ChartDocument { TotalTime = lengthMs, Bpm = 120, Speed = 1, Actions = actions, Ambients = [] });
        }

        return charts;
    }
}
