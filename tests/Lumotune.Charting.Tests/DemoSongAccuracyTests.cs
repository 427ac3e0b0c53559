using System.Globalization;
using System.Text;
using Lumotune.Charting.Analysis;
using Xunit.Abstractions;

namespace Lumotune.Charting.Tests;

/// <summary>The analysis heard against what the demo songs' composer wrote: every song must pass.</summary>
public sealed class DemoSongAccuracyTests(ITestOutputHelper output)
{
    private const double Tolerance = 0.05;

    [Fact]
    public void Every_demo_song_is_heard_as_written()
    {
        var rows = DemoSongs.All.AsParallel().AsOrdered().Select(song =>
        {
            var analysis = SongAnalyzer.Analyze(song.Pcm);
            var score = OnsetScore.Of(analysis.Onsets.Select(o => o.Time).ToList(), song.NoteStarts, Tolerance);
            var truePeriod = 60 / song.Bpm;
            var tempoError = Math.Abs(analysis.Tempo - song.Bpm) / song.Bpm;
            var offset = analysis.BeatPhase % truePeriod;
            var phaseError = Math.Min(offset, truePeriod - offset);
            return (song, analysis, score, tempoError, phaseError);
        }).ToList();

        var table = new StringBuilder();
        table.AppendLine("| song | F1 | precision | recall | tempo (true) | tempo error | phase error |");
        table.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var (song, analysis, score, tempoError, phaseError) in rows)
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"| {song.Sid} {song.Title} | {score.F1:0.000} | {score.Precision:0.000} | {score.Recall:0.000} | {analysis.Tempo:0.00} ({song.Bpm}) | {tempoError * 100:0.000} % | {phaseError * 1000:0.0} ms |");
        }

        output.WriteLine(table.ToString());
        Assert.All(rows, r =>
        {
            Assert.True(r.score.F1 >= 0.9, $"{r.song.Sid}: onset F1 {r.score.F1:0.000}");
            Assert.True(r.tempoError <= 0.005, $"{r.song.Sid}: tempo {r.analysis.Tempo:0.00} for {r.song.Bpm}");
            Assert.True(r.phaseError <= 0.010, $"{r.song.Sid}: beat phase off by {r.phaseError * 1000:0.0} ms");
        });
    }
}
