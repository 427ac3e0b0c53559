namespace Lumotune.Charting.Analysis;

/// <summary>
/// The onsets of the notes a player follows: the melody and the lines around it, not the drums, the bass or
/// the echoes. Drum hits are taken out of the spectrum first (a soft mask from a median across time, which
/// keeps what lasts, against a median across bands, which keeps what is broad); then, for every pitch of the
/// singing register, the harmonics are summed into a salience; an onset is a frame where saliences rise,
/// kept only when one pitch at least triples its level across it and sounds at a tenth or more of the loudest
/// note of the few seconds around (an echo or a reverb tail is far quieter than the note it repeats).
/// </summary>
internal static class MelodyOnsets
{
    public const int LowestMidi = 55;
    public const int HighestMidi = 96;

    private const int Harmonics = 6;
    private const double TopHarmonicMidi = 110;
    private const int TimeMedian = 9;
    private const int BandMedian = 9;
    private const int Lag = 3;
    private const int Reach = 4;
    private const float Rise = 3.5f;
    private const float ShareOfLoudest = 0.1f;
    private const double LoudestRadiusSeconds = 2;

    public static List<PeakPicker.Peak> Find(Spectrogram spectrogram, CancellationToken cancellation)
    {
        var masked = HarmonicPart(spectrogram, cancellation);
        var salience = Salience(spectrogram, masked, cancellation);
        var pitches = HighestMidi - LowestMidi + 1;
        var frames = spectrogram.Frames;
        var odf = RiseFunction(salience, pitches, frames);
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
        var loudest = RunningMax(top, (int)Math.Round(LoudestRadiusSeconds / spectrogram.FrameSeconds));
        var candidates = PeakPicker.Pick(odf, spectrogram, delta: 0.05, scaleShare: 1.0);
        return candidates.Where(p => IsNewNote(p.Frame, salience, pitches, frames, loudest[p.Frame])).ToList();
    }

    private static bool IsNewNote(int frame, float[] salience, int pitches, int frames, float loudest)
    {
        var after = salience.AsSpan(Math.Min(frames - 1, frame + Reach) * pitches, pitches);
        var before = salience.AsSpan(Math.Max(0, frame - Reach) * pitches, pitches);
        for (var m = 0; m < pitches; m++)
        {
            if (after[m] >= ShareOfLoudest * loudest && after[m] >= Rise * before[m])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Linear band magnitudes weighted by how much of each is sustained rather than struck.</summary>
    private static float[] HarmonicPart(Spectrogram spectrogram, CancellationToken cancellation)
    {
        var bands = spectrogram.BandCount;
        var frames = spectrogram.Frames;
        var source = spectrogram.Values;
        var sustained = new float[source.Length];
        var options = new ParallelOptions { CancellationToken = cancellation };
        Parallel.For(0, bands, options, b =>
        {
            var window = new float[TimeMedian];
            for (var i = 0; i < frames; i++)
            {
                var n = 0;
                for (var j = i - (TimeMedian / 2); j <= i + (TimeMedian / 2); j++)
                {
                    window[n++] = j >= 0 && j < frames ? source[(j * bands) + b] : 0f;
                }

                sustained[(i * bands) + b] = Median(window, n);
            }
        });

        var result = new float[source.Length];
        Parallel.For(0, frames, options, i =>
        {
            var window = new float[BandMedian];
            for (var b = 0; b < bands; b++)
            {
                var n = 0;
                for (var j = Math.Max(0, b - (BandMedian / 2)); j <= Math.Min(bands - 1, b + (BandMedian / 2)); j++)
                {
                    window[n++] = source[(i * bands) + j];
                }

                var struck = Linear(Median(window, n));
                var held = Linear(sustained[(i * bands) + b]);
                var mask = held * held / ((held * held) + (struck * struck) + 1e-12f);
                result[(i * bands) + b] = Linear(source[(i * bands) + b]) * mask;
            }
        });
        return result;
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
    private static float[] RiseFunction(float[] salience, int pitches, int frames)
    {
        var odf = new float[frames];
        for (var i = Lag; i < frames; i++)
        {
            var now = salience.AsSpan(i * pitches, pitches);
            var past = salience.AsSpan((i - Lag) * pitches, pitches);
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

    private static float Median(float[] window, int count)
    {
        Array.Sort(window, 0, count);
        return window[count / 2];
    }

    private static float Linear(float logValue) => MathF.Pow(10, logValue) - 1;

    internal static int NearestBand(double[] bandMidi, double midi)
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
