namespace Lumotune.Charting.Analysis;

/// <summary>
/// How much new sound each frame brings: the rise of the log-band spectrum over the frame two steps back,
/// after a maximum filter across neighbouring bands so a vibrato or a slide does not count as a new note.
/// One function over the whole range and one over the low bands (kick and bass carry the beat).
/// </summary>
internal sealed class OnsetFunction
{
    /// <summary>Bands centred below this MIDI note (about 165 Hz) count as the low register.</summary>
    public const double LowTopMidi = 52;

    private const int Lag = 2;

    private OnsetFunction(float[] full, float[] low)
    {
        Full = full;
        Low = low;
    }

    public float[] Full { get; }

    public float[] Low { get; }

    public static OnsetFunction Compute(Spectrogram spectrogram, CancellationToken cancellation)
    {
        var frames = spectrogram.Frames;
        var bands = spectrogram.BandCount;
        var full = new float[frames];
        var low = new float[frames];
        var lowBands = spectrogram.BandMidi.Count(m => m < LowTopMidi);
        Parallel.For(0, (frames + 1023) / 1024, new ParallelOptions { CancellationToken = cancellation }, c =>
        {
            var end = Math.Min(frames, (c + 1) * 1024);
            for (var i = Math.Max(Lag, c * 1024); i < end; i++)
            {
                var now = spectrogram.Frame(i);
                var before = spectrogram.Frame(i - Lag);
                float sum = 0, lowSum = 0;
                for (var b = 0; b < bands; b++)
                {
                    var reference = before[b];
                    if (b > 0 && before[b - 1] > reference)
                    {
                        reference = before[b - 1];
                    }

                    if (b + 1 < bands && before[b + 1] > reference)
                    {
                        reference = before[b + 1];
                    }

                    var rise = now[b] - reference;
                    if (rise > 0)
                    {
                        sum += rise;
                        if (b < lowBands)
                        {
                            lowSum += rise;
                        }
                    }
                }

                full[i] = sum;
                low[i] = lowSum;
            }
        });
        return new OnsetFunction(full, low);
    }
}
