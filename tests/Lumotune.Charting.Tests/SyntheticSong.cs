using Lumotune.Charting.Analysis;

namespace Lumotune.Charting.Tests;

/// <summary>
/// A small song written here, not by the demo generator: a plucked melody on eighths and quarters of a seeded
/// tune, a kick on every beat and a noise snare on the backbeat, starting a given time into the audio.
/// </summary>
public sealed class SyntheticSong
{
    private SyntheticSong(MonoPcm pcm, IReadOnlyList<double> noteStarts, double bpm, double firstBeat)
    {
        Pcm = pcm;
        NoteStarts = noteStarts;
        Bpm = bpm;
        FirstBeat = firstBeat;
    }

    public MonoPcm Pcm { get; }

    public IReadOnlyList<double> NoteStarts { get; }

    public double Bpm { get; }

    public double FirstBeat { get; }

    public static SyntheticSong Make(double bpm, double firstBeat, double seconds = 40, int sampleRate = 44100, float gain = 1f, int seed = 5)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        var random = new Random(seed);
        var beat = 60 / bpm;
        var starts = new List<double>();
        int[] scale = [0, 2, 4, 5, 7, 9, 11, 12];
        var t = firstBeat;
        while (t < seconds - 1)
        {
            var length = random.Next(3) == 0 ? beat : beat / 2;
            var midi = 67 + scale[random.Next(scale.Length)];
            Tone(samples, sampleRate, t, length * 0.9, midi, 0.25f * gain);
            starts.Add(t);
            t += length;
        }

        var k = 0;
        for (var b = firstBeat; b < seconds - 0.5; b += beat, k++)
        {
            Kick(samples, sampleRate, b, 0.5f * gain);
            if (k % 2 == 1)
            {
                Snare(samples, sampleRate, b, 0.15f * gain, random);
            }
        }

        return new SyntheticSong(new MonoPcm(samples, sampleRate), starts, bpm, firstBeat);
    }

    private static void Tone(float[] into, int rate, double start, double length, int midi, float level)
    {
        var f = 440 * Math.Pow(2, (midi - 69) / 12.0);
        var first = (int)(start * rate);
        var count = (int)((length + 0.05) * rate);
        for (var n = 0; n < count && first + n < into.Length; n++)
        {
            var time = (double)n / rate;
            var envelope = Math.Min(1, time / 0.003) * Math.Exp(-time / 0.4) * (time > length ? Math.Exp(-(time - length) / 0.01) : 1);
            var phase = 2 * Math.PI * f * time;
            var wave = Math.Sin(phase) + (0.5 * Math.Sin(2 * phase)) + (0.3 * Math.Sin(3 * phase)) + (0.2 * Math.Sin(4 * phase));
            into[first + n] += (float)(level * envelope * wave / 2);
        }
    }

    private static void Kick(float[] into, int rate, double start, float level)
    {
        var first = (int)(start * rate);
        var phase = 0.0;
        for (var n = 0; n < rate / 5 && first + n < into.Length; n++)
        {
            var time = (double)n / rate;
            phase += 2 * Math.PI * (50 + (100 * Math.Exp(-time / 0.03))) / rate;
            into[first + n] += (float)(level * Math.Exp(-time / 0.06) * Math.Sin(phase));
        }
    }

    private static void Snare(float[] into, int rate, double start, float level, Random random)
    {
        var first = (int)(start * rate);
        for (var n = 0; n < rate / 8 && first + n < into.Length; n++)
        {
            var time = (double)n / rate;
            into[first + n] += (float)(level * Math.Exp(-time / 0.04) * ((random.NextDouble() * 2) - 1));
        }
    }
}
