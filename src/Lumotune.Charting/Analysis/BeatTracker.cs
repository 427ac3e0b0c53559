namespace Lumotune.Charting.Analysis;

/// <summary>
/// Beats by dynamic programming over the onset function: each beat is placed where the function is strong and
/// about a period after the one before, so the line follows a drifting tempo yet passes through rests. The
/// beats are then pulled onto the nearby onsets and a straight grid is fitted through them for the song's
/// tempo and phase.
/// </summary>
internal static class BeatTracker
{
    private const double Tightness = 100;

    public static List<double> Track(float[] odf, double period)
    {
        var n = odf.Length;
        var norm = Normalised(odf);
        var score = new double[n];
        var back = new int[n];
        var minStep = (int)Math.Round(period * 0.5);
        var maxStep = (int)Math.Round(period * 2);
        for (var t = 0; t < n; t++)
        {
            var best = 0.0;
            var from = -1;
            for (var step = minStep; step <= maxStep && t - step >= 0; step++)
            {
                var ratio = Math.Log(step / period);
                var s = score[t - step] - (Tightness * ratio * ratio);
                if (from < 0 || s > best)
                {
                    best = s;
                    from = t - step;
                }
            }

            score[t] = norm[t] + (from >= 0 ? best : 0);
            back[t] = from;
        }

        // The last beat is the best-scoring frame of the song's final period.
        var last = n - 1;
        for (var t = Math.Max(0, n - (int)Math.Round(period)); t < n; t++)
        {
            if (score[t] > score[last])
            {
                last = t;
            }
        }

        var frames = new List<double>();
        for (var t = last; t >= 0; t = back[t])
        {
            frames.Add(t);
        }

        frames.Reverse();
        return frames;
    }

    /// <summary>Each beat moved to the strongest onset within a tenth of a period, where there is one.</summary>
    public static double[] Snap(IReadOnlyList<double> beatTimes, IReadOnlyList<PeakPicker.Peak> peaks, double periodSeconds)
    {
        var snapped = new double[beatTimes.Count];
        var p = 0;
        var reach = periodSeconds * 0.1;
        for (var k = 0; k < beatTimes.Count; k++)
        {
            var t = beatTimes[k];
            while (p < peaks.Count && peaks[p].Time < t - reach)
            {
                p++;
            }

            var best = double.NaN;
            var bestStrength = 0f;
            for (var q = p; q < peaks.Count && peaks[q].Time <= t + reach; q++)
            {
                if (peaks[q].Strength > bestStrength)
                {
                    bestStrength = peaks[q].Strength;
                    best = peaks[q].Time;
                }
            }

            snapped[k] = double.IsNaN(best) ? double.NaN : best;
        }

        return snapped;
    }

    /// <summary>
    /// The straight grid (period, phase) through the beats that landed on onsets: least squares, dropping the
    /// beats furthest off until all sit within 25 ms, so fills and pushed notes do not tilt it.
    /// </summary>
    public static (double Period, double Phase) FitGrid(IReadOnlyList<double> beatTimes, double periodSeconds)
    {
        var heard = beatTimes.Where(t => !double.IsNaN(t)).ToList();
        if (heard.Count < 2)
        {
            return (periodSeconds, 0);
        }

        var origin = heard[0];
        var points = new List<(double K, double T)>();
        foreach (var t in beatTimes)
        {
            if (!double.IsNaN(t))
            {
                points.Add((Math.Round((t - origin) / periodSeconds), t));
            }
        }

        var period = periodSeconds;
        var intercept = origin;
        for (var round = 0; round < 8 && points.Select(p => p.K).Distinct().Count() >= 2; round++)
        {
            (period, intercept) = LeastSquares(points);
            var residuals = points.Select(p => Math.Abs(p.T - (intercept + (p.K * period)))).ToArray();
            if (residuals.Max() <= 0.025)
            {
                break;
            }

            var cut = Math.Max(0.025, PeakPicker.Percentile(residuals.Select(r => (float)r).ToArray(), 0.9));
            var kept = points.Where((_, i) => residuals[i] <= cut).ToList();
            if (kept.Count < 8 || kept.Count == points.Count)
            {
                break;
            }

            points = kept;
        }

        if (!double.IsFinite(period) || !double.IsFinite(intercept) || Math.Abs(period - periodSeconds) > 0.1 * periodSeconds)
        {
            // Too few beats landed on onsets to fit a grid: the estimated period from the first beat heard.
            (period, intercept) = (periodSeconds, origin);
        }

        var phase = intercept - (Math.Floor(intercept / period) * period);
        return (period, phase);
    }

    private static (double Slope, double Intercept) LeastSquares(List<(double K, double T)> points)
    {
        double n = points.Count, sk = 0, st = 0, skk = 0, skt = 0;
        foreach (var (k, t) in points)
        {
            sk += k;
            st += t;
            skk += k * k;
            skt += k * t;
        }

        var denominator = (n * skk) - (sk * sk);
        var slope = ((n * skt) - (sk * st)) / denominator;
        return (slope, (st - (slope * sk)) / n);
    }

    private static double[] Normalised(float[] odf)
    {
        var mean = 0.0;
        foreach (var v in odf)
        {
            mean += v;
        }

        mean /= Math.Max(1, odf.Length);
        var variance = 0.0;
        foreach (var v in odf)
        {
            variance += (v - mean) * (v - mean);
        }

        var sd = Math.Sqrt(variance / Math.Max(1, odf.Length));
        return odf.Select(v => sd > 0 ? v / sd : 0).ToArray();
    }
}
