using Lumotune.Charting;
using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Game.MySongs;

/// <summary>The charting library's analysis and chart maker as the game's charter: five charts for a play on the boy-friend side.</summary>
public sealed class SongCharterCharts : ISongCharter
{
    /// <summary>Share of the progress the analysis takes; the chart making is the rest.</summary>
    private const double AnalysisShare = 0.85;

    public IReadOnlyList<ChartDocument> Chart(MonoPcm pcm, IProgress<double>? progress, CancellationToken cancellation)
    {
        var analysisProgress = progress is null ? null : new Relay(p => progress.Report(p * AnalysisShare));
        var analysis = SongAnalyzer.Analyze(pcm, analysisProgress, cancellation);
        var song = SongCharter.Chart(analysis, PlayType.Bf, cancellation);
        progress?.Report(1);
        return [.. song.Charts.OrderBy(c => c.Difficulty).Select(c => c.Document)];
    }

    /// <summary>Reports on the calling thread (the analysis's worker), unlike <see cref="Progress{T}"/>.</summary>
    private sealed class Relay(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
