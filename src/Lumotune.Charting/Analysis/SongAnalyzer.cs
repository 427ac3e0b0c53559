namespace Lumotune.Charting.Analysis;

/// <summary>
/// Hears a whole song: its note onsets with their pitches, tempo, beats and bars, sections and held notes.
/// Songs it cannot use are refused with a <see cref="SongAnalysisException"/> whose message a player can
/// read; it never runs on without end (every stage checks the cancellation token).
/// </summary>
public static class SongAnalyzer
{
    public const double ShortestSeconds = 20;
    public const double LongestSeconds = 20 * 60;
    public const int LowestSampleRate = 8000;
    public const int HighestSampleRate = 384_000;

    /// <summary>Below this loudness (RMS, about -70 dBFS) the song counts as silence.</summary>
    private const double SilentRms = 3e-4;

    /// <summary>The level songs are brought to before the log compression, so loud and quiet masters analyse alike.</summary>
    private const float TargetRms = 0.1f;

    public static SongAnalysis Analyze(MonoPcm pcm, IProgress<double>? progress = null, CancellationToken cancellationToken = default) =>
        Analyze(pcm, new MelodyOnsets.Settings(), progress, cancellationToken);

    internal static SongAnalysis Analyze(MonoPcm pcm, MelodyOnsets.Settings melodySettings, IProgress<double>? progress = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        ArgumentNullException.ThrowIfNull(pcm.Samples);
        cancellationToken.ThrowIfCancellationRequested();
        var samples = Prepare(pcm);
        var rate = pcm.SampleRate;
        progress?.Report(0.05);

        var spectrogram = Spectrogram.Compute(samples, rate, cancellationToken);
        progress?.Report(0.4);
        var odf = OnsetFunction.Compute(spectrogram, cancellationToken);
        var fps = 1 / spectrogram.FrameSeconds;
        // The beat is heard in every onset, drums included; the notes to play are the melody's.
        var peaks = PeakPicker.Pick(odf.Full, spectrogram);
        var split = HarmonicSplit.Compute(spectrogram, cancellationToken);
        var period = TempoEstimator.EstimatePeriod(odf.Full, fps);
        var steady = !double.IsNaN(period);
        var (tracked, snapped, beatSeconds, phase) = steady ? TrackBeats(odf.Full, peaks, spectrogram, spectrogram.TimeOf(period)) : ([], [], double.NaN, double.NaN);

        // The melody is heard against the beat's grid (quick runs keep to it); a grid half a beat off, which the
        // tune corrects below, has the same sixteenths.
        var heard = MelodyOnsets.Find(spectrogram, split, steady ? ChooseBeats(tracked, snapped, beatSeconds, phase, pcm.Duration) : [], melodySettings, cancellationToken);
        var melody = heard.Onsets;
        if (melody.Count < 8)
        {
            throw new SongAnalysisException(SongAnalysisProblem.NoRhythm, "No notes could be heard in this song, so no stage can be made of it.");
        }

        cancellationToken.ThrowIfCancellationRequested();
        progress?.Report(0.5);
        if (!steady)
        {
            throw new SongAnalysisException(SongAnalysisProblem.NoRhythm, "This song has no steady beat that a stage could follow.");
        }

        if (MelodyPrefersOffbeat(melody, beatSeconds, phase))
        {
            // The grid locked onto the off-beats (a bass or hats between the kicks): the tune starts its notes on the beat.
            phase = (phase + (beatSeconds / 2)) % beatSeconds;
            tracked = tracked.Select(t => t + (beatSeconds / 2)).Where(t => t < pcm.Duration).ToList();
            snapped = new double[tracked.Count];
            Array.Fill(snapped, double.NaN);
        }

        var beats = ChooseBeats(tracked, snapped, beatSeconds, phase, pcm.Duration);
        cancellationToken.ThrowIfCancellationRequested();
        progress?.Report(0.65);

        var first = MeterFinder.FirstDownbeat(spectrogram, odf, beats);
        var downbeats = beats.Where((_, k) => k >= first && (k - first) % MeterFinder.BeatsPerBar == 0).ToList();
        var pitches = new PitchTracker(samples, rate).PitchesAt(melody.Select(p => p.Time).ToList(), cancellationToken);
        for (var i = 0; i < pitches.Length; i++)
        {
            // Where nothing new stands out in the spectrum around the onset, the pitch that rose is the note.
            if (float.IsNaN(pitches[i]))
            {
                pitches[i] = heard.Pitches[i];
            }
        }

        progress?.Report(0.85);

        var loudest = PeakPicker.Percentile(melody.Select(p => p.Strength).ToArray(), 0.95);
        var onsets = melody.Select((p, i) => new Onset(p.Time, Math.Clamp(p.Strength / loudest, 0f, 1f), pitches[i])).ToList();
        var sustains = SustainFinder.Find(heard.Salience, spectrogram.FrameSeconds, onsets, beatSeconds);
        var sections = SectionFinder.Find(spectrogram, downbeats, pcm.Duration);
        progress?.Report(1.0);
        return new SongAnalysis(pcm.Duration, 60 / beatSeconds, phase, beats, downbeats, onsets, sustains, sections);
    }

    /// <summary>Checks the input and returns the samples brought to a common loudness.</summary>
    private static float[] Prepare(MonoPcm pcm)
    {
        if (pcm.SampleRate is < LowestSampleRate or > HighestSampleRate)
        {
            throw new SongAnalysisException(SongAnalysisProblem.UnsupportedSampleRate, $"The song's sample rate ({pcm.SampleRate} Hz) is not one a song can have.");
        }

        if (pcm.Duration < ShortestSeconds)
        {
            throw new SongAnalysisException(SongAnalysisProblem.TooShort, $"The song is too short: {pcm.Duration:0.#} seconds; a stage needs at least {ShortestSeconds:0} seconds of music.");
        }

        if (pcm.Duration > LongestSeconds)
        {
            throw new SongAnalysisException(SongAnalysisProblem.TooLong, $"The song is too long: {pcm.Duration / 60:0.#} minutes; a stage takes at most {LongestSeconds / 60:0} minutes of music.");
        }

        var source = pcm.Samples;
        double sum = 0;
        for (var i = 0; i < source.Length; i++)
        {
            var s = source[i];
            if (!float.IsFinite(s))
            {
                throw new SongAnalysisException(SongAnalysisProblem.DamagedSamples, "The song's audio is damaged (it holds samples that are not sound), so it cannot be analysed.");
            }

            sum += s * (double)s;
        }

        var rms = Math.Sqrt(sum / source.Length);
        if (rms < SilentRms)
        {
            throw new SongAnalysisException(SongAnalysisProblem.Silent, "The song is silent: there is nothing to play to.");
        }

        var gain = (float)(TargetRms / rms);
        var samples = new float[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            samples[i] = source[i] * gain;
        }

        return samples;
    }

    private static (List<double> Tracked, double[] Snapped, double Period, double Phase) TrackBeats(
        float[] beatFunction, List<PeakPicker.Peak> peaks, Spectrogram spectrogram, double periodSeconds)
    {
        var tracked = BeatTracker.Track(beatFunction, periodSeconds / spectrogram.FrameSeconds).Select(f => spectrogram.TimeOf(f)).ToList();
        var snapped = BeatTracker.Snap(tracked, peaks, periodSeconds);
        var (period, fitted) = BeatTracker.FitGrid(snapped, periodSeconds);
        return (tracked, snapped, period, fitted);
    }

    /// <summary>Whether the melody's onsets gather clearly more on the half-beats of the grid than on its beats.</summary>
    private static bool MelodyPrefersOffbeat(List<PeakPicker.Peak> melody, double period, double phase)
    {
        double OnGrid(double start)
        {
            var sum = 0.0;
            foreach (var note in melody)
            {
                var offset = (note.Time - start) / period;
                if (Math.Abs(offset - Math.Round(offset)) * period <= 0.04)
                {
                    sum += note.Strength;
                }
            }

            return sum;
        }

        return OnGrid(phase + (period / 2)) > 1.2 * OnGrid(phase);
    }

    /// <summary>
    /// The straight grid where the tracked beats keep to it (most produced music), otherwise the tracked beats
    /// themselves, onsets where they landed on one, so a drifting live recording keeps its own time.
    /// </summary>
    private static List<double> ChooseBeats(List<double> tracked, double[] snapped, double period, double phase, double duration)
    {
        var onGrid = 0;
        var heard = 0;
        foreach (var t in snapped)
        {
            if (double.IsNaN(t))
            {
                continue;
            }

            heard++;
            var k = Math.Round((t - phase) / period);
            if (Math.Abs(t - (phase + (k * period))) < 0.025)
            {
                onGrid++;
            }
        }

        if (heard > 0 && onGrid >= heard * 0.8)
        {
            var grid = new List<double>();
            for (var t = phase; t < duration; t += period)
            {
                grid.Add(t);
            }

            return grid;
        }

        return tracked.Select((t, k) => double.IsNaN(snapped[k]) ? t : snapped[k]).ToList();
    }
}
