namespace Lumotune.SfxGen;

/// <summary>A mono sample buffer with the few operations the effect recipes are written in.</summary>
internal sealed class Signal
{
    public const int Rate = 44100;

    public Signal(float seconds)
    {
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];
    }

    public float[] Samples { get; }

    public float Seconds => (float)Samples.Length / Rate;

    /// <summary>
    /// Adds a tone: <paramref name="wave"/> evaluated at the running phase, with a frequency curve
    /// and an amplitude envelope over the tone's own time (0 at <paramref name="start"/>).
    /// </summary>
    public Signal Tone(float start, float duration, Func<float, float> frequency, Func<float, float> envelope, Func<double, float> wave, float gain = 1f)
    {
        var first = (int)(start * Rate);
        var count = (int)(duration * Rate);
        double phase = 0;
        for (var i = 0; i < count && first + i < Samples.Length; i++)
        {
            var t = (float)i / Rate;
            phase += frequency(t) / Rate;
            if (first + i >= 0)
            {
                Samples[first + i] += gain * envelope(t) * wave(phase);
            }
        }

        return this;
    }

    /// <summary>Adds seeded white noise through a one-pole low-pass whose cut-off may move.</summary>
    public Signal Noise(float start, float duration, Func<float, float> envelope, Func<float, float> cutoffHz, uint seed, float gain = 1f)
    {
        var random = new NoiseSource(seed);
        var first = (int)(start * Rate);
        var count = (int)(duration * Rate);
        var low = 0f;
        for (var i = 0; i < count && first + i < Samples.Length; i++)
        {
            var t = (float)i / Rate;
            var alpha = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz(t) / Rate);
            low += alpha * (random.Next() - low);
            if (first + i >= 0)
            {
                Samples[first + i] += gain * envelope(t) * low;
            }
        }

        return this;
    }

    /// <summary>A small room: a few feedback delays mixed under the dry sound.</summary>
    public Signal Room(float mix, float decay)
    {
        int[] delays = [1117, 1543, 1979, 2459];
        var wet = new float[Samples.Length];
        foreach (var delay in delays)
        {
            var line = new float[Samples.Length];
            for (var i = 0; i < Samples.Length; i++)
            {
                var back = i >= delay ? line[i - delay] : 0f;
                line[i] = Samples[i] + back * decay;
                wet[i] += back / delays.Length;
            }
        }

        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] += wet[i] * mix;
        }

        return this;
    }

    /// <summary>
    /// Brings the effect to a common loudness (<paramref name="rmsDb"/> dBFS RMS) without letting its
    /// peak pass <paramref name="peak"/>, and fades the edges so nothing clicks.
    /// </summary>
    public Signal Normalize(float peak = 0.89f, float rmsDb = -15f)
    {
        var max = 0f;
        var energy = 0.0;
        foreach (var s in Samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
            energy += s * s;
        }

        var rms = (float)Math.Sqrt(energy / Samples.Length);
        var scale = max > 0 ? MathF.Min(peak / max, MathF.Pow(10f, rmsDb / 20f) / rms) : 0f;
        var fade = Math.Max(1, Math.Min(Samples.Length / 4, Rate / 200));
        for (var i = 0; i < Samples.Length; i++)
        {
            var gain = scale;
            if (i < fade)
            {
                gain *= (float)i / fade;
            }

            var fromEnd = Samples.Length - 1 - i;
            if (fromEnd < fade)
            {
                gain *= (float)fromEnd / fade;
            }

            Samples[i] *= gain;
        }

        return this;
    }

    private struct NoiseSource(uint seed)
    {
        private uint state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state / (float)uint.MaxValue * 2f) - 1f;
        }
    }
}

/// <summary>Wave shapes (phase in cycles) and envelopes (time in seconds).</summary>
internal static class Shapes
{
    public static float Sine(double phase) => (float)Math.Sin(2 * Math.PI * phase);

    /// <summary>A soft square: the first odd harmonics only, so it buzzes without aliasing.</summary>
    public static float SoftSquare(double phase)
    {
        var x = 2 * Math.PI * phase;
        return (float)((Math.Sin(x) + (Math.Sin(3 * x) / 3) + (Math.Sin(5 * x) / 5) + (Math.Sin(7 * x) / 7)) * 0.8);
    }

    public static float Triangle(double phase)
    {
        var p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? (4 * p) - 1 : 3 - (4 * p));
    }

    /// <summary>A bell: a sine with two quieter upper partials.</summary>
    public static float Bell(double phase)
    {
        var x = 2 * Math.PI * phase;
        return (float)(Math.Sin(x) + (0.35 * Math.Sin(2 * x)) + (0.12 * Math.Sin(3.01 * x)));
    }

    /// <summary>Attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static Func<float, float> Pluck(float attack, float tau) =>
        t => t < attack ? t / attack : MathF.Exp(-(t - attack) / tau);

    /// <summary>Attack, hold at full level, then a linear release to silence at <paramref name="length"/>.</summary>
    public static Func<float, float> Gate(float attack, float length, float release) =>
        t => t < attack ? t / attack : t > length - release ? Math.Max(0f, (length - t) / release) : 1f;

    public static Func<float, float> Constant(float hz) => _ => hz;

    /// <summary>An exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>.</summary>
    public static Func<float, float> Glide(float from, float to, float duration) =>
        t => from * MathF.Pow(to / from, Math.Min(1f, t / duration));

    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
