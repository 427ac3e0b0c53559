/*
 * Runs SongAnalyzer on synthetic songs whose tempo, first beat and note times are known, and
 * measures how closely the analysis recovers them. SyntheticSong supplies the audio and the true
 * note starts, and OnsetScore turns matched onsets into precision, recall and F1. Other tests feed
 * unusable audio and expect a SongAnalysisException naming the problem. The last ones watch
 * progress and cancellation through a progress object that calls back on the analysing thread.
 */
using Lumotune.Charting.Analysis;

namespace Lumotune.Charting.Tests;

public sealed class SongAnalyzerTests
{
    /// <summary>
    /// Distance in seconds from a phase to the nearest true beat, so a phase just before a beat
    /// counts as close. The second modulo keeps negative differences in range. At 100 BPM the
    /// period is 0.6 s: a phase of 0.1 against a first beat of 0.2 gives -0.1, then 0.5, and the
    /// result is 0.1.
    /// </summary>
    private static double PhaseError(double phase, double bpm, double firstBeat)
    {
        var period = 60 / bpm;
        var offset = ((phase - firstBeat) % period + period) % period;
        return Math.Min(offset, period - offset);
    }

    [Theory]
    [InlineData(100, 0.137, 44100)]
    [InlineData(128, 0.402, 48000)]
    [InlineData(84, 0.25, 22050)]
    public void A_song_written_here_is_heard_as_written(double bpm, double firstBeat, int rate)
    {
        var song = SyntheticSong.Make(bpm, firstBeat, sampleRate: rate);
        var analysis = SongAnalyzer.Analyze(song.Pcm);

        // Half a percent is 0.64 BPM at 128, so a tempo heard at half or double speed fails.
        Assert.InRange(Math.Abs(analysis.Tempo - bpm) / bpm, 0, 0.005);
        Assert.InRange(PhaseError(analysis.BeatPhase, bpm, firstBeat), 0, 0.010);
        var score = OnsetScore.Of(analysis.Onsets.Select(o => o.Time).ToList(), song.NoteStarts, 0.05);
        Assert.True(score.F1 >= 0.9, $"onset F1 {score.F1:0.000} (precision {score.Precision:0.000}, recall {score.Recall:0.000})");
        // Neighbouring beats may drift by a tenth of a period, 0.54 to 0.66 s at 100 BPM. A
        // skipped or doubled beat falls outside.
        Assert.All(analysis.Beats.Zip(analysis.Beats.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 0.9 * 60 / bpm, 1.1 * 60 / bpm));
        Assert.NotEmpty(analysis.Downbeats);
        // Assert.Subset takes the superset first. The sets compare doubles exactly, so each
        // downbeat must equal a beat time to the last bit.
        Assert.Subset(analysis.Beats.ToHashSet(), analysis.Downbeats.ToHashSet());
        Assert.Equal(0, analysis.Sections[0].Start);
        Assert.Equal(analysis.Duration, analysis.Sections[^1].End, 6);
    }

    [Fact]
    public void A_quiet_master_is_heard_like_a_loud_one()
    {
        var loud = SongAnalyzer.Analyze(SyntheticSong.Make(110, 0.2).Pcm);
        // A gain of 0.01 is 40 dB quieter. The seed is the same, so tune and snare noise differ
        // only in level.
        var quiet = SongAnalyzer.Analyze(SyntheticSong.Make(110, 0.2, gain: 0.01f).Pcm);

        Assert.Equal(loud.Tempo, quiet.Tempo, 3);
        Assert.Equal(loud.Onsets.Count, quiet.Onsets.Count);
    }

    [Fact]
    public void Onset_pitches_follow_the_tune()
    {
        var song = SyntheticSong.Make(100, 0.1);
        var analysis = SongAnalyzer.Analyze(song.Pcm);

        // Every pitched onset lies in the tune's range (G4 to G5): no octave slips.
        var pitched = analysis.Onsets.Where(o => !float.IsNaN(o.Pitch)).ToList();
        // NaN marks an onset without a pitch, and up to a tenth of the onsets may be so.
        Assert.True(pitched.Count >= analysis.Onsets.Count * 0.9, $"{pitched.Count} of {analysis.Onsets.Count} onsets have a pitch");
        Assert.All(pitched, o => Assert.InRange(o.Pitch, 67, 79));
    }

    [Fact]
    public void A_quiet_bell_run_over_a_loud_pad_is_heard()
    {
        // The bell plays the pad's own chord tones: the pad's harmonics bury its fundamental, its other partials are its own.
        var song = SyntheticSong.BellOverPad(150);
        var heard = SongAnalyzer.Analyze(song.Pcm);
        // A second run with an infinite BellRise serves as the baseline. The recall gap of at
        // least 0.15 required below shows that the setting does real work on this song.
        var deaf = SongAnalyzer.Analyze(song.Pcm, new MelodyOnsets.Settings() with { BellRise = float.PositiveInfinity });

        var score = OnsetScore.Of(heard.Onsets.Select(o => o.Time).ToList(), song.NoteStarts, 0.05);
        var without = OnsetScore.Of(deaf.Onsets.Select(o => o.Time).ToList(), song.NoteStarts, 0.05);
        var said = $"onset F1 {score.F1:0.000} (precision {score.Precision:0.000}, recall {score.Recall:0.000}); recall {without.Recall:0.000} without the bell's partials";
        Assert.InRange(Math.Abs(heard.Tempo - 150) / 150, 0, 0.005);
        Assert.True(score.F1 >= 0.8 && score.Precision >= 0.95, said);
        Assert.True(score.Recall >= without.Recall + 0.15, said);
    }

    /// <summary>
    /// Several rows break more than one limit and so fix the order of the checks. The 21 minutes
    /// are all zeros yet must be TooLong, not Silent. Two million samples at 1 MHz last only 2 s
    /// yet must be refused for their rate.
    /// </summary>
    public static TheoryData<string, MonoPcm, SongAnalysisProblem> BadSongs()
    {
        var nan = SyntheticSong.Make(100, 0.1).Pcm;
        // One bad sample in an otherwise good song is enough for refusal. Each Make call builds
        // its own array, so the two damaged songs do not affect each other.
        nan.Samples[nan.Samples.Length / 2] = float.NaN;
        var infinite = SyntheticSong.Make(100, 0.1).Pcm;
        infinite.Samples[1000] = float.PositiveInfinity;
        return new TheoryData<string, MonoPcm, SongAnalysisProblem>
        {
            { "silence", new MonoPcm(new float[44100 * 30], 44100), SongAnalysisProblem.Silent },
            { "near silence", new MonoPcm(Enumerable.Repeat(1e-5f, 44100 * 30).ToArray(), 44100), SongAnalysisProblem.Silent },
            { "19 seconds", SyntheticSong.Make(100, 0.1, seconds: 19).Pcm, SongAnalysisProblem.TooShort },
            { "nothing", new MonoPcm([], 44100), SongAnalysisProblem.TooShort },
            { "21 minutes", new MonoPcm(new float[8000 * 60 * 21], 8000), SongAnalysisProblem.TooLong },
            { "a sample that is not a number", nan, SongAnalysisProblem.DamagedSamples },
            { "an infinite sample", infinite, SongAnalysisProblem.DamagedSamples },
            { "no sample rate", new MonoPcm(new float[1000], 0), SongAnalysisProblem.UnsupportedSampleRate },
            { "a sample rate no song has", new MonoPcm(new float[2_000_000], 1_000_000), SongAnalysisProblem.UnsupportedSampleRate },
        };
    }

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void A_song_that_cannot_be_used_is_refused_with_a_message(string why, MonoPcm pcm, SongAnalysisProblem problem)
    {
        var error = Assert.Throws<SongAnalysisException>(() => SongAnalyzer.Analyze(pcm));

        Assert.Equal(problem, error.Problem);
        Assert.False(string.IsNullOrWhiteSpace(error.Message), why);
        Assert.EndsWith(".", error.Message);
    }

    [Fact]
    public void Noise_is_analysed_or_refused_but_never_crashes()
    {
        // The fixed seed keeps the noise the same on each run, so a failure can be repeated.
        var random = new Random(3);
        var noise = new float[44100 * 25];
        for (var i = 0; i < noise.Length; i++)
        {
            noise[i] = (float)((random.NextDouble() * 2) - 1) * 0.3f;
        }

        var outcome = Record.Exception(() => SongAnalyzer.Analyze(new MonoPcm(noise, 44100)));

        // Either a result or the analyzer's own refusal is accepted; another exception type fails
        // and is printed in full.
        Assert.True(outcome is null or SongAnalysisException, outcome?.ToString());
    }

    [Fact]
    public void Progress_rises_to_one()
    {
        var reports = new List<double>();
        SongAnalyzer.Analyze(SyntheticSong.Make(100, 0.1).Pcm, new SynchronousProgress(reports.Add));

        Assert.NotEmpty(reports);
        // Equality with the sorted list allows repeated values but no step backwards.
        Assert.Equal(reports.Order(), reports);
        Assert.Equal(1.0, reports[^1]);
    }

    [Fact]
    public void A_cancelled_analysis_stops()
    {
        using var before = new CancellationTokenSource();
        before.Cancel();
        // ThrowsAny also accepts derived types such as TaskCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => SongAnalyzer.Analyze(SyntheticSong.Make(100, 0.1).Pcm, cancellationToken: before.Token));

        // Cancelled from the first progress report, while the analysis runs.
        using var during = new CancellationTokenSource();
        var reports = 0;
        Assert.ThrowsAny<OperationCanceledException>(() => SongAnalyzer.Analyze(
            SyntheticSong.Make(100, 0.1).Pcm,
            new SynchronousProgress(_ =>
            {
                reports++;
                during.Cancel();
            }),
            during.Token));
        // A second report would mean the analysis went on past the cancellation before looking at
        // the token.
        Assert.Equal(1, reports);
    }

    /// <summary>Reports on the analysing thread, so the test sees every report before the call returns.</summary>
    private sealed class SynchronousProgress(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
