/*
 * Times three FFT libraries on the same job: window a frame, transform it, and turn the complex
 * bins into magnitudes. Setup fills the signal and window arrays that the frame helpers read, then
 * checks each library's first frame against DirectDft and prints the largest error. Each benchmark
 * then walks the whole signal through its library's own helper, so windowing and magnitude work
 * are part of the measured time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using MathNet.Numerics.IntegralTransforms;
using NWaves.Transforms;

namespace Lumotune.Benchmarks;

/// <summary>
/// The transform the song analysis runs 200 times a second of audio: the magnitude spectrum of a 2048-sample
/// Hann-windowed frame, here over 1000 frames (five seconds of a song), in each of the kept libraries the
/// analysis could stand on. The setup prints each one's largest error against a direct DFT in double
/// precision, so speed is compared at known accuracy.
/// </summary>
[MemoryDiagnoser]
public class FftLibraryBenchmarks
{
    private const int Size = 2048;
    private const int Frames = 1000;
    /// <summary>
    /// Consecutive frames start 220 samples apart, so with a frame of 2048 samples neighbours share
    /// 1828 of them.
    /// </summary>
    private const int Hop = 220;

    private float[] signal = [];
    private float[] window = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        // Leaves a full frame after the last start: 1000 * 220 + 2048 = 222048 samples, while
        // frame 999 covers 219780 to 221827.
        signal = new float[(Frames * Hop) + Size];
        for (var i = 0; i < signal.Length; i++)
        {
            signal[i] = (float)((0.5 * Math.Sin(i * 0.0712)) + (0.3 * Math.Sin(i * 0.3111)) + (0.1 * ((random.NextDouble() * 2) - 1)));
        }

        window = new float[Size];
        for (var n = 0; n < Size; n++)
        {
            // Dividing by Size, not Size - 1, gives the periodic form of the window: 0 at n = 0, 1
            // at n = 1024, and no second zero at the end.
            window[n] = (float)(0.5 - (0.5 * Math.Cos(2 * Math.PI * n / Size)));
        }

        var reference = DirectDft(0);
        Console.WriteLine($"// largest magnitude error against a direct DFT (peak {reference.Max():0.0}): "
            + $"NWaves {MaxError(reference, NWavesFrame(0, new RealFft(Size), new float[Size], new float[(Size / 2) + 1], new float[(Size / 2) + 1])):0.0e0}, "
            + $"MathNet {MaxError(reference, MathNetFrame(0, new float[Size + 2])):0.0e0}, "
            + $"FftSharp {MaxError(reference, FftSharpFrame(0)):0.0e0}");
    }

    /// <summary>
    /// The transform object and the three work arrays are made once per operation and reused over
    /// the frames; only the magnitude array is new per frame. Returning a sum of one bin per frame
    /// keeps the results in use, so the work cannot be optimised away.
    /// </summary>
    [Benchmark(Baseline = true)]
    public float NWavesRealFft()
    {
        var fft = new RealFft(Size);
        var frame = new float[Size];
        var re = new float[(Size / 2) + 1];
        var im = new float[(Size / 2) + 1];
        var sum = 0f;
        for (var f = 0; f < Frames; f++)
        {
            sum += NWavesFrame(f, fft, frame, re, im)[100];
        }

        return sum;
    }

    [Benchmark]
    public float MathNetForwardReal()
    {
        var buffer = new float[Size + 2];
        var sum = 0f;
        for (var f = 0; f < Frames; f++)
        {
            sum += MathNetFrame(f, buffer)[100];
        }

        return sum;
    }

    [Benchmark]
    public float FftSharpForwardReal()
    {
        var sum = 0f;
        for (var f = 0; f < Frames; f++)
        {
            sum += FftSharpFrame(f)[100];
        }

        return sum;
    }

    /// <summary>
    /// The caller owns frame, re and im, and each call overwrites them, so nothing carries over
    /// between frames. A real input of 2048 samples has 1025 distinct bins (0 to 1024), which is
    /// why re, im and the result have Size / 2 + 1 entries.
    /// </summary>
    private float[] NWavesFrame(int f, RealFft fft, float[] frame, float[] re, float[] im)
    {
        for (var n = 0; n < Size; n++)
        {
            frame[n] = signal[(f * Hop) + n] * window[n];
        }

        fft.Direct(frame, re, im);
        var magnitude = new float[(Size / 2) + 1];
        for (var k = 0; k < magnitude.Length; k++)
        {
            magnitude[k] = MathF.Sqrt((re[k] * re[k]) + (im[k] * im[k]));
        }

        return magnitude;
    }

    private float[] MathNetFrame(int f, float[] buffer)
    {
        for (var n = 0; n < Size; n++)
        {
            buffer[n] = signal[(f * Hop) + n] * window[n];
        }

        // In place: the spectrum comes back as interleaved real and imaginary parts, which is why the buffer is two longer.
        Fourier.ForwardReal(buffer, Size, FourierOptions.NoScaling);
        var magnitude = new float[(Size / 2) + 1];
        for (var k = 0; k < magnitude.Length; k++)
        {
            // Bin k sits at 2k and 2k + 1, so the last bin, 1024, uses indexes 2048 and 2049, the
            // two extra slots.
            magnitude[k] = MathF.Sqrt((buffer[2 * k] * buffer[2 * k]) + (buffer[(2 * k) + 1] * buffer[(2 * k) + 1]));
        }

        return magnitude;
    }

    /// <summary>
    /// This library takes doubles and returns a new Complex array, so the input and the spectrum
    /// are allocated per frame and count in its memory figure. The windowed product is still
    /// computed in float before it is widened.
    /// </summary>
    private float[] FftSharpFrame(int f)
    {
        var frame = new double[Size];
        for (var n = 0; n < Size; n++)
        {
            frame[n] = signal[(f * Hop) + n] * window[n];
        }

        Complex[] spectrum = FftSharp.FFT.ForwardReal(frame);
        var magnitude = new float[(Size / 2) + 1];
        for (var k = 0; k < magnitude.Length; k++)
        {
            magnitude[k] = (float)spectrum[k].Magnitude;
        }

        return magnitude;
    }

    /// <summary>
    /// Evaluates the DFT sum term by term, about 2.1 million sine and cosine pairs for one frame,
    /// so it serves only as the reference in Setup. It applies no scaling, and the library results
    /// must be unscaled too for the errors to mean anything.
    /// </summary>
    private double[] DirectDft(int f)
    {
        var magnitude = new double[(Size / 2) + 1];
        for (var k = 0; k < magnitude.Length; k++)
        {
            double re = 0, im = 0;
            for (var n = 0; n < Size; n++)
            {
                var x = signal[(f * Hop) + n] * (double)window[n];
                var angle = -2 * Math.PI * k * n / Size;
                re += x * Math.Cos(angle);
                im += x * Math.Sin(angle);
            }

            magnitude[k] = Math.Sqrt((re * re) + (im * im));
        }

        return magnitude;
    }

    private static double MaxError(double[] reference, float[] measured) =>
        reference.Select((r, k) => Math.Abs(r - measured[k])).Max();
}
