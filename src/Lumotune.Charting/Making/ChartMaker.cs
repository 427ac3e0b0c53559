using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;

namespace Lumotune.Charting.Making;

/// <summary>Makes the five tiers' charts of an analysed song.</summary>
internal static class ChartMaker
{
    public static IReadOnlyList<GeneratedChart> MakeAll(SongAnalysis analysis, PlayType playType, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        throw new NotSupportedException($"charting is not built yet ({analysis.Onsets.Count} onsets, {playType})");
    }
}
