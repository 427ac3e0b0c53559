/*
 * Charts the composed demo songs with SongCharter and checks the resulting tiers: their order by
 * difficulty, the staging of the duel, holds and chords, lanes against pitch, and outfit and
 * background changes. The theories run once per song id and take the play type and a ready
 * analysis from ComposedSongs, so a failure here points at the chart maker and not at the audio
 * analysis. ChartBuildSides tells the rival's notes from the player's. Timestamps in the charts
 * are in milliseconds, while the analysis is in seconds.
 */
using System.Globalization;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;
using Xunit.Abstractions;

namespace Lumotune.Charting.Tests.Making;

/// <summary>The five charts made of every demo song, from the notes the composer wrote.</summary>
public sealed class ChartMakerTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(Sids))]
    public void Every_tier_passes_the_chart_checks_and_the_tiers_are_ordered_by_the_measure(string sid)
    {
        var (playType, analysis) = ComposedSongs.Get(sid);
        var song = SongCharter.Chart(analysis, playType);
        // Enum.GetValues sorts by value, so this demands one chart per difficulty in rising order;
        // the comparison of neighbours below relies on that order.
        Assert.Equal(Enum.GetValues<StageDifficulty>(), song.Charts.Select(c => c.Difficulty));
        var lengthMs = (int)(analysis.Duration * 1000);
        foreach (var chart in song.Charts)
        {
            Assert.Empty(ChartRules.Check(chart.Document, "chart.json", lengthMs));
            // Measuring the finished document again must give the stored measure, which catches a
            // chart altered after it was measured.
            Assert.Equal(chart.Measure, DifficultyMeasure.Of(chart.Document, playType));
        }

        output.WriteLine(sid + ": " + string.Join(" | ", song.Charts.Select(c => string.Create(CultureInfo.InvariantCulture,
            $"{c.Difficulty} {c.Measure.Score:F1} ({DifficultyMeasure.Classify(c.Measure.Score)?.ToString() ?? "-"}, {c.Measure.Notes} notes)"))));
        for (var i = 1; i < song.Charts.Count; i++)
        {
            // The comparison is strict, so two tiers with equal scores fail as well.
            Assert.True(song.Charts[i].Measure.Score > song.Charts[i - 1].Measure.Score, $"{song.Charts[i].Difficulty} is not harder than {song.Charts[i - 1].Difficulty}");
        }
    }

    [Theory]
    [MemberData(nameof(Sids))]
    public void The_duel_is_staged_rival_calls_player_answers_between_the_start_and_end_marks(string sid)
    {
        var (playType, analysis) = ComposedSongs.Get(sid);
        foreach (var chart in SongCharter.Chart(analysis, playType).Charts)
        {
            var doc = chart.Document;
            var actions = doc.Actions!;
            var ambients = doc.Ambients!;
            Assert.Equal((0, 0), (ambients[0].Ts, ambients[0].BgmTimeLineType));
            Assert.Equal(1, ambients[^1].BgmTimeLineType);
            // The end mark must come after the release of the last hold, not just after the last
            // strike: a hold at 1000 lasting 500 needs a mark later than 1500.
            Assert.True(ambients[^1].Ts > actions.Max(a => a.Ts + a.Duration));
            Assert.Single(ambients, a => a.BgmTimeLineType == 0);
            Assert.Single(ambients, a => a.BgmTimeLineType == 1);
            // Two events at the same timestamp fail too. The search for the next turn below takes
            // the first later event in list order, so it needs this ordering.
            Assert.True(ambients.Zip(ambients.Skip(1)).All(p => p.First.Ts < p.Second.Ts), "events are not strictly ascending");

            // Both sides play; the camera turns to the boss and to the boy-friend; outfits and background change.
            Assert.Contains(actions, a => a.HitType == ChartBuildSides.Rival(playType));
            Assert.Contains(actions, a => DifficultyMeasure.IsPlayerNote(a.HitType, playType));
            Assert.Contains(ambients, a => a.CameraTurnType == 1);
            Assert.Contains(ambients, a => a.CameraTurnType == 2);
            // One event must switch the background and both duellists to variant 1 together while
            // GfIndex is 0. The next check wants background 0 again later; Ts > 0 keeps the
            // opening event from satisfying it.
            Assert.Contains(ambients, a => a.BackgroundIndex == 1 && a.BfIndex == 1 && a.BossIndex == 1 && a.GfIndex == 0);
            Assert.Contains(ambients, a => a.BackgroundIndex == 0 && a.Ts > 0);

            // The camera turns a beat before a phrase; from the phrase's start to the next turn only that side plays.
            var beatMs = 60000 / doc.Bpm;
            var turns = ambients.Where(a => a.CameraTurnType is 1 or 2).ToList();
            foreach (var turn in turns)
            {
                // Any event with a camera value of 0 or more ends the phrase, so a value of 0 does
                // as well; negative values are passed over. After the last turn there is no such
                // event, and int.MaxValue lets the phrase run to the end of the chart.
                var next = ambients.FirstOrDefault(a => a.Ts > turn.Ts && a.CameraTurnType >= 0)?.Ts ?? int.MaxValue;
                var rivalCamera = playType == PlayType.Boss ? 2 : 1;
                // The beat between the turn and the phrase is left out, because the other side may
                // still be finishing there. At 120 bpm a turn at 4000 is checked from 4500 on.
                var inside = actions.Where(a => a.Ts >= turn.Ts + beatMs && a.Ts < next).ToList();
                // The chained == compares two truths: the camera is on the rival, and the note is
                // the rival's. Both true or both false passes, so a player's note under the
                // rival's camera fails, and so does the reverse.
                Assert.All(inside, a => Assert.True(turn.CameraTurnType == rivalCamera == (a.HitType == ChartBuildSides.Rival(playType)), $"{chart.Difficulty}: turn {turn.CameraTurnType} at {turn.Ts}, note at {a.Ts} of {a.HitType}, next {next}"));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sids))]
    public void Holds_sit_on_sustained_notes_and_chords_come_from_hard_up_within_the_keys_a_tier_allows(string sid)
    {
        var (playType, analysis) = ComposedSongs.Get(sid);
        foreach (var chart in SongCharter.Chart(analysis, playType).Charts)
        {
            var actions = chart.Document.Actions!;
            var holds = actions.Where(a => a.IsHold).ToList();
            Assert.NotEmpty(holds);
            // A hold may start up to 50 ms away from its sustained note and may end early, but it
            // may outlast the note by no more than 1 ms, which leaves room for rounding to whole
            // milliseconds.
            Assert.All(holds, h => Assert.Contains(analysis.Sustains, s => Math.Abs((s.Start * 1000) - h.Ts) <= 50 && h.Ts + h.Duration <= (s.End * 1000) + 1));

            var maxKeys = chart.Difficulty switch { StageDifficulty.Easy or StageDifficulty.Normal => 1, StageDifficulty.Insane => 3, _ => 2 };
            var player = actions.Where(a => DifficultyMeasure.IsPlayerNote(a.HitType, playType)).ToList();
            foreach (var a in actions)
            {
                // Counts the notes struck at this moment, this one included, plus earlier holds
                // still down. The release moment counts as down: a hold at 1000 lasting 500 adds a
                // key at 1500 but not at 1501. Both sides' notes are counted together.
                var down = actions.Count(b => b.Ts == a.Ts || (b.IsHold && b.Ts < a.Ts && a.Ts <= b.Ts + b.Duration));
                Assert.True(down <= maxKeys, $"{chart.Difficulty}: {down} keys down at {a.Ts}");
            }

            if (chart.Difficulty >= StageDifficulty.Hard)
            {
                Assert.Contains(player, a => player.Count(b => b.Ts == a.Ts) > 1);
            }

            // A held lane is not struck again until the hold is let go (the autoplay and a player both need it).
            foreach (var h in holds)
            {
                // Both ends are inclusive, so a strike in the same lane at the very millisecond of
                // release fails.
                Assert.DoesNotContain(actions, a => a != h && a.Key == h.Key && a.Ts >= h.Ts && a.Ts <= h.Ts + h.Duration);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sids))]
    public void Lanes_follow_the_pitch_contour_of_the_line(string sid)
    {
        var (playType, analysis) = ComposedSongs.Get(sid);
        var allMoves = 0;
        // Keys are rounded to milliseconds to match chart timestamps. ToDictionary throws on a
        // repeated key, which can't happen here since ComposedSongs keeps onsets at least 20 ms
        // apart. Drum hits carry NaN as pitch and are left out.
        var pitchAt = analysis.Onsets.Where(o => float.IsFinite(o.Pitch)).ToDictionary(o => (int)Math.Round(o.Time * 1000), o => o.Pitch);
        foreach (var chart in SongCharter.Chart(analysis, playType).Charts)
        {
            // The line: neighbouring moments struck alone and not under a hold (chords and taps under holds are placed around it).
            var actions = chart.Document.Actions!;
            var moments = actions.GroupBy(a => a.Ts).OrderBy(g => g.Key).ToList();
            bool Alone(IGrouping<int, ChartAction> m) => m.Count() == 1 && !actions.Any(h => h.IsHold && h.Ts < m.Key && m.Key <= h.Ts + h.Duration);
            var moves = 0;
            var following = 0;
            for (var i = 1; i < moments.Count; i++)
            {
                if (!Alone(moments[i]) || !Alone(moments[i - 1]))
                {
                    continue;
                }

                var (a, b) = (moments[i - 1].Single(), moments[i].Single());
                // A pair is skipped when the side changes, when either note has no known pitch, or
                // when the pitch repeats, since none of these gives a direction to follow.
                if (a.HitType != b.HitType || !pitchAt.TryGetValue(b.Ts, out var p) || !pitchAt.TryGetValue(a.Ts, out var q) || p == q)
                {
                    continue;
                }

                moves++;
                // Only the direction is compared, not the distance. From pitch 60 to 64, key 1 to
                // 2 follows; staying on key 1 gives sign 0 and counts as a miss.
                following += Math.Sign(b.Key - a.Key) == Math.Sign(p - q) ? 1 : 0;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{sid} {chart.Difficulty}: {following}/{moves} lane moves follow the pitch"));
            // A tier with no usable moves passes here as 0 of 0, which is why the total over the
            // tiers is checked after the loop.
            Assert.True(following >= 0.8 * moves, $"{chart.Difficulty}: only {following} of {moves} lane moves follow the pitch");
            allMoves += moves;
        }

        Assert.True(allMoves > 50, $"only {allMoves} pitched moves between single notes");
    }

    [Fact]
    public void Outfits_and_backgrounds_change_only_among_the_variants_the_stage_has()
    {
        var (playType, analysis) = ComposedSongs.Get("lt08");
        IEnumerable<ChartAmbient> Events(StageLook look) => SongCharter.Chart(analysis, playType, look: look).Charts.SelectMany(c => c.Document.Ambients!);

        // With a single variant of everything, events after time zero must carry -1 in all four
        // indexes, meaning no change.
        Assert.All(Events(new StageLook(1, 1)), e => Assert.True(e.Ts == 0 || (e.BfIndex, e.GfIndex, e.BossIndex, e.BackgroundIndex) == (-1, -1, -1, -1)));
        var three = Events(new StageLook(1, 3)).ToList();
        Assert.All(three, e => Assert.True(e.Ts == 0 || e.BfIndex == -1));
        // With three backgrounds and one outfit, the backgrounds must all turn up across the tiers
        // and no index may reach 3.
        Assert.Equal([0, 1, 2], three.Where(e => e.BackgroundIndex >= 0).Select(e => e.BackgroundIndex).Distinct().Order());
        // Two bf outfits beside one boss outfit give one outfit variant, while the two backgrounds
        // count in full. A missing configuration gives one of each.
        Assert.Equal(new StageLook(1, 2), StageLook.Of(new GameConfigure { BfList = ["a", "b"], BossList = ["c"], BgList = ["d", "e"] }));
        Assert.Equal(new StageLook(1, 1), StageLook.Of(null));
    }

    /// <summary>
    /// MemberData looks the name up on this class, so the shared list is passed on from here.
    /// </summary>
    public static TheoryData<string> Sids() => ComposedSongs.Sids();
}

/// <summary>Whose notes are the rival's, by play type.</summary>
internal static class ChartBuildSides
{
    /// <summary>
    /// Hit type 2 is the rival's when the player plays the boss, and 1 for other play types. The
    /// camera check above uses the same numbers for its turns.
    /// </summary>
    public static int Rival(PlayType playType) => playType == PlayType.Boss ? 2 : 1;
}
