using Lumotune.DemoGen.Stages;

namespace Lumotune.DemoGen.Charts;

/// <summary>What a note of the chart is to the music.</summary>
internal enum NoteRole
{
    /// <summary>The melodic line: the lead, or the arpeggio where the lead rests; its lanes follow the pitch.</summary>
    Line,

    /// <summary>A second or third key struck with a line note on an accent.</summary>
    ChordPartner,

    /// <summary>A tap on another lane while a line note is held (the arpeggio or the bass under it).</summary>
    UnderHold,
}

/// <summary>A chart note before it is written: where and when, whose, and the pitch it was made from.</summary>
internal sealed record PlacedNote(int Ts, int Duration, int Lane, bool Player, int HitType, int Pitch, NoteRole Role);

/// <summary>
/// One difficulty's way of charting a song. <see cref="MinGapMs"/>, <see cref="MaxBurst"/> (how many notes in a
/// row may follow each other faster than <see cref="ChartMeasure.BurstMs"/>) and <see cref="MaxPriority"/> are what
/// calibration varies; the rest is the tier's character: how many keys may be down at once, whether
/// accents become chords, whether taps may fall under a hold, and the scroll speed.
/// </summary>
internal sealed record ChartPlan(int MinGapMs, int MaxBurst, int MaxPriority, int MaxKeys, bool ChordsOnStrongAccents, bool ChordsOnPlainAccents, bool TapsUnderHold, bool ChorusFills, float Speed)
{
    /// <summary>The density settings tried for a tier; calibration keeps the one nearest the middle of the tier's band.</summary>
    public static IEnumerable<ChartPlan> Candidates(Difficulty difficulty)
    {
        var (widest, narrowest, bursts, priorities, fillChoices, keys, strong, plain, under, speed) = difficulty switch
        {
            Difficulty.Easy => (1000, 350, new[] { 1 }, new[] { 0, 1 }, new[] { false }, 1, false, false, false, 1.0f),
            Difficulty.Normal => (700, 170, [1], [1, 2], [false, true], 1, false, false, false, 1.15f),
            Difficulty.Hard => (450, 120, [1, 2], [1, 2, 3], [false, true], 2, true, false, false, 1.35f),
            Difficulty.Expert => (320, 85, [1, 2, 3, 4], [2, 3], [true, false], 2, true, true, true, 1.55f),
            _ => (250, 60, new[] { 2, 3, 4, 6, 99 }, new[] { 2, 3 }, new[] { true, false }, 3, true, true, true, 1.8f),
        };
        foreach (var fills in fillChoices)
        {
            foreach (var priority in priorities)
            {
                foreach (var burst in bursts)
                {
                    for (var gap = (double)widest; gap >= narrowest; gap *= 0.9)
                    {
                        yield return new ChartPlan((int)gap, burst, priority, keys, strong, plain, under, fills, speed);
                    }
                }
            }
        }
    }
}
