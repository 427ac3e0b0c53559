using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Charting.Making;

/// <summary>
/// Makes the five tiers' charts of an analysed song. Each tier builds a chart with every setting its plan
/// tries; of those, one chart per tier is kept so that the five rise strictly in the difficulty score the
/// catalogue uses and, within that, each lies as near the middle of its tier's band as the song allows
/// (a shortest path over the tiers' candidates). A song whose charts cannot rise keeps each tier's nearest.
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

        var tiers = Enum.GetValues<StageDifficulty>();
        var options = new List<GeneratedChart>[tiers.Length];
        for (var t = 0; t < tiers.Length; t++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            options[t] = Build(song, tiers[t]);
            if (options[t].Count == 0)
            {
                throw new SongAnalysisException(SongAnalysisProblem.NoRhythm, "No playable chart could be made of this song.");
            }
        }

        return Rising(options) ?? [.. options.Select(o => o.MinBy(c => Miss(c.Difficulty, c.Measure.Score))!)];
    }

    /// <summary>Every distinct chart the tier's settings make (the same score twice is the same chart to the measure) that passes the chart checks.</summary>
    private static List<GeneratedChart> Build(SongPlan song, StageDifficulty difficulty)
    {
        var charts = new List<GeneratedChart>();
        var seen = new HashSet<double>();
        foreach (var plan in TierPlan.Candidates(difficulty))
        {
            var (document, measure) = ChartBuild.Make(song, plan);
            if (measure.Notes > 0 && seen.Add(measure.Score) && ChartRules.Check(document, "chart.json", song.LengthMs).Count == 0)
            {
                charts.Add(new GeneratedChart(difficulty, document, measure));
            }
        }

        return charts;
    }

    /// <summary>One chart per tier, strictly rising in score, with the least total distance from the bands' middles; null when none rises.</summary>
    private static GeneratedChart[]? Rising(List<GeneratedChart>[] options)
    {
        var tiers = options.Length;
        var cost = new double[tiers][];
        var from = new int[tiers][];
        for (var t = 0; t < tiers; t++)
        {
            cost[t] = new double[options[t].Count];
            from[t] = new int[options[t].Count];
            for (var i = 0; i < options[t].Count; i++)
            {
                var own = Miss(options[t][i].Difficulty, options[t][i].Measure.Score);
                if (t == 0)
                {
                    cost[t][i] = own;
                    continue;
                }

                var best = double.PositiveInfinity;
                for (var j = 0; j < options[t - 1].Count; j++)
                {
                    if (options[t - 1][j].Measure.Score < options[t][i].Measure.Score && cost[t - 1][j] < best)
                    {
                        best = cost[t - 1][j];
                        from[t][i] = j;
                    }
                }

                cost[t][i] = best + own;
            }
        }

        var last = tiers - 1;
        var end = Enumerable.Range(0, options[last].Count).MinBy(i => cost[last][i]);
        if (double.IsPositiveInfinity(cost[last][end]))
        {
            return null;
        }

        var chosen = new GeneratedChart[tiers];
        for (var t = last; t >= 0; t--)
        {
            chosen[t] = options[t][end];
            end = from[t][end];
        }

        return chosen;
    }

    /// <summary>How far a score lies from where its tier wants it: inside the band, a hundredth of the way to its middle; outside, the way to the band.</summary>
    private static double Miss(StageDifficulty difficulty, double score)
    {
        var (low, high) = DifficultyMeasure.Bands[difficulty];
        var middle = (low + Math.Min(high, low + 3)) / 2;
        return score >= low && score <= high ? Math.Abs(score - middle) / 100 : score < low ? low - score : score - high;
    }
}
