using System.Globalization;
using Lumotune.DemoGen.Stages;

namespace Lumotune.DemoGen.Charts;

/// <summary>
/// How hard a chart plays, from the player's notes only:
/// <c>score = density + 0.5 × peak + 8 × chord share + 6 × pattern share</c>, where density is notes per second
/// from the first note to the end of the last, peak the most notes in any two-second window (per second),
/// chord share the part of the notes struck together with another, and pattern share the part that lands
/// under a held note or less than 150 ms after the previous moment (bursts, rolls, trills).
/// Each label owns a band of scores; the bands leave a gap between them, so neighbouring tiers never touch.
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
    public const int BurstMs = 150;
    public const double PeakWindowSeconds = 2.0;

    /// <summary>The score band of each label: [low, high]. Gaps between bands are the margin between tiers.</summary>
    public static readonly IReadOnlyDictionary<Difficulty, (double Low, double High)> Bands = new Dictionary<Difficulty, (double, double)>
    {
        [Difficulty.Easy] = (0, 2.8),
        [Difficulty.Normal] = (3.3, 5.5),
        [Difficulty.Hard] = (6.3, 8.8),
        [Difficulty.Expert] = (9.6, 12.5),
        [Difficulty.Insane] = (13.5, 30),
    };

    /// <summary>The label whose band holds <paramref name="score"/>, or null when it falls in a gap.</summary>
    public static Difficulty? Classify(double score)
    {
        foreach (var (difficulty, (low, high)) in Bands)
        {
            if (score >= low && score <= high)
            {
                return difficulty;
            }
        }

        return null;
    }

    public static ChartMeasure Of(IReadOnlyList<PlacedNote> notes)
    {
        var player = notes.Where(n => n.Player).OrderBy(n => n.Ts).ToList();
        if (player.Count == 0)
        {
            return new ChartMeasure(0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0);
        }

        var span = Math.Max(1, player.Max(n => n.Ts + n.Duration) - player[0].Ts) / 1000.0;
        var density = player.Count / span;

        var peakCount = 0;
        var windowMs = (int)(PeakWindowSeconds * 1000);
        for (int i = 0, j = 0; i < player.Count; i++)
        {
            while (player[j].Ts < player[i].Ts - windowMs + 1)
            {
                j++;
            }

            peakCount = Math.Max(peakCount, i - j + 1);
        }

        var peak = peakCount / PeakWindowSeconds;
        var byTime = player.GroupBy(n => n.Ts).ToDictionary(g => g.Key, g => g.Count());
        var chordNotes = player.Count(n => byTime[n.Ts] > 1);
        var moments = byTime.Keys.Order().ToList();
        var patterned = 0;
        foreach (var n in player)
        {
            var under = player.Any(h => h.Duration > 0 && h.Ts < n.Ts && n.Ts <= h.Ts + h.Duration);
            var index = moments.BinarySearch(n.Ts);
            var burst = index > 0 && n.Ts - moments[index - 1] < BurstMs;
            if (under || burst)
            {
                patterned++;
            }
        }

        var chordShare = (double)chordNotes / player.Count;
        var patternShare = (double)patterned / player.Count;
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

        var score = density + (0.5 * peak) + (8 * chordShare) + (6 * patternShare);
        return new ChartMeasure(
            score, density, peak, chordShare, patternShare, player.Count, holds.Count,
            holds.Count == 0 ? 0 : holds.Min(h => h.Duration), holds.Count == 0 ? 0 : holds.Max(h => h.Duration),
            moves == 0 ? 1 : (double)following / moves, moves, jacks, stray);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"measure {Score:F2} (density {Density:F2}/s, peak {Peak:F1}/s, chords {ChordShare:P0}, patterns {PatternShare:P0}); {Notes} player notes, {Holds} holds {ShortestHoldMs}-{LongestHoldMs} ms, contour {ContourShare:P0} of {ContourMoves} moves, {Jacks} jacks ({StrayJacks} where the pitch moved)");
}
