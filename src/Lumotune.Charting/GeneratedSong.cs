using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Charting;

/// <summary>One tier's chart of a song and the measure that placed it in its tier.</summary>
public sealed record GeneratedChart(StageDifficulty Difficulty, ChartDocument Document, DifficultyMeasure Measure);

/// <summary>What charting a song produced: the analysis it stood on and one chart per tier, Easy to Insane.</summary>
public sealed record GeneratedSong(SongAnalysis Analysis, PlayType PlayType, IReadOnlyList<GeneratedChart> Charts)
{
    /// <summary>The chart of one tier.</summary>
    public GeneratedChart this[StageDifficulty difficulty] => Charts.First(c => c.Difficulty == difficulty);
}
