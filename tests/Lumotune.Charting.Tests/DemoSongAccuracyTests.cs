using System.Globalization;
using System.Text;
using Lumotune.Charting.Analysis;
using Xunit.Abstractions;

namespace Lumotune.Charting.Tests;

/// <summary>The analysis heard against what the demo songs' composer wrote: every song must pass.</summary>
public sealed class DemoSongAccuracyTests(ITestOutputHelper output)
{
    private const double Tolerance = 0.05;

    /// <summary>
    /// The onset F1 every song must keep: the melody detector reaches 0.907 to 0.987 (0.93 on average); the lowest
    /// are lt01, lt08 and lt11, where drum hits on the grid and a shuffle's quiet triplets still cost a few notes.
    /// </summary>
    private const double OnsetF1Floor = 0.90;

    /// <summary>
    /// The share of onsets heard at a written note whose pitch is that note's (across the demo songs; 0.61 is
    /// reached). Most misses are an octave off, where a chord struck with the note fills the octave below.
    /// </summary>
    private const double PitchFloor = 0.59;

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
            var holds = OnsetScore.Of(analysis.Sustains.Select(h => h.Start).ToList(), song.HeldStarts, Tolerance);
            var pitch = PitchScore(analysis, song);
            return (song, analysis, score, tempoError, phaseError, holds, pitch);
        }).ToList();

        var table = new StringBuilder();
        table.AppendLine("| song | F1 | precision | recall | tempo (true) | tempo error | phase error | pitch right | held notes found |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (song, analysis, score, tempoError, phaseError, holds, pitch) in rows)
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"| {song.Sid} {song.Title} | {score.F1:0.000} | {score.Precision:0.000} | {score.Recall:0.000} | {analysis.Tempo:0.00} ({song.Bpm}) | {tempoError * 100:0.000} % | {phaseError * 1000:0.0} ms | {pitch.Right}/{pitch.Heard} | {holds.Hits}/{holds.Reference} ({holds.Detected} sustains) |");
        }

        var pitchShare = (double)rows.Sum(r => r.pitch.Right) / rows.Sum(r => r.pitch.Heard);
        table.AppendLine(CultureInfo.InvariantCulture, $"pitch right on {pitchShare:0.000} of the onsets heard at a written note");
        output.WriteLine(table.ToString());
        Assert.True(pitchShare >= PitchFloor, $"pitch right on {pitchShare:0.000} of the onsets at a note");
        Assert.All(rows, r =>
        {
            Assert.True(r.score.F1 >= OnsetF1Floor, $"{r.song.Sid}: onset F1 {r.score.F1:0.000}");
            Assert.True(r.tempoError <= 0.005, $"{r.song.Sid}: tempo {r.analysis.Tempo:0.00} for {r.song.Bpm}");
            Assert.True(r.phaseError <= 0.010, $"{r.song.Sid}: beat phase off by {r.phaseError * 1000:0.0} ms");
        });
    }

    /// <summary>Of the onsets within reach of a written note, how many carry the pitch of one of the notes there.</summary>
    private static (int Right, int Heard) PitchScore(SongAnalysis analysis, DemoSong song)
    {
        int right = 0, heard = 0;
        foreach (var onset in analysis.Onsets)
        {
            var near = song.MelodyNotes.Where(n => Math.Abs(n.Start - onset.Time) <= Tolerance).ToList();
            if (near.Count == 0)
            {
                continue;
            }

            heard++;
            if (near.Any(n => Math.Abs(n.Midi - onset.Pitch) < 0.5))
            {
                right++;
            }
        }

        return (right, heard);
    }
}
