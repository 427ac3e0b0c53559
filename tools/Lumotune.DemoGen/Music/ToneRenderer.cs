/*
 * Synthesizes one note sample by sample and adds it to a track buffer. For each frame, Render asks
 * Envelope for the level, takes a raw sample from the pluck buffer or from the summed Oscillator
 * voices, and passes it through the filter and optional drive before applying level, velocity and
 * gain. Oscillator phases, filter memory and release level live in locals of Render and carry over
 * from frame to frame, so frames must be calculated in order. The only state shared between notes
 * is the caller's Random and the track itself.
 */
namespace Lumotune.DemoGen.Music;

/// <summary>Renders one pitched note of a patch into a track: oscillators, envelopes, a resonant low-pass and drive.</summary>
internal static class ToneRenderer
{
    private const double TwoPi = Math.PI * 2;

    /// <summary>
    /// Equal temperament around A4: 69 gives 440 Hz, 81 gives 880 and 57 gives 220.
    /// </summary>
    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    public static void Render(StereoBuffer track, Instrument ins, double start, double length, int midi, double velocity, Random random)
    {
        var sr = StereoBuffer.SampleRate;
        var freq = MidiToHz(midi + (12 * ins.OctaveShift));
        var startFrame = (int)Math.Round(start * sr);
        var total = (int)((length + ins.Release) * sr) + 1;
        var voices = Math.Max(1, ins.Unison);
        var phases = new double[voices];
        var modPhases = new double[voices];
        // Random starting phases keep unison voices from lining up at the note's start. Pluck
        // notes make these draws too, so removing them would shift the random sequence for later
        // notes.
        for (var v = 0; v < voices; v++)
        {
            phases[v] = random.NextDouble();
        }

        double[]? pluck = null;
        var pluckIndex = 0;
        if (ins.Wave == Waveform.Pluck)
        {
            // The buffer length sets the pitch and must be a whole number: 440 Hz needs 100.2
            // samples, gets 100 and sounds at 441 Hz. The minimum of 2 keeps the current and next
            // slots distinct.
            var period = Math.Max(2, (int)Math.Round(sr / freq));
            pluck = new double[period];
            for (var i = 0; i < period; i++)
            {
                pluck[i] = (random.NextDouble() * 2) - 1;
            }
        }

        double low = 0, band = 0;
        var releaseLevel = 0.0;
        for (var n = 0; n < total; n++)
        {
            var t = n / (double)sr;
            var env = Envelope(ins, t, length, ref releaseLevel);
            // The time test is needed because the envelope is also near zero at the start of an
            // attack, where stopping would silence the note.
            if (t > length && env < 1e-4)
            {
                break;
            }

            // Vibrato starts at 0.12 s and reaches full depth a third of a second later. Dividing
            // by 12 turns semitones into the octaves that the power of 2 expects.
            var vibrato = ins.VibratoDepth > 0 && t > 0.12
                ? Math.Pow(2, ins.VibratoDepth * Math.Sin(TwoPi * ins.VibratoRate * t) * Math.Min(1, (t - 0.12) * 3) / 12)
                : 1.0;
            double sample = 0;
            if (pluck != null)
            {
                // Karplus-Strong: a noise burst circulating through an averaging delay line.
                var next = (pluckIndex + 1) % pluck.Length;
                var value = pluck[pluckIndex];
                // Averaging neighbours dulls the tone on each pass, and the factor makes it die
                // away. Above MIDI 60 the loss grows: note 72 keeps 0.996 - 0.0048 = 0.9912.
                pluck[pluckIndex] = (value + pluck[next]) * 0.5 * (0.996 - (0.0004 * Math.Max(0, midi - 60)));
                pluckIndex = next;
                sample = value;
            }
            else
            {
                for (var v = 0; v < voices; v++)
                {
                    // Spreads the voices evenly from -1 to 1: three voices get -1, 0 and 1. A
                    // single voice is handled apart because the formula would divide by zero.
                    var spread = voices == 1 ? 0 : ((v / (double)(voices - 1)) - 0.5) * 2;
                    var f = freq * vibrato * Math.Pow(2, spread * ins.DetuneCents / 1200);
                    var dt = f / sr;
                    sample += Oscillator(ins, phases[v], dt, ref modPhases[v], t) / voices;
                    phases[v] += dt;
                    if (phases[v] >= 1)
                    {
                        phases[v] -= 1;
                    }
                }
            }

            // State-variable low-pass with its own decaying envelope for the "pluck" of a filter sweep.
            var cutoff = Math.Clamp(ins.Cutoff + (ins.FilterEnvAmount * Math.Exp(-t / Math.Max(0.01, ins.FilterDecay)) * velocity), 40, sr * 0.2);
            // The clamp above limits this coefficient to 2 * sin(0.2 * pi), about 1.18. This
            // filter type becomes unstable as the coefficient grows, so take care when raising the
            // limit.
            var fc = 2 * Math.Sin(Math.PI * cutoff / sr);
            var q = 1.0 - Math.Clamp(ins.Resonance, 0, 0.9);
            // Low uses the band value of the previous frame, high uses the new low, and band uses
            // the new high. Changing this order changes the filter's response.
            low += fc * band;
            var high = sample - low - (q * band);
            band += fc * high;
            var filtered = low;

            // Dividing by tanh(Drive) keeps an input of 1 at 1. With Drive 4, an input of 0.25
            // becomes about 0.76. Saturating before the envelope is applied keeps the grit
            // constant while the note fades.
            if (ins.Drive > 1.01)
            {
                filtered = Math.Tanh(filtered * ins.Drive) / Math.Tanh(ins.Drive);
            }

            track.Add(startFrame + n, filtered * env * velocity * ins.Gain, ins.Pan);
        }
    }

    /// <summary>
    /// While the note is held, the current level is stored in releaseLevel, so the release
    /// continues from wherever the note stopped, even in mid-attack. This relies on calls in rising
    /// time, starting at or before length.
    /// </summary>
    private static double Envelope(Instrument ins, double t, double length, ref double releaseLevel)
    {
        if (t <= length)
        {
            double level;
            if (t < ins.Attack)
            {
                level = t / ins.Attack;
            }
            else
            {
                var d = t - ins.Attack;
                level = ins.Sustain + ((1 - ins.Sustain) * Math.Exp(-d / Math.Max(0.005, ins.Decay)));
            }

            releaseLevel = level;
            return level;
        }

        return releaseLevel * Math.Exp(-(t - length) / Math.Max(0.005, ins.Release / 3));
    }

    private static double Oscillator(Instrument ins, double phase, double dt, ref double modPhase, double t)
    {
        switch (ins.Wave)
        {
            case Waveform.Sine:
                return Math.Sin(TwoPi * phase);
            case Waveform.Triangle:
                return 1 - (4 * Math.Abs(phase - 0.5));
            case Waveform.Saw:
                // The raw saw drops from 1 to -1 when the phase wraps. Subtracting the correction
                // pulls the samples on both sides of the drop towards 0.
                return (2 * phase) - 1 - PolyBlep(phase, dt);
            case Waveform.Square:
                return Pulse(phase, dt, 0.5);
            case Waveform.Pulse25:
                return Pulse(phase, dt, 0.25);
            case Waveform.Organ:
                return (Math.Sin(TwoPi * phase) + (0.5 * Math.Sin(TwoPi * phase * 2)) + (0.3 * Math.Sin(TwoPi * phase * 3)) + (0.15 * Math.Sin(TwoPi * phase * 4))) / 1.6;
            case Waveform.FmBell:
            case Waveform.FmPiano:
            {
                modPhase += dt * ins.FmRatio;
                if (modPhase >= 1)
                {
                    modPhase -= 1;
                }

                var decay = ins.Wave == Waveform.FmBell ? 0.25 : 0.6;
                // As the index fades, the tone moves from bright towards a plain sine. An FmIndex
                // of 2.2 on the bell is down to about 0.81 after 0.25 s.
                var index = ins.FmIndex * Math.Exp(-t / decay);
                var carrier = Math.Sin((TwoPi * phase) + (index * Math.Sin(TwoPi * modPhase)));
                return ins.Wave == Waveform.FmPiano ? (carrier * 0.8) + (0.2 * Math.Sin(TwoPi * phase * 2)) : carrier;
            }

            default:
                return 0;
        }
    }

    /// <summary>
    /// A pulse has two edges per cycle: it rises at phase 0, where the correction is added, and
    /// falls at width, where it is subtracted. Shifting the phase by width, wrapped back into 0..1,
    /// lets the same correction serve the falling edge.
    /// </summary>
    private static double Pulse(double phase, double dt, double width)
    {
        var value = phase < width ? 1.0 : -1.0;
        value += PolyBlep(phase, dt);
        var shifted = phase - width;
        if (shifted < 0)
        {
            shifted += 1;
        }

        value -= PolyBlep(shifted, dt);
        return value;
    }

    // Band-limits the hard edges of saw and pulse waves so high notes do not alias into harsh tones.
    private static double PolyBlep(double t, double dt)
    {
        // Only phases within one sample step of the wrap are changed. The result goes from -1 at
        // phase 0 up to 0 at dt, and from 0 at 1 - dt up to nearly 1 just before the wrap.
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (t * t) + t + t + 1;
        }

        return 0;
    }
}
