using NWaves.Transforms;

namespace Lumotune.Charting.Analysis;

/// <summary>
/// The pitch each onset brings: the spectrum just after the onset minus the one just before (what is new, not
/// the chord that was already ringing), then the fundamental whose harmonics gather most of that new energy.
/// A window twice the spectrogram's keeps neighbouring semitones apart.
/// </summary>
internal sealed class PitchTracker
{
    /// <summary>The register the melody's onsets are found in: a pitch outside it belongs to another part (a kick under the note).</summary>
    public const int LowestMidi = MelodyOnsets.LowestMidi;
    public const int HighestMidi = MelodyOnsets.HighestMidi;
    private const int Harmonics = 6;

    /// <summary>How near the octave above must score to be taken for the note.</summary>
    private const double OctaveUp = 0.75;

    private readonly float[] samples;
    private readonly int sampleRate;
    private readonly int size;
    private readonly float[] window;

    public PitchTracker(float[] samples, int sampleRate)
    {
        this.samples = samples;
        this.sampleRate = sampleRate;
        size = Spectrogram.WindowFor(sampleRate) * 2;
        window = Spectrogram.Hann(size);
    }

    public float[] PitchesAt(IReadOnlyList<double> times, CancellationToken cancellation)
    {
        var pitches = new float[times.Count];
        Parallel.For(0, (times.Count + 63) / 64, new ParallelOptions { CancellationToken = cancellation }, c =>
        {
            var fft = new RealFft(size);
            var buffers = new Buffers(size);
            for (var i = c * 64; i < Math.Min(times.Count, (c + 1) * 64); i++)
            {
                pitches[i] = PitchAt(times[i], fft, buffers);
            }
        });
        return pitches;
    }

    private float PitchAt(double time, RealFft fft, Buffers b)
    {
        // After: the window opens 15 ms past the onset so the attack's click has passed; before: it closes at the onset.
        var onset = (int)Math.Round(time * sampleRate);
        Magnitudes(onset + (int)(0.015 * sampleRate), fft, b, b.After);
        Magnitudes(onset - size, fft, b, b.Before);
        var total = 0f;
        for (var k = 0; k < b.New.Length; k++)
        {
            b.New[k] = MathF.Max(0, b.After[k] - (1.2f * b.Before[k]));
            total += b.New[k];
        }

        if (total <= 0)
        {
            return float.NaN;
        }

        var binHz = (double)sampleRate / size;
        var bestMidi = -1;
        var bestScore = 0.0;
        var scores = b.Scores;
        for (var midi = LowestMidi; midi <= HighestMidi; midi++)
        {
            var f0 = Spectrogram.MidiToHz(midi);
            var score = 0.0;
            var weight = 1.0;
            for (var h = 1; h <= Harmonics; h++)
            {
                var bin = h * f0 / binHz;
                if (bin >= b.New.Length - 2)
                {
                    break;
                }

                // The strongest bin within a quarter tone of the harmonic.
                var spread = Math.Max(1, (int)Math.Ceiling(bin * 0.0293));
                var centre = (int)Math.Round(bin);
                var peak = 0f;
                for (var k = Math.Max(1, centre - spread); k <= Math.Min(b.New.Length - 1, centre + spread); k++)
                {
                    peak = MathF.Max(peak, b.New[k]);
                }

                score += weight * peak;
                weight *= 0.8;
            }

            scores[midi - LowestMidi] = score;
            if (score > bestScore)
            {
                bestScore = score;
                bestMidi = midi;
            }
        }

        // A fundamental an octave below the note gathers the note's even harmonics and whatever the accompaniment
        // struck at the same moment: where the octave above scores nearly as well, the note is the octave above
        // (a real low note leaves its octave well under half its score).
        while (bestMidi >= 0 && bestMidi + 12 <= HighestMidi && scores[bestMidi + 12 - LowestMidi] >= OctaveUp * scores[bestMidi - LowestMidi])
        {
            bestMidi += 12;
        }

        // A pitch must stand out: its harmonics hold a fair share of all the new energy.
        return bestMidi < 0 || bestScore < total * 0.05 ? float.NaN : bestMidi;
    }

    private void Magnitudes(int first, RealFft fft, Buffers b, float[] into)
    {
        for (var n = 0; n < size; n++)
        {
            var s = first + n;
            b.Frame[n] = s >= 0 && s < samples.Length ? samples[s] * window[n] : 0f;
        }

        fft.Direct(b.Frame, b.Re, b.Im);
        for (var k = 0; k < into.Length; k++)
        {
            into[k] = MathF.Sqrt((b.Re[k] * b.Re[k]) + (b.Im[k] * b.Im[k]));
        }
    }

    private sealed class Buffers(int size)
    {
        public float[] Frame { get; } = new float[size];
        public float[] Re { get; } = new float[(size / 2) + 1];
        public float[] Im { get; } = new float[(size / 2) + 1];
        public float[] After { get; } = new float[(size / 2) + 1];
        public float[] Before { get; } = new float[(size / 2) + 1];
        public float[] New { get; } = new float[(size / 2) + 1];
        public double[] Scores { get; } = new double[HighestMidi - LowestMidi + 1];
    }
}
