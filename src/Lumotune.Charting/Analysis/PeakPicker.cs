namespace Lumotune.Charting.Analysis;

/// <summary>
/// Picks onsets from an onset function with thresholds that follow the music: a peak must top its
/// neighbourhood's mean by a share of the loudness scale of the few seconds around it, so a quiet verse and a
/// loud chorus are judged alike, and it must clear a floor set by the whole song so hiss is never a note.
/// </summary>
internal static class PeakPicker
{
    public readonly record struct Peak(int Frame, double Time, float Strength);

    public static List<Peak> Pick(float[] odf, Spectrogram spectrogram, double delta = 0.25, double minGapSeconds = 0.03, double scaleShare = 0.9)
    {
        var fps = 1.0 / spectrogram.FrameSeconds;
        var n = odf.Length;
        var maxRadius = Frames(0.03, fps);
        var preAvg = Frames(0.10, fps);
        var postAvg = Frames(0.07, fps);
        var scaleRadius = Frames(2.0, fps);
        var minGap = Frames(minGapSeconds, fps);

        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + odf[i];
        }

        var scale = LocalScale(odf, scaleRadius, scaleShare);
        var floor = Percentile(odf, 0.98) * 0.04;
        var peaks = new List<Peak>();
        for (var i = 1; i < n - 1; i++)
        {
            var v = odf[i];
            if (v <= floor || v < odf[i - 1] || v < odf[i + 1])
            {
                continue;
            }

            var isMax = true;
            for (var j = Math.Max(0, i - maxRadius); j <= Math.Min(n - 1, i + maxRadius) && isMax; j++)
            {
                isMax = odf[j] <= v;
            }

            if (!isMax)
            {
                continue;
            }

            int a = Math.Max(0, i - preAvg), b = Math.Min(n, i + postAvg + 1);
            var mean = (prefix[b] - prefix[a]) / (b - a);
            if (v < mean + (delta * scale[i]))
            {
                continue;
            }

            if (peaks.Count > 0 && i - peaks[^1].Frame < minGap)
            {
                if (v > peaks[^1].Strength)
                {
                    peaks[^1] = new Peak(i, Refine(odf, i) * spectrogram.FrameSeconds, v);
                }

                continue;
            }

            peaks.Add(new Peak(i, Refine(odf, i) * spectrogram.FrameSeconds, v));
        }

        return peaks;
    }

    /// <summary>The peak's place between frames, from the parabola through it and its neighbours.</summary>
    private static double Refine(float[] odf, int i)
    {
        double a = odf[i - 1], b = odf[i], c = odf[i + 1];
        var d = a - (2 * b) + c;
        return d < 0 ? i + Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5) : i;
    }

    /// <summary>The loudness scale around each frame: a high percentile of the function over a few seconds, sampled coarsely.</summary>
    private static float[] LocalScale(float[] odf, int radius, double share)
    {
        var n = odf.Length;
        var step = Math.Max(1, radius / 4);
        var anchors = new float[(n / step) + 2];
        var buffer = new List<float>();
        for (var k = 0; k < anchors.Length; k++)
        {
            var centre = k * step;
            buffer.Clear();
            for (var j = Math.Max(0, centre - radius); j < Math.Min(n, centre + radius); j++)
            {
                buffer.Add(odf[j]);
            }

            anchors[k] = buffer.Count == 0 ? 0 : Percentile(buffer, share);
        }

        var scale = new float[n];
        for (var i = 0; i < n; i++)
        {
            var k = i / step;
            var t = (float)(i - (k * step)) / step;
            scale[i] = (anchors[k] * (1 - t)) + (anchors[Math.Min(k + 1, anchors.Length - 1)] * t);
        }

        return scale;
    }

    internal static float Percentile(IReadOnlyCollection<float> values, double share)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(share * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    private static int Frames(double seconds, double fps) => Math.Max(1, (int)Math.Round(seconds * fps));
}
