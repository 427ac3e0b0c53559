using System.Globalization;
using Lumotune.Content.Charts;
using Lumotune.DemoGen.Stages;

namespace Lumotune.DemoGen.Charts;

/// <summary>
/// How hard a chart plays (the score and its parts are the content library's <see cref="DifficultyMeasure"/>),
/// with what a charter looks at besides: the holds, how closely the lanes follow the melody, and the jacks.
/// </summary>
internal sealed record ChartMeasure(
    double Score,
    double Density,
    double Peak,
    double ChordShare,
    double PatternShare,
    int Notes,
    int Holds,
    int ShortestHoldMs,
    int LongestHoldMs,
    double ContourShare,
    int ContourMoves,
    int Jacks,
    int StrayJacks)
{
    public const int BurstMs = DifficultyMeasure.BurstMs;

    /// <summary>The score band of each label: [low, high] (the content library's bands, by this tool's labels).</summary>
    public static readonly IReadOnlyDictionary<Difficulty, (double Low, double High)> Bands =
        DifficultyMeasure.Bands.ToDictionary(b => (Difficulty)(int)b.Key, b => b.Value);

    public static ChartMeasure Of(IReadOnlyList<PlacedNote> notes)
    {
        var player = notes.Where(n => n.Player).OrderBy(n => n.Ts).ToList();
        if (player.Count == 0)
        {
            return new ChartMeasure(0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0);
        }

        var measure = DifficultyMeasure.Of(player.Select(n => (n.Ts, n.Duration)));
        var holds = player.Where(n => n.Duration > 0).ToList();

        // Contour: consecutive notes of the melodic line whose pitch moves, and whether the lane moves the same way.
        var line = player.Where(n => n.Role == NoteRole.Line).ToList();
        var moves = 0;
        var following = 0;
        for (var i = 1; i < line.Count; i++)
        {
            var pitch = Math.Sign(line[i].Pitch - line[i - 1].Pitch);
            if (pitch == 0)
            {
                continue;
            }

            moves++;
            if (Math.Sign(line[i].Lane - line[i - 1].Lane) == pitch)
            {
                following++;
            }
        }

        // Jacks: the next strike after a note is on the same lane within 300 ms; stray ones are those whose pitch moved.
        var jacks = 0;
        var stray = 0;
        for (var i = 0; i < player.Count; i++)
        {
            var end = player[i].Ts + player[i].Duration;
            var next = player.Skip(i + 1).FirstOrDefault(n => n.Ts > player[i].Ts);
            if (next is not null && next.Ts - end < 300 && player.Any(n => n.Ts == next.Ts && n.Lane == player[i].Lane))
            {
                var again = player.First(n => n.Ts == next.Ts && n.Lane == player[i].Lane);
                jacks++;
                stray += again.Pitch != player[i].Pitch ? 1 : 0;
            }
        }

        return new ChartMeasure(
            measure.Score, measure.Density, measure.Peak, measure.ChordShare, measure.PatternShare, player.Count, holds.Count,
            holds.Count == 0 ? 0 : holds.Min(h => h.Duration), holds.Count == 0 ? 0 : holds.Max(h => h.Duration),
            moves == 0 ? 1 : (double)following / moves, moves, jacks, stray);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"measure {Score:F2} (density {Density:F2}/s, peak {Peak:F1}/s, chords {ChordShare:P0}, patterns {PatternShare:P0}); {Notes} player notes, {Holds} holds {ShortestHoldMs}-{LongestHoldMs} ms, contour {ContourShare:P0} of {ContourMoves} moves, {Jacks} jacks ({StrayJacks} where the pitch moved)");
}
