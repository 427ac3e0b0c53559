/*
 * Two parallel passes run over a frame-major log spectrum. The first goes band by band and stores
 * each cell's median across time; the second goes frame by frame, takes the median across bands
 * and weighs the two into a mask. The second reads what the first stored, so it must start after
 * it ends. Each iteration writes only its own band's or frame's cells, so no lock is needed.
 */
namespace Lumotune.Charting.Analysis;

/// <summary>
/// The band spectrum split into what is held (notes: steady across time) and what is struck (drums: broad across
/// the bands), by soft masks from a median across time against a median across bands. Both parts are linear
/// magnitudes.
/// </summary>
internal sealed class HarmonicSplit
{
    private const int TimeMedian = 9;
    private const int BandMedian = 9;

    private HarmonicSplit(float[] held, float[] struck)
    {
        Held = held;
        Struck = struck;
    }

    public float[] Held { get; }

    public float[] Struck { get; }

    public static HarmonicSplit Compute(Spectrogram spectrogram, CancellationToken cancellation)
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
                    // Frames beyond either end count as zero, so the window stays full: at frame
                    // 0, four zeros join five real values.
                    window[n++] = j >= 0 && j < frames ? source[(j * bands) + b] : 0f;
                }

                sustained[(i * bands) + b] = Median(window, n);
            }
        });

        var held = new float[source.Length];
        var struck = new float[source.Length];
        Parallel.For(0, frames, options, i =>
        {
            var window = new float[BandMedian];
            for (var b = 0; b < bands; b++)
            {
                var n = 0;
                // Here the window shrinks at the edges instead: band 0 has five values.
                for (var j = Math.Max(0, b - (BandMedian / 2)); j <= Math.Min(bands - 1, b + (BandMedian / 2)); j++)
                {
                    window[n++] = source[(i * bands) + j];
                }

                var broad = Linear(Median(window, n));
                var steady = Linear(sustained[(i * bands) + b]);
                // Steady 3 against broad 1 gives about 0.9; the tiny term avoids 0/0 in silence.
                var mask = steady * steady / ((steady * steady) + (broad * broad) + 1e-12f);
                var value = Linear(source[(i * bands) + b]);
                held[(i * bands) + b] = value * mask;
                struck[(i * bands) + b] = value * (1 - mask);
            }
        });
        return new HarmonicSplit(held, struck);
    }

    /// <summary>
    /// Reorders the window, so callers refill it each time; an even count yields the upper middle
    /// value.
    /// </summary>
    private static float Median(float[] window, int count)
    {
        Array.Sort(window, 0, count);
        return window[count / 2];
    }

    /// <summary>
    /// Inverts log10(1 + x): 0 gives 0, 1 gives 9.
    /// </summary>
    private static float Linear(float logValue) => MathF.Pow(10, logValue) - 1;
}
