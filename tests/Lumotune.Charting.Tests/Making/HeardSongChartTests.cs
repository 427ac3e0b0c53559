/*
 * Runs the demo songs from decoded audio through SongCharter's analysis and charting in one call,
 * then checks the tiers, the holds and the reported progress. Songs are charted in parallel first
 * and examined one after another afterwards. Recorder collects the progress values of one song,
 * and a second test covers cancellation.
 */
using System.Globalization;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;
using Xunit.Abstractions;

namespace Lumotune.Charting.Tests.Making;

/// <summary>The whole way a player's song goes: the demo songs as decoded audio, analysed and charted by the facade.</summary>
public sealed class HeardSongChartTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_demo_song_charts_in_five_ordered_tiers_that_pass_the_chart_checks()
    {
        // Charting runs in parallel, and AsOrdered keeps the results in catalogue order. Each song
        // gets its own list because List is not safe for writes from several threads.
        var results = DemoSongs.All.AsParallel().AsOrdered().Select(song =>
        {
            var reports = new List<double>();
            var generated = SongCharter.Chart(song.Pcm, new Recorder(reports));
            return (song, generated, reports);
        }).ToList();

        // The figures of all songs are written before the first assertion on them, so a failing
        // song still leaves the full table to compare.
        foreach (var (song, generated, _) in results)
        {
            var a = generated.Analysis;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{song.Sid}: {a.Tempo:F1} bpm, {a.Onsets.Count} onsets, {a.Sustains.Count} sustains, {a.Sections.Count} sections; ") + string.Join(" | ", generated.Charts.Select(c => string.Create(CultureInfo.InvariantCulture,
                $"{c.Difficulty} {c.Measure.Score:F1} ({DifficultyMeasure.Classify(c.Measure.Score)?.ToString() ?? "-"}, {c.Document.Actions!.Count} notes, {c.Document.Actions.Count(a => a.IsHold)} holds)"))));
        }

        foreach (var (song, generated, reports) in results)
        {
            Assert.Equal(Enum.GetValues<StageDifficulty>(), generated.Charts.Select(c => c.Difficulty));
            var lengthMs = (int)(song.Pcm.Duration * 1000);
            foreach (var chart in generated.Charts)
            {
                Assert.Empty(ChartRules.Check(chart.Document, "chart.json", lengthMs));

                // Holds come from the sustained notes the analysis heard.
                Assert.True(generated.Analysis.Sustains.Count < 3 || chart.Document.Actions!.Any(a => a.IsHold), $"{song.Sid} {chart.Difficulty}: no holds");
            }

            for (var i = 1; i < generated.Charts.Count; i++)
            {
                Assert.True(generated.Charts[i].Measure.Score > generated.Charts[i - 1].Measure.Score, $"{song.Sid}: {generated.Charts[i].Difficulty} is not harder than {generated.Charts[i - 1].Difficulty}");
            }

            // Progress climbs from the analysis to the finished charts and ends at 1.
            Assert.True(reports.Zip(reports.Skip(1)).All(p => p.Second >= p.First), $"{song.Sid}: progress went back");
            // An empty list would throw here, so at least one report is required.
            Assert.Equal(1, reports[^1]);
        }
    }

    [Fact]
    public void A_cancelled_charting_stops_with_the_cancellation()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelling before the call keeps the test free of timing. ThrowsAny also accepts derived
        // exceptions such as TaskCanceledException.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => SongCharter.Chart(DemoSongs.All[0].Pcm, cancellationToken: cancel.Token));
    }

    /// <summary>
    /// Progress&lt;T&gt; would post its callbacks to a synchronization context or the thread pool,
    /// where they could arrive late or out of order. This one appends during the call, which the
    /// check for climbing values needs.
    /// </summary>
    private sealed class Recorder(List<double> reports) : IProgress<double>
    {
        public void Report(double value) => reports.Add(value);
    }
}
