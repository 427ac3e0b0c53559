using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Charting.Making;

/// <summary>
/// Makes the five tiers' charts of an analysed song. Each tier tries its plan's settings and keeps the chart
/// whose difficulty score is nearest the middle of the tier's band (or nearest the band when the song cannot
/// reach it), always harder than the tier below, so the tiers are ordered by the measure the catalogue uses.
/// </summary>
internal static class ChartMaker
{
    public static IReadOnlyList<GeneratedChart> MakeAll(SongAnalysis analysis, PlayType playType, StageLook look, CancellationToken cancellationToken)
    {
        var song = SongPlan.Of(analysis, playType, look);
        if (song.Candidates.Count == 0)
        {
            throw new SongAnalysisException(SongAnalysisProblem.NoRhythm, "No notes could be heard in this song, so no stage can be made of it.");
        }

        var charts = new List<GeneratedChart>(5);
        var floor = double.NegativeInfinity;
        foreach (var difficulty in Enum.GetValues<StageDifficulty>())
        {
            cancellationToken.ThrowIfCancellationRequested();
            var chart = Pick(song, difficulty, floor);
            charts.Add(chart);
            floor = chart.Measure.Score;
        }

        return charts;
    }

    private static GeneratedChart Pick(SongPlan song, StageDifficulty difficulty, double floor)
    {
        var (low, high) = DifficultyMeasure.Bands[difficulty];
        var middle = (low + Math.Min(high, low + 3)) / 2;
        double Miss(double score) => score >= low && score <= high ? Math.Abs(score - middle) / 100 : score < low ? low - score : score - high;
        GeneratedChart? best = null;
        GeneratedChart? hardest = null;
        foreach (var plan in TierPlan.Candidates(difficulty))
        {
            var (document, measure) = ChartBuild.Make(song, plan);
            if (measure.Notes == 0 || ChartRules.Check(document, "chart.json", song.LengthMs).Count > 0)
            {
                continue;
            }

            var chart = new GeneratedChart(difficulty, document, measure);
            if (hardest is null || measure.Score > hardest.Measure.Score)
            {
                hardest = chart;
            }

            if (measure.Score > floor && (best is null || Miss(measure.Score) < Miss(best.Measure.Score)))
            {
                best = chart;
            }
        }

        return best ?? hardest ?? throw new SongAnalysisException(SongAnalysisProblem.NoRhythm, "No playable chart could be made of this song.");
    }
}
