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

    private Spectrogram(float[] values, int frames, int bandCount, double[] bandMidi, int hop, int sampleRate)
    {
        Values = values;
        Frames = frames;
        BandCount = bandCount;
        BandMidi = bandMidi;
        Hop = hop;
        SampleRate = sampleRate;
    }

    /// <summary>Frame-major: band <c>b</c> of frame <c>i</c> is at <c>i × BandCount + b</c>.</summary>
    public float[] Values { get; }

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
        var window = Hann(size);
        const int Chunk = 512;
        var chunks = (frames + Chunk - 1) / Chunk;
        Parallel.For(0, chunks, new ParallelOptions { CancellationToken = cancellation }, c =>
        {
            var fft = new RealFft(size);
            var frame = new float[size];
            var re = new float[(size / 2) + 1];
            var im = new float[(size / 2) + 1];
            var magnitude = new float[(size / 2) + 1];
            var end = Math.Min(frames, (c + 1) * Chunk);
            for (var i = c * Chunk; i < end; i++)
            {
                var first = (i * hop) - (size / 2);
                for (var n = 0; n < size; n++)
                {
                    var s = first + n;
                    frame[n] = s >= 0 && s < samples.Length ? samples[s] * window[n] : 0f;
                }

                fft.Direct(frame, re, im);
                for (var k = 0; k < magnitude.Length; k++)
                {
                    magnitude[k] = MathF.Sqrt((re[k] * re[k]) + (im[k] * im[k]));
                }

                bank.Apply(magnitude, values.AsSpan(i * bank.Count, bank.Count));
            }
        });
        return new Spectrogram(values, frames, bank.Count, bank.CentreMidi, hop, sampleRate);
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
                var w = weights[b];
                var sum = 0f;
                var start = starts[b];
                for (var k = 0; k < w.Length; k++)
                {
                    sum += w[k] * magnitude[start + k];
                }

                bands[b] = MathF.Log10(1f + sum);
            }
        }
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static double HzToMidi(double hz) => 69 + (12 * Math.Log2(hz / 440.0));
}
