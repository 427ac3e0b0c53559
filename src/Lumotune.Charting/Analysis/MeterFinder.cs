namespace Lumotune.Charting.Analysis;

/// <summary>
/// Which beat of the bar is the first: bars of four beats, and of the four ways to lay them over the beats the
/// one whose first beats bring the most change of harmony (chords tend to change on the bar) and the most low
/// onsets (the kick and the bass tend to mark it).
/// </summary>
internal static class MeterFinder
{
    public const int BeatsPerBar = 4;

    public static int FirstDownbeat(Spectrogram spectrogram, OnsetFunction odf, IReadOnlyList<double> beats)
    {
        if (beats.Count < BeatsPerBar * 2)
        {
            return 0;
        }

        var change = new double[beats.Count];
        var low = new double[beats.Count];
        var previous = Mean(spectrogram, beats[0] - (beats[1] - beats[0]), beats[0]);
        for (var k = 0; k < beats.Count; k++)
        {
            var end = k + 1 < beats.Count ? beats[k + 1] : beats[k] + (beats[k] - beats[k - 1]);
            var current = Mean(spectrogram, beats[k], end);
            change[k] = Distance(previous, current);
            previous = current;
            var frame = (int)Math.Round(beats[k] / spectrogram.FrameSeconds);
            for (var f = Math.Max(0, frame - 4); f <= Math.Min(odf.Low.Length - 1, frame + 4); f++)
            {
                low[k] = Math.Max(low[k], odf.Low[f]);
            }
        }

        Normalise(change);
        Normalise(low);
        var best = 0;
        var bestScore = double.NegativeInfinity;
        for (var offset = 0; offset < BeatsPerBar; offset++)
        {
            var score = 0.0;
            for (var k = offset; k < beats.Count; k += BeatsPerBar)
            {
                score += change[k] + (0.5 * low[k]);
            }

            score /= Math.Max(1, (beats.Count - offset + BeatsPerBar - 1) / BeatsPerBar);
            if (score > bestScore)
            {
                bestScore = score;
                best = offset;
            }
        }

        return best;
    }

    /// <summary>The mean band spectrum between two times.</summary>
    internal static double[] Mean(Spectrogram spectrogram, double from, double to)
    {
        var mean = new double[spectrogram.BandCount];
        var a = Math.Clamp((int)Math.Round(from / spectrogram.FrameSeconds), 0, spectrogram.Frames - 1);
        var b = Math.Clamp((int)Math.Round(to / spectrogram.FrameSeconds), a + 1, spectrogram.Frames);
        for (var f = a; f < b; f++)
        {
            var frame = spectrogram.Frame(f);
            for (var i = 0; i < mean.Length; i++)
            {
                mean[i] += frame[i];
            }
        }

        for (var i = 0; i < mean.Length; i++)
        {
            mean[i] /= Math.Max(1, b - a);
        }

        return mean;
    }

    /// <summary>One minus the cosine similarity.</summary>
    internal static double Distance(double[] x, double[] y)
    {
        double dot = 0, xx = 0, yy = 0;
        for (var i = 0; i < x.Length; i++)
        {
            dot += x[i] * y[i];
            xx += x[i] * x[i];
            yy += y[i] * y[i];
        }

        return xx > 0 && yy > 0 ? 1 - (dot / Math.Sqrt(xx * yy)) : 0;
    }

    internal static void Normalise(double[] values)
    {
        var max = values.Length == 0 ? 0 : values.Max();
        if (max <= 0)
        {
            return;
        }

        for (var i = 0; i < values.Length; i++)
        {
            values[i] /= max;
        }
    }
}
