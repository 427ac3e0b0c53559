namespace Lumotune.Charting.Analysis;

/// <summary>
/// The song's beat period from the autocorrelation of its onset function. Every lag is scored with the lags
/// of the bar above it and the subdivision below it, so the level whose multiples and halves agree wins over
/// a lone strong subdivision; a broad preference for moderate tempi settles what the music leaves open.
/// </summary>
internal static class TempoEstimator
{
    public const double SlowestBpm = 60;
    public const double FastestBpm = 200;

    /// <summary>The beat period in frames (fractional), or NaN where the function has no periodicity at all.</summary>
    public static double EstimatePeriod(float[] odf, double fps)
    {
        var minLag = (int)Math.Floor(fps * 60 / FastestBpm);
        var maxLag = (int)Math.Ceiling(fps * 60 / SlowestBpm);
        var acf = Autocorrelation(Centred(odf, (int)fps), Math.Min((maxLag * 4) + 2, (odf.Length / 2) - 1));
        if (acf.Length <= maxLag + 1 || acf[0] <= 0)
        {
            return double.NaN;
        }

        var bestLag = -1;
        var bestScore = double.NegativeInfinity;
        for (var lag = minLag; lag <= maxLag; lag++)
        {
            if (acf[lag] < acf[lag - 1] || acf[lag] < acf[lag + 1])
            {
                continue;
            }

            var score = Score(acf, lag) * Preference(60 * fps / lag);
            if (score > bestScore)
            {
                bestScore = score;
                bestLag = lag;
            }
        }

        if (bestLag < 0 || bestScore <= 0)
        {
            return double.NaN;
        }

        double a = acf[bestLag - 1], b = acf[bestLag], c = acf[bestLag + 1];
        var d = a - (2 * b) + c;
        return d < 0 ? bestLag + Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5) : bestLag;
    }

    private static double Score(double[] acf, int lag)
    {
        double At(double l)
        {
            var i = (int)Math.Round(l);
            if (i + 1 >= acf.Length)
            {
                return 0;
            }

            return Math.Max(acf[i], Math.Max(acf[i - 1], acf[i + 1]));
        }

        return acf[lag] + (0.5 * At(lag * 2.0)) + (0.25 * At(lag * 4.0)) + (0.25 * At(lag / 2.0));
    }

    /// <summary>A wide log-normal preference around 120 bpm: one octave away weighs about 0.8.</summary>
    internal static double Preference(double bpm)
    {
        var octaves = Math.Log2(bpm / 120.0);
        return Math.Exp(-0.5 * octaves * octaves / (1.5 * 1.5));
    }

    /// <summary>The function minus its running mean over about a second, clipped at zero.</summary>
    internal static float[] Centred(float[] odf, int radius)
    {
        var n = odf.Length;
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + odf[i];
        }

        var result = new float[n];
        for (var i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - radius), b = Math.Min(n, i + radius + 1);
            result[i] = Math.Max(0f, odf[i] - (float)((prefix[b] - prefix[a]) / (b - a)));
        }

        return result;
    }

    private static double[] Autocorrelation(float[] x, int maxLag)
    {
        if (maxLag < 1)
        {
            return [];
        }

        var acf = new double[maxLag + 1];
        Parallel.For(0, maxLag + 1, lag =>
        {
            double sum = 0;
            var n = x.Length - lag;
            for (var i = 0; i < n; i++)
            {
                sum += x[i] * x[i + lag];
            }

            acf[lag] = sum / Math.Max(1, n);
        });
        return acf;
    }
}
