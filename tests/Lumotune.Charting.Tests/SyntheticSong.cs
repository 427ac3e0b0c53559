/*
 * Renders test songs sample by sample, together with the exact times at which their notes start.
 * Make and BellOverPad lay out the notes and beats, and the private instrument methods each add
 * one sound into the shared sample array. Since sounds are added, overlapping notes mix and the
 * order of instruments barely matters to the audio. The instruments stop at the end of the array,
 * so a tail that runs past it is cut. The only randomness comes from a seeded generator, so equal
 * arguments give equal songs.
 */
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
        // One generator serves the melody first and the snare afterwards. Another draw inside the
        // melody loop would change the tune for a given seed.
        var random = new Random(seed);
        var beat = 60 / bpm;
        var starts = new List<double>();
        // Semitone steps of a major scale, added to 67 below, so the notes run from 67 to 79.
        int[] scale = [0, 2, 4, 5, 7, 9, 11, 12];
        var t = firstBeat;
        // No note starts in the last second, which leaves room for the final one to fade.
        while (t < seconds - 1)
        {
            // One draw in three gives a quarter note, the others an eighth.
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
            // Counting from zero, odd beats are the second and fourth of each bar.
            if (k % 2 == 1)
            {
                Snare(samples, sampleRate, b, 0.15f * gain, random);
            }
        }

        return new SyntheticSong(new MonoPcm(samples, sampleRate), starts, bpm, firstBeat);
    }

    /// <summary>
    /// A quiet FM bell (modulator 3.5 times the carrier) arpeggiating the chord in sixteenths, loud on the beat, over a
    /// loud detuned saw pad holding the same chord an octave and more below, a kick on every beat; four chords a bar each.
    /// </summary>
    public static SyntheticSong BellOverPad(double bpm, double seconds = 30, int sampleRate = 44100)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        var beat = 60 / bpm;
        var bar = 4 * beat;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        int[] shape = [0, 1, 2, 3, 2, 1, 0, 2];
        var starts = new List<double>();
        // Only whole bars that end half a second before the close are written. At 150 BPM a bar is
        // 1.6 s, so 30 s hold 18 bars and 288 bell notes.
        for (var b = 0; (b + 1) * bar < seconds - 0.5; b++)
        {
            var chord = chords[b % chords.Length];
            foreach (var midi in chord)
            {
                Pad(samples, sampleRate, b * bar, bar * 0.98, midi, 0.05f);
            }

            // The chord an octave up, then its root two octaves up: 57, 60, 64 become 69, 72, 76,
            // 81. The eight-step shape runs through them twice a bar.
            int[] tones = [.. chord.Select(m => m + 12), chord[0] + 24];
            for (var i = 0; i < 16; i++)
            {
                var t = (b * bar) + (i * beat / 4);
                Bell(samples, sampleRate, t, (beat / 4) - 0.01, tones[shape[i % shape.Length]], i % 4 == 0 ? 0.09f : 0.07f);
                starts.Add(t);
            }
        }

        for (var t = 0.0; t < seconds - 0.5; t += beat)
        {
            Kick(samples, sampleRate, t, 0.5f);
        }

        return new SyntheticSong(new MonoPcm(samples, sampleRate), starts, bpm, 0);
    }

    /// <summary>
    /// Frequency modulation whose index fades from 2.2, so the note starts bright and turns purer.
    /// The envelope rises in 2 ms, sinks towards 0.3 of its level and fades after the note's
    /// length, within 0.4 s of extra samples.
    /// </summary>
    private static void Bell(float[] into, int rate, double start, double length, int midi, float level)
    {
        var f = 440 * Math.Pow(2, (midi - 69) / 12.0);
        var first = (int)(start * rate);
        var count = (int)((length + 0.4) * rate);
        for (var n = 0; n < count && first + n < into.Length; n++)
        {
            var time = (double)n / rate;
            var envelope = Math.Min(1, time / 0.002) * (0.3 + (0.7 * Math.Exp(-time / 0.5))) * (time > length ? Math.Exp(-(time - length) / 0.1) : 1);
            var index = 2.2 * Math.Exp(-time / 0.25);
            into[first + n] += (float)(level * envelope * Math.Sin((2 * Math.PI * f * time) + (index * Math.Sin(2 * Math.PI * 3.5 * f * time))));
        }
    }

    private static void Pad(float[] into, int rate, double start, double length, int midi, float level)
    {
        var first = (int)(start * rate);
        var count = (int)((length + 0.1) * rate);
        // Five saw voices spaced 0.09 semitone apart, from 0.18 below to 0.18 above the note.
        // Their starting phases differ by a fifth of a cycle so they do not begin in step.
        for (var voice = -2; voice <= 2; voice++)
        {
            var f = 440 * Math.Pow(2, (midi - 69 + (voice * 0.09)) / 12.0);
            var phase = (voice + 2) * 0.2;
            for (var n = 0; n < count && first + n < into.Length; n++)
            {
                var time = (double)n / rate;
                var envelope = Math.Min(1, time / 0.05) * (time > length ? Math.Exp(-(time - length) / 0.03) : 1);
                // Phase counts cycles and is wrapped into 0 to 1, which the last line of the loop
                // maps to a saw between -1 and 1.
                phase += f / rate;
                phase -= Math.Floor(phase);
                into[first + n] += (float)(level * envelope * ((2 * phase) - 1));
            }
        }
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
            // The four harmonic weights sum to 2, so halving the wave below keeps the tone within
            // its level.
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
            // The pitch falls from 150 Hz towards 50 Hz. Because the frequency changes, phase has
            // to be summed per sample; multiplying frequency by time would bend the sweep.
            phase += 2 * Math.PI * (50 + (100 * Math.Exp(-time / 0.03))) / rate;
            into[first + n] += (float)(level * Math.Exp(-time / 0.06) * Math.Sin(phase));
        }
    }

    /// <summary>
    /// White noise that decays over an eighth of a second. It draws one number per sample from the
    /// caller's generator, so the sequence used depends on the sample rate.
    /// </summary>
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
