using Lumotune.Charting;
using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Game.MySongs;

/// <summary>The charting library's analysis and chart maker as the game's charter: five charts for a play on the boy-friend side.</summary>
public sealed class SongCharterCharts : ISongCharter
{
    public IReadOnlyList<ChartDocument> Chart(MonoPcm pcm, LocalStageLook? look, IProgress<double>? progress, CancellationToken cancellation)
    {
        // The events change outfits and backgrounds only among the variants the stage has.
        var stage = look is null
            ? new StageLook(1, 1)
            : StageLook.Of(new GameConfigure { BfList = [.. look.Bfs], BossList = [.. look.Bosses], BgList = [.. look.Bgs] });
        var song = SongCharter.Chart(pcm, stage, progress, cancellation);
        return [.. song.Charts.OrderBy(c => c.Difficulty).Select(c => c.Document)];
    }
}
