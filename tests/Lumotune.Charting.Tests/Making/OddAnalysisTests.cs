/*
 * Feeds hand-made analyses with missing, extreme or disordered values to SongCharter. Analysis
 * builds one regular 60 second song and bends a part of it according to the case name, and the
 * theory then expects five valid charts of rising difficulty. A song without onsets is the
 * exception: it must be refused with a SongAnalysisException.
 */
using Lumotune.Charting.Analysis;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Charting.Tests.Making;

/// <summary>Analyses at the edges of what a song can give: the charts still pass the checks and rise in difficulty, or the song is refused in words.</summary>
public sealed class OddAnalysisTests
{
    private const double Seconds = 60;

    /// <summary>
    /// These names are the keys of the switch in Analysis. A name without an arm there falls to the
    /// default and silently tests overlapping sections, so add both together.
    /// </summary>
    public static TheoryData<string> Cases() => ["no beats or sections", "no pitch heard", "one note a bar", "notes past the end", "a hold to the end", "tempo out of range", "every onset at once", "sections overlapping"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Odd_analyses_give_checked_ordered_charts(string kind)
    {
        var song = SongCharter.Chart(Analysis(kind), PlayType.Bf);
        Assert.Equal(5, song.Charts.Count);
        foreach (var chart in song.Charts)
        {
            Assert.Empty(ChartRules.Check(chart.Document, "chart.json", (int)(Seconds * 1000)));
        }

        // On failure the message lists the scores, which shows the tiers that are out of order.
        Assert.True(song.Charts.Zip(song.Charts.Skip(1)).All(p => p.Second.Measure.Score > p.First.Measure.Score),
            string.Join(", ", song.Charts.Select(c => c.Measure.Score)));
    }

    [Fact]
    public void An_analysis_without_onsets_is_refused_in_words()
    {
        // Length and tempo are ordinary here, but the song has no onsets to make notes from.
        var empty = new SongAnalysis(Seconds, 120, 0, [], [], [], [], []);
        var refusal = Assert.Throws<SongAnalysisException>(() => SongCharter.Chart(empty));
        Assert.Equal(SongAnalysisProblem.NoRhythm, refusal.Problem);
        Assert.Contains("No notes", refusal.Message);
    }

    private static SongAnalysis Analysis(string kind)
    {
        var beat = 0.5;
        // Half a second a beat is 120 bpm, so 60 seconds give 120 beats and, at four to the bar,
        // 30 downbeats two seconds apart.
        var beats = Enumerable.Range(0, (int)(Seconds / beat)).Select(i => i * beat).ToList();
        var downbeats = beats.Where((_, i) => i % 4 == 0).ToList();
        // Two onsets a beat give 240 in all. Strength cycles through seven steps from 0.3 to 1,
        // and pitch stays within 60 to 71: onset 5 has 60 + 25 % 12 = 61.
        var onsets = beats.SelectMany(b => new[] { b, b + 0.25 }).Select((t, i) => new Onset(t, 0.3f + (0.7f * (i % 7) / 6), 60 + (i * 5 % 12))).ToList();
        // A held note of 1.2 seconds starts on every third downbeat, at 0, 6, 12 and so on up to
        // 54.
        var sustains = downbeats.Where((_, i) => i % 3 == 0).Select(t => new SustainedNote(t, t + 1.2, 64)).ToList();
        var sections = new List<Section> { new(0, 20, 1), new(20, 40, 2), new(40, Seconds, 1.5f) };
        // The added notes go at the end of the list, so those cases are also out of time order: -1
        // and NaN follow 65 seconds, and the tripled onsets jump back to zero twice. The hold to
        // the end starts at 59.5 and runs to 70, ten seconds past the song.
        return kind switch
        {
            "no beats or sections" => new SongAnalysis(Seconds, 120, 0.1, [], [], onsets, sustains, []),
            "no pitch heard" => new SongAnalysis(Seconds, 120, 0, beats, downbeats, [.. onsets.Select(o => o with { Pitch = float.NaN })], sustains, sections),
            "one note a bar" => new SongAnalysis(Seconds, 120, 0, beats, downbeats, [.. downbeats.Select(t => new Onset(t, 1, 60))], [], sections),
            "notes past the end" => new SongAnalysis(Seconds, 120, 0, beats, downbeats, [.. onsets, new Onset(Seconds + 5, 1, 60), new Onset(-1, 1, 60), new Onset(double.NaN, 1, 60)], [.. sustains, new SustainedNote(Seconds - 0.2, Seconds + 4, 60)], sections),
            "a hold to the end" => new SongAnalysis(Seconds, 120, 0, beats, downbeats, [.. onsets, new Onset(Seconds - 0.5, 1, 60)], [new SustainedNote(Seconds - 0.5, Seconds + 10, 60)], sections),
            "tempo out of range" => new SongAnalysis(Seconds, 0, double.NaN, [], [], onsets, sustains, sections),
            "every onset at once" => new SongAnalysis(Seconds, 120, 0, beats, downbeats, [.. onsets, .. onsets, .. onsets], sustains, sections),
            _ => new SongAnalysis(Seconds, 120, 0, beats, downbeats, onsets, sustains, [new(0, 40, 1), new(10, 50, 3), new(30, Seconds, 2)]),
        };
    }
}
