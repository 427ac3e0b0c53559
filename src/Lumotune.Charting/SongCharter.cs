using Lumotune.Charting.Analysis;
using Lumotune.Charting.Making;
using Lumotune.Content.Catalogue;

namespace Lumotune.Charting;

/// <summary>
/// A song file's way into the catalogue: analyses the song and makes its five charts (Easy to Insane, a
/// rival that calls and a player that answers), and writes the stage source folder the packer takes.
/// Stateless; safe to call from any thread.
/// </summary>
public static class SongCharter
{
    /// <summary>Share of the progress the analysis reports; the charting reports the rest.</summary>
    private const double AnalysisShare = 0.9;

    /// <summary>Analyses <paramref name="pcm"/> and charts it for a play in which the player takes the boy-friend side, on a stage like the demo bundles'.</summary>
    /// <exception cref="SongAnalysisException">The song is too short, too long, silent, or has nothing to chart; the message is for the player.</exception>
    public static GeneratedSong Chart(MonoPcm pcm, IProgress<double>? progress = null, CancellationToken cancellationToken = default) =>
        Chart(pcm, StageLook.Demo, progress, cancellationToken);

    /// <summary>Analyses <paramref name="pcm"/> and charts it for a play in which the player takes the boy-friend side, on a stage of <paramref name="look"/>.</summary>
    /// <exception cref="SongAnalysisException">The song is too short, too long, silent, or has nothing to chart; the message is for the player.</exception>
    public static GeneratedSong Chart(MonoPcm pcm, StageLook look, IProgress<double>? progress = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        var analysisProgress = progress is null ? null : new Scaled(progress, AnalysisShare);
        var analysis = SongAnalyzer.Analyze(pcm, analysisProgress, cancellationToken);
        var song = Chart(analysis, PlayType.Bf, look, cancellationToken);
        progress?.Report(1);
        return song;
    }

    /// <summary>The five charts of an analysed song, for a play of <paramref name="playType"/> on a stage of <paramref name="look"/> (the demo bundles' when absent).</summary>
    /// <exception cref="SongAnalysisException">The analysis heard nothing to chart.</exception>
    public static GeneratedSong Chart(SongAnalysis analysis, PlayType playType = PlayType.Bf, StageLook? look = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        return new GeneratedSong(analysis, playType, ChartMaker.MakeAll(analysis, playType, look ?? StageLook.Demo, cancellationToken));
    }

    /// <summary>
    /// Writes a complete stage source folder (stage.json, the song, chart.json of the requested tier, the
    /// cover, and every tier under charts/) into <paramref name="folder"/>. Everything is written to a
    /// scratch folder beside it first and moved into place at the end, so a failure leaves nothing half-written.
    /// </summary>
    public static void WriteStageSource(GeneratedSong song, StageSourceRequest request, string folder) =>
        StageSourceFolder.Write(song, request, folder);

    /// <summary>Passes progress on at once, on the reporting thread, scaled into the caller's range.</summary>
    private sealed class Scaled(IProgress<double> inner, double share) : IProgress<double>
    {
        public void Report(double value) => inner.Report(value * share);
    }
}
