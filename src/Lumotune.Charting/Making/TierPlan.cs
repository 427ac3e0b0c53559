using Lumotune.Content.Catalogue;

namespace Lumotune.Charting.Making;

/// <summary>
/// One tier's way of charting a song. <see cref="MinGapMs"/> (the least time between line notes),
/// <see cref="MaxBurst"/> (how many notes in a row may come quicker than 150 ms) and <see cref="MaxPlace"/>
/// (how far off the beat a note may fall) are what calibration varies; the rest is the tier's character:
/// keys down at once, how long a note must ring to be held (<see cref="MinHoldBeats"/>: the easy tiers hold only
/// the long ones), chords on accents (at most <see cref="ChordsPerPhrase"/> in a two-bar phrase, and from Expert
/// on the beat), taps under holds, and the scroll speed.
/// </summary>
internal sealed record TierPlan(StageDifficulty Difficulty, int MinGapMs, int MaxBurst, int MaxPlace, int MaxKeys, bool StrongChords, bool PlainChords, bool TapsUnderHold, bool BeatChords, int ChordsPerPhrase, double MinHoldBeats, float Speed)
{
    /// <summary>The settings tried for a tier, from the sparsest to the busiest.</summary>
    public static IEnumerable<TierPlan> Candidates(StageDifficulty difficulty)
    {
        var (widest, narrowest, bursts, places, keys, strong, plain, under, beatChords, chordsPerPhrase, holdBeats, speed) = difficulty switch
        {
            StageDifficulty.Easy => (3000, 300, new[] { 1 }, new[] { 0, 1, 2 }, 1, false, false, false, new[] { false }, 0, 1.5, 1.0f),
            StageDifficulty.Normal => (1600, 100, [1, 2], [1, 2, 3], 1, false, false, false, [false], 0, 1.25, 1.15f),
            StageDifficulty.Hard => (500, 70, [1, 2, 3], [1, 2, 3], 2, true, false, false, [false], 1, 0.0, 1.35f),
            StageDifficulty.Expert => (350, 60, [1, 2, 3, 4], [2, 3], 2, true, true, true, [false, true], 3, 0.0, 1.55f),
            _ => (260, 50, new[] { 2, 4, 99 }, new[] { 2, 3 }, 3, true, true, true, new[] { false, true }, int.MaxValue, 0.0, 1.8f),
        };
        foreach (var onBeat in beatChords)
        {
            foreach (var place in places)
            {
                foreach (var burst in bursts)
                {
                    for (var gap = (double)widest; gap >= narrowest; gap *= 0.88)
                    {
                        yield return new TierPlan(difficulty, (int)gap, burst, place, keys, strong, plain, under, onBeat, chordsPerPhrase, holdBeats, speed);
                    }
                }
            }
        }
    }
}
