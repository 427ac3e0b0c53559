using NWaves.Transforms;

namespace Lumotune.Charting.Analysis;

/// <summary>
/// The song's short-time spectrum folded onto semitone bands and log-compressed, 200 frames a second. Frame
/// <c>i</c> is centred on sample <c>i × Hop</c>. The transform is NWaves' real FFT: it works in place on float
/// spans with one reusable plan per thread, which made it the quickest of the kept libraries we measured
/// (bench/Lumotune.Benchmarks/FftLibraryBenchmarks.cs) at the same accuracy.
/// </summary>
internal sealed class Spectrogram
{
    public const double FramesPerSecond = 200;

    private Spectrogram(float[] values, float[] surprise, int frames, int bandCount, double[] bandMidi, int hop, int sampleRate)
    {
        Values = values;
        Surprise = surprise;
        Frames = frames;
        BandCount = bandCount;
        BandMidi = bandMidi;
        Hop = hop;
        SampleRate = sampleRate;
    }

    /// <summary>Frame-major: band <c>b</c> of frame <c>i</c> is at <c>i × BandCount + b</c>.</summary>
    public float[] Values { get; }

    /// <summary>
    /// Per band (linear, frame-major like <see cref="Values"/>), how far each bin strays from what its last two
    /// frames foretold (the same magnitude, the phase turning at the same speed): a steady tone foretells itself,
    /// so a note struck again on a pitch that still sounds shows here though its loudness hardly changes.
    /// </summary>
    public float[] Surprise { get; }

    public int Frames { get; }

    public int BandCount { get; }

    /// <summary>The MIDI note at each band's centre (fractional where bands are wider than a semitone).</summary>
    public double[] BandMidi { get; }

    public int Hop { get; }

    public int SampleRate { get; }

    public double FrameSeconds => (double)Hop / SampleRate;

    public double TimeOf(double frame) => frame * Hop / SampleRate;

    public ReadOnlySpan<float> Frame(int i) => Values.AsSpan(i * BandCount, BandCount);

    /// <summary>The window length for a rate: about 46 ms, a power of two.</summary>
    public static int WindowFor(int sampleRate) => (int)Math.Pow(2, Math.Round(Math.Log2(sampleRate * 0.0464)));

    public static Spectrogram Compute(float[] samples, int sampleRate, CancellationToken cancellation)
    {
        var size = WindowFor(sampleRate);
        var hop = (int)Math.Round(sampleRate / FramesPerSecond);
        var frames = (samples.Length / hop) + 1;
        var bank = SemitoneBank.Create(size, sampleRate);
        var values = new float[frames * bank.Count];
        var surprise = new float[frames * bank.Count];
        var window = Hann(size);
        const int Chunk = 512;
        var chunks = (frames + Chunk - 1) / Chunk;
        Parallel.For(0, chunks, new ParallelOptions { CancellationToken = cancellation }, c =>
        {
            var fft = new RealFft(size);
            var frame = new float[size];
            var bins = (size / 2) + 1;
            float[] re = new float[bins], im = new float[bins], magnitude = new float[bins];
            float[] re1 = new float[bins], im1 = new float[bins], magnitude1 = new float[bins];
            float[] re2 = new float[bins], im2 = new float[bins], magnitude2 = new float[bins];
            var stray = new float[bins];
            var end = Math.Min(frames, (c + 1) * Chunk);
            for (var i = Math.Max(0, (c * Chunk) - 2); i < end; i++)
            {
                var first = (i * hop) - (size / 2);
                for (var n = 0; n < size; n++)
                {
                    var s = first + n;
                    frame[n] = s >= 0 && s < samples.Length ? samples[s] * window[n] : 0f;
                }

                fft.Direct(frame, re, im);
                for (var k = 0; k < bins; k++)
                {
                    magnitude[k] = MathF.Sqrt((re[k] * re[k]) + (im[k] * im[k]));

                    // Foretold: the last magnitude turned on by the last phase step, X1 * X1 * conj(X2) / (|X1| |X2|).
                    var scale = magnitude1[k] * magnitude2[k];
                    float pr = 0, pi = 0;
                    if (scale > 1e-18f)
                    {
                        float a = re1[k], b = im1[k], sr = (a * a) - (b * b), si = 2 * a * b;
                        pr = ((sr * re2[k]) + (si * im2[k])) / scale;
                        pi = ((si * re2[k]) - (sr * im2[k])) / scale;
                    }

                    float dr = re[k] - pr, di = im[k] - pi;
                    stray[k] = MathF.Sqrt((dr * dr) + (di * di));
                }

                (re2, re1, re) = (re1, re, re2);
                (im2, im1, im) = (im1, im, im2);
                (magnitude2, magnitude1, magnitude) = (magnitude1, magnitude, magnitude2);
                if (i < c * Chunk)
                {
                    continue;
                }

                bank.Apply(magnitude1, values.AsSpan(i * bank.Count, bank.Count));
                bank.ApplyLinear(stray, surprise.AsSpan(i * bank.Count, bank.Count));
            }
        });
        return new Spectrogram(values, surprise, frames, bank.Count, bank.CentreMidi, hop, sampleRate);
    }

    internal static float[] Hann(int size)
    {
        var window = new float[size];
        for (var n = 0; n < size; n++)
        {
            window[n] = (float)(0.5 - (0.5 * Math.Cos(2 * Math.PI * n / size)));
        }

        return window;
    }

    /// <summary>Triangular filters a semitone apart; where semitones are narrower than a bin, one filter per bin.</summary>
    private sealed class SemitoneBank
    {
        private readonly int[] starts;
        private readonly float[][] weights;

        private SemitoneBank(int[] starts, float[][] weights, double[] centreMidi)
        {
            this.starts = starts;
            this.weights = weights;
            CentreMidi = centreMidi;
        }

        public int Count => starts.Length;

        public double[] CentreMidi { get; }

        public static SemitoneBank Create(int size, int sampleRate)
        {
            var binHz = (double)sampleRate / size;
            var topMidi = Math.Min(120, HzToMidi(sampleRate * 0.45));
            var centres = new List<int>();
            for (var midi = 24; midi <= topMidi + 1; midi++)
            {
                var bin = (int)Math.Round(MidiToHz(midi) / binHz);
                if (bin >= 1 && (centres.Count == 0 || bin > centres[^1]))
                {
                    centres.Add(bin);
                }
            }

            var starts = new List<int>();
            var weights = new List<float[]>();
            var midis = new List<double>();
            for (var b = 1; b < centres.Count - 1; b++)
            {
                int low = centres[b - 1], centre = centres[b], high = centres[b + 1];
                var w = new float[high - low + 1];
                for (var k = low; k <= high; k++)
                {
                    w[k - low] = k <= centre
                        ? (float)(k - low) / Math.Max(1, centre - low)
                        : (float)(high - k) / Math.Max(1, high - centre);
                }

                // Filters as wide as a bin would sum to nothing at their centre: keep the centre bin whole.
                w[centre - low] = 1f;
                starts.Add(low);
                weights.Add(w);
                midis.Add(HzToMidi(centre * binHz));
            }

            return new SemitoneBank([.. starts], [.. weights], [.. midis]);
        }

        public void Apply(ReadOnlySpan<float> magnitude, Span<float> bands)
        {
            for (var b = 0; b < starts.Length; b++)
            {
                bands[b] = MathF.Log10(1f + Sum(b, magnitude));
            }
        }

        public void ApplyLinear(ReadOnlySpan<float> magnitude, Span<float> bands)
        {
            for (var b = 0; b < starts.Length; b++)
            {
                bands[b] = Sum(b, magnitude);
            }
        }

        private float Sum(int band, ReadOnlySpan<float> magnitude)
        {
            var w = weights[band];
            var start = starts[band];
            var sum = 0f;
            for (var k = 0; k < w.Length; k++)
            {
                sum += w[k] * magnitude[start + k];
            }

            return sum;
        }
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double HzToMidi(double hz) => 69 + (12 * Math.Log2(hz / 440.0));
}
