namespace Lumotune.Charting.Analysis;

/// <summary>
/// The onsets of the notes a player follows: the melody and the lines around it, not the drums, the bass or
/// the echoes. Drum hits are taken out of the spectrum first (<see cref="HarmonicSplit"/>); then, for every
/// pitch of the singing register, the harmonics are summed into a salience; an onset is a frame where
/// saliences rise, kept only when one pitch sounds, just after it, 2.25 times as loud as at its quietest just
/// before, and at 8 % or more of the loudest note of the few seconds around, 18 % of the song's usual
/// loudest and 2.5 times that pitch's median over the song (an echo or a reverb tail is far quieter than the
/// note it repeats; an intro's chords are quieter than the tune; the accompaniment's pitches sound all along).
/// On the song's sixteenth grid a rise of 1.6 times is enough: a quick run over chord tones that still ring
/// rises less than a note out of silence, and such runs keep to the grid.
/// </summary>
internal static class MelodyOnsets
{
    public const int LowestMidi = 55;
    public const int HighestMidi = 96;

    private const int Harmonics = 6;
    private const double TopHarmonicMidi = 110;
    private const double LoudestRadiusSeconds = 2;

    /// <summary>The detector's settings: how many frames a rise is measured over, how far either side of a
    /// candidate the new pitch is compared, how much it must rise, how loud it must be against the loudest note
    /// around, the candidate picker's threshold, and how loud against the song's usual loudest (the 75th
    /// percentile of the loudest-around level), how far above its own median a pitch must sound, the rise
    /// enough on the sixteenth grid, and how near a grid point counts as on it.</summary>
    internal sealed record Settings(
        int Lag = 1,
        int Reach = 1,
        float Rise = 2.25f,
        float ShareOfLoudest = 0.08f,
        double Delta = 0.05,
        float ShareOfSong = 0.18f,
        float OverUsual = 2.5f,
        float GridRise = 1.6f,
        double GridReachSeconds = 0.01);

    /// <summary>The onsets, and the salience of every pitch of the register in every frame (frame-major), which the held notes are followed in.</summary>
    public sealed record Result(List<PeakPicker.Peak> Onsets, float[] Salience);

    /// <summary>The onsets; <paramref name="beats"/> (ascending, may be empty) gives the grid a quick run keeps to.</summary>
    public static Result Find(Spectrogram spectrogram, HarmonicSplit split, IReadOnlyList<double> beats, CancellationToken cancellation) =>
        Find(spectrogram, split, beats, new Settings(), cancellation);

    internal static Result Find(Spectrogram spectrogram, HarmonicSplit split, IReadOnlyList<double> beats, Settings settings, CancellationToken cancellation)
    {
        var salience = Salience(spectrogram, split.Held, cancellation);
        var pitches = HighestMidi - LowestMidi + 1;
        var frames = spectrogram.Frames;
        var odf = RiseFunction(salience, pitches, frames, settings.Lag);
        var top = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var row = salience.AsSpan(i * pitches, pitches);
            foreach (var v in row)
            {
                top[i] = MathF.Max(top[i], v);
            }
        }

        cancellation.ThrowIfCancellationRequested();
        // How loud a new note must be: a share of the loudest note around it, and a share of the song's usual
        // loudest, so the accompaniment of an intro or an outro (the loudest thing there) is not taken for the tune.
        var loudest = RunningMax(top, (int)Math.Round(LoudestRadiusSeconds / spectrogram.FrameSeconds));
        var songLevel = PeakPicker.Percentile(loudest, 0.75) * settings.ShareOfSong;
        var floor = loudest.Select(v => MathF.Max(settings.ShareOfLoudest * v, songLevel)).ToArray();

        var usual = UsualLevels(salience, pitches, frames, settings.OverUsual);
        var grid = Sixteenths(beats);
        var candidates = PeakPicker.Pick(odf, spectrogram, delta: settings.Delta, scaleShare: 1.0);
        return new Result(candidates.Where(p =>
        {
            var rise = IsNear(grid, p.Time, settings.GridReachSeconds) ? settings.GridRise : settings.Rise;
            return IsNewNote(p.Frame, salience, pitches, frames, floor[p.Frame], usual, rise, settings.Reach);
        }).ToList(), salience);
    }

    /// <summary>Each beat and the three quarters between it and the next.</summary>
    private static double[] Sixteenths(IReadOnlyList<double> beats)
    {
        var grid = new List<double>(beats.Count * 4);
        for (var k = 0; k < beats.Count; k++)
        {
            grid.Add(beats[k]);
            if (k + 1 < beats.Count)
            {
                var step = (beats[k + 1] - beats[k]) / 4;
                grid.Add(beats[k] + step);
                grid.Add(beats[k] + (2 * step));
                grid.Add(beats[k] + (3 * step));
            }
        }

        return [.. grid];
    }

    private static bool IsNear(double[] sorted, double t, double reach)
    {
        var i = Array.BinarySearch(sorted, t);
        if (i >= 0)
        {
            return true;
        }

        i = ~i;
        return (i < sorted.Length && sorted[i] - t <= reach) || (i > 0 && t - sorted[i - 1] <= reach);
    }

    /// <summary>How loud each pitch usually sounds (its median over the song, sampled every fourth frame), times a share.</summary>
    private static float[] UsualLevels(float[] salience, int pitches, int frames, float share)
    {
        var usual = new float[pitches];
        var column = new float[(frames + 3) / 4];
        for (var m = 0; m < pitches; m++)
        {
            var n = 0;
            for (var i = 0; i < frames; i += 4)
            {
                column[n++] = salience[(i * pitches) + m];
            }

            Array.Sort(column, 0, n);
            usual[m] = n == 0 ? 0 : share * column[n / 2];
        }

        return usual;
    }

    /// <summary>Whether some pitch, just after the candidate, sounds above the floors and far louder than at its quietest just before.</summary>
    private static bool IsNewNote(int frame, float[] salience, int pitches, int frames, float floor, float[] usual, float rise, int reach)
    {
        for (var m = 0; m < pitches; m++)
        {
            var low = float.MaxValue;
            for (var f = Math.Max(0, frame - reach - 3); f <= Math.Max(0, frame - 2); f++)
            {
                low = MathF.Min(low, salience[(f * pitches) + m]);
            }

            var high = 0f;
            for (var f = frame; f <= Math.Min(frames - 1, frame + reach + 2); f++)
            {
                high = MathF.Max(high, salience[(f * pitches) + m]);
            }

            if (high >= floor && high >= usual[m] && high >= rise * low)
            {
                return true;
            }
        }

        return false;
    }

    private static float[] Salience(Spectrogram spectrogram, float[] linear, CancellationToken cancellation)
    {
        var pitches = HighestMidi - LowestMidi + 1;
        var map = new int[pitches * Harmonics];
        for (var m = 0; m < pitches; m++)
        {
            for (var h = 0; h < Harmonics; h++)
            {
                var target = LowestMidi + m + (12 * Math.Log2(h + 1));
                var band = NearestBand(spectrogram.BandMidi, target);
                map[(m * Harmonics) + h] = target < TopHarmonicMidi && Math.Abs(spectrogram.BandMidi[band] - target) < 0.6 ? band : -1;
            }
        }

        var bands = spectrogram.BandCount;
        var salience = new float[spectrogram.Frames * pitches];
        Parallel.For(0, spectrogram.Frames, new ParallelOptions { CancellationToken = cancellation }, i =>
        {
            for (var m = 0; m < pitches; m++)
            {
                float sum = 0, weight = 1;
                for (var h = 0; h < Harmonics; h++)
                {
                    var band = map[(m * Harmonics) + h];
                    if (band >= 0)
                    {
                        sum += weight * linear[(i * bands) + band];
                    }

                    weight *= 0.8f;
                }

                salience[(i * pitches) + m] = sum;
            }
        });
        return salience;
    }

    /// <summary>How much the saliences rise over a few frames, each against its neighbours' past too, so a slide is not a new note.</summary>
    private static float[] RiseFunction(float[] salience, int pitches, int frames, int lag)
    {
        var odf = new float[frames];
        for (var i = lag; i < frames; i++)
        {
            var now = salience.AsSpan(i * pitches, pitches);
            var past = salience.AsSpan((i - lag) * pitches, pitches);
            float sum = 0;
            for (var m = 0; m < pitches; m++)
            {
                var reference = past[m];
                if (m > 0)
                {
                    reference = MathF.Max(reference, past[m - 1]);
                }

                if (m + 1 < pitches)
                {
                    reference = MathF.Max(reference, past[m + 1]);
                }

                sum += MathF.Max(0, now[m] - reference);
            }

            odf[i] = sum;
        }

        return odf;
    }

    private static float[] RunningMax(float[] x, int radius)
    {
        // Blocks of a tenth of the radius share one maximum: exact enough for a loudness reference, and quick.
        var step = Math.Max(1, radius / 10);
        var result = new float[x.Length];
        for (var start = 0; start < x.Length; start += step)
        {
            var max = 0f;
            for (var j = Math.Max(0, start - radius); j < Math.Min(x.Length, start + step + radius); j++)
            {
                max = MathF.Max(max, x[j]);
            }

            Array.Fill(result, max, start, Math.Min(step, x.Length - start));
        }

        return result;
    }

    private static int NearestBand(double[] bandMidi, double midi)
    {
        var best = 0;
        for (var b = 1; b < bandMidi.Length; b++)
        {
            if (Math.Abs(bandMidi[b] - midi) < Math.Abs(bandMidi[best] - midi))
            {
                best = b;
            }
        }

        return best;
    }
}
