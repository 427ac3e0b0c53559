using Lumotune.Charting.Analysis;
using Lumotune.Content.Charts;

namespace Lumotune.Game.MySongs;

/// <summary>Makes the charts of a song the player brought: one per difficulty, easiest first.</summary>
public interface ISongCharter
{
    /// <summary>
    /// Runs on a worker thread; reports 0..1 and stops with <see cref="OperationCanceledException"/> when
    /// cancelled. <paramref name="look"/> is the stage the charts' events dress (none: the bare field).
    /// </summary>
    IReadOnlyList<ChartDocument> Chart(MonoPcm pcm, LocalStageLook? look, IProgress<double>? progress, CancellationToken cancellation);
}
