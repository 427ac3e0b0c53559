using System.Globalization;
using Lumotune.Content.Catalogue;

namespace Lumotune.Content.Charts;

/// <summary>
/// How hard a chart plays, from the player's notes only:
/// <c>score = density + 0.5 × peak + 8 × chord share + 6 × pattern share</c>, where density is notes per second
/// from the first note to the end of the last, peak the most notes in any two-second window (per second),
/// chord share the part of the notes struck together with another, and pattern share the part that lands
/// under a held note or less than 150 ms after the previous moment (bursts, rolls, trills).
/// Each difficulty owns a band of scores; the bands leave a gap between them, so neighbouring tiers never touch.
/// The demo catalogue is calibrated on it and generated charts are tiered by it.
/// </summary>
public sealed record DifficultyMeasure(double Score, double Density, double Peak, double ChordShare, double PatternShare, int Notes)
{
    public const int BurstMs = 150;
    public const double PeakWindowSeconds = 2.0;

    /// <summary>The score band of each difficulty: [low, high]. Gaps between bands are the margin between tiers.</summary>
    public static readonly IReadOnlyDictionary<StageDifficulty, (double Low, double High)> Bands = new Dictionary<StageDifficulty, (double, double)>
    {
        [StageDifficulty.Easy] = (0, 2.8),
        [StageDifficulty.Normal] = (3.3, 5.5),
        [StageDifficulty.Hard] = (6.3, 8.8),
        [StageDifficulty.Expert] = (9.6, 12.5),
        [StageDifficulty.Insane] = (13.5, 30),
    };

    public static readonly DifficultyMeasure Empty = new(0, 0, 0, 0, 0, 0);

    /// <summary>The difficulty whose band holds <paramref name="score"/>, or null when it falls in a gap.</summary>
    public static StageDifficulty? Classify(double score)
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

    /// <summary>The measure of a chart as played in <paramref name="playType"/>: the rival's notes do not count.</summary>
    public static DifficultyMeasure Of(ChartDocument chart, PlayType playType) =>
        Of((chart.Actions ?? []).Where(a => IsPlayerNote(a.HitType, playType)).Select(a => (a.Ts, a.IsHold ? a.Duration : 0)));

    /// <summary>Whether a note of this "hit_type" is the player's in a play of <paramref name="playType"/>; notes for both sides always are.</summary>
    public static bool IsPlayerNote(int hitType, PlayType playType) => playType switch
    {
        PlayType.Bf => hitType != 1,
        PlayType.Boss => hitType != 2,
        _ => true,
    };

    /// <summary>The measure of the player's notes, given as (time, hold length or 0) in ms.</summary>
    public static DifficultyMeasure Of(IEnumerable<(int Ts, int Duration)> playerNotes)
    {
        var player = playerNotes.OrderBy(n => n.Ts).ToList();
        if (player.Count == 0)
        {
            return Empty;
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
        var holds = player.Where(h => h.Duration > 0).ToList();
        var patterned = 0;
        foreach (var n in player)
        {
            var under = holds.Any(h => h.Ts < n.Ts && n.Ts <= h.Ts + h.Duration);
            var index = moments.BinarySearch(n.Ts);
            var burst = index > 0 && n.Ts - moments[index - 1] < BurstMs;
            if (under || burst)
            {
                patterned++;
            }
        }

        var chordShare = (double)chordNotes / player.Count;
        var patternShare = (double)patterned / player.Count;
        var score = density + (0.5 * peak) + (8 * chordShare) + (6 * patternShare);
        return new DifficultyMeasure(score, density, peak, chordShare, patternShare, player.Count);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"measure {Score:F2} (density {Density:F2}/s, peak {Peak:F1}/s, chords {ChordShare:P0}, patterns {PatternShare:P0}); {Notes} player notes");
}
