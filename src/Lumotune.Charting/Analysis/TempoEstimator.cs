namespace Lumotune.Charting.Analysis;

/// <summary>
/// The song's beat period from the autocorrelation of its onset function. The strongest period between 70 and
/// 190 bpm is taken, then moved an octave: to the double tempo while that repeats at least nine tenths as
/// strongly (a beat's subdivision repeats as well as the beat itself in dense music, and players count the
/// quicker pulse), or to three beats in the time of two on the same terms (a dotted groove), and to the half
/// tempo only where that repeats clearly more strongly. Half and double of a tempo
/// in range are often both in range: this rule, not a preferred tempo, settles which one is the beat.
/// </summary>
internal static class TempoEstimator
{
    public const double SlowestBpm = 70;
    public const double FastestBpm = 190;

    /// <summary>The double tempo is taken while its periodicity is at least this share of the current one's.</summary>
    private const double QuickerShare = 0.9;

    /// <summary>The beat period in frames (fractional), or NaN where the function has no periodicity at all.</summary>
    public static double EstimatePeriod(float[] odf, double fps)
    {
        var minLag = (int)Math.Floor(fps * 60 / FastestBpm);
        var maxLag = (int)Math.Ceiling(fps * 60 / SlowestBpm);
        var acf = Autocorrelation(Centred(odf, (int)fps), Math.Min(maxLag + 2, (odf.Length / 2) - 1));
        if (acf.Length <= maxLag + 1 || acf[0] <= 0)
        {
            return double.NaN;
        }

        var lag = -1;
        for (var l = minLag; l <= maxLag; l++)
        {
            if (acf[l] >= acf[l - 1] && acf[l] >= acf[l + 1] && (lag < 0 || acf[l] > acf[lag]))
            {
                lag = l;
            }
        }

        if (lag < 0 || acf[lag] <= 0)
        {
            return double.NaN;
        }

        var period = Refine(acf, lag);
        for (var step = 0; step < 4; step++)
        {
            var quicker = period / 2;
            var slower = period * 2;
            // Three beats in the time of two: a dotted pattern (kicks every three sixteenths) repeats at 2/3 of its bar's half.
            var dotted = period * 2 / 3;
            if (quicker >= minLag && Strength(acf, quicker) >= QuickerShare * Strength(acf, period))
            {
                period = Refine(acf, LocalPeak(acf, quicker));
            }
            else if (dotted >= minLag && Strength(acf, dotted) >= QuickerShare * Strength(acf, period))
            {
                period = Refine(acf, LocalPeak(acf, dotted));
            }
            else if (slower <= maxLag && QuickerShare * Strength(acf, slower) > Strength(acf, period))
            {
                period = Refine(acf, LocalPeak(acf, slower));
            }
            else
            {
                break;
            }
        }

        return period;
    }

    private static double Strength(double[] acf, double lag) => acf[LocalPeak(acf, lag)];

    /// <summary>The highest lag within one frame of a fractional lag.</summary>
    private static int LocalPeak(double[] acf, double lag)
    {
        var centre = (int)Math.Round(lag);
        var best = Math.Clamp(centre, 1, acf.Length - 2);
        for (var l = Math.Max(1, centre - 1); l <= Math.Min(acf.Length - 2, centre + 1); l++)
        {
            if (acf[l] > acf[best])
            {
                best = l;
            }
        }

        return best;
    }

    private static double Refine(double[] acf, int lag)
    {
        double a = acf[lag - 1], b = acf[lag], c = acf[lag + 1];
        var d = a - (2 * b) + c;
        return d < 0 ? lag + Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5) : lag;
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
