/*
 * Holds the settings that ToneRenderer turns into sound; nothing is calculated here. Wave picks
 * the sound source, and the other values feed the envelope, filter, drive and pan of each note.
 * The Patches entries are shared, init-only records that a SongSpec refers to by role, so editing
 * one changes the sound of each song that uses it. A variant for a single song is best made as a
 * new record or with a "with" expression.
 */
namespace Lumotune.DemoGen.Music;

/// <summary>How a tonal voice makes its raw sound before filtering.</summary>
internal enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
    Pulse25,
    /// <summary>
    /// FmBell and FmPiano share one oscillator branch. The bell loses its modulation with a 0.25 s
    /// time constant, the piano with 0.6 s, and the piano also mixes in a second harmonic.
    /// </summary>
    FmBell,
    FmPiano,
    /// <summary>
    /// Skips the oscillator and reads a circulating noise buffer instead, so Unison, DetuneCents
    /// and the vibrato settings do not change its sound.
    /// </summary>
    Pluck,
    Organ,
}

/// <summary>One synthesizer patch: oscillator, envelopes, filter, character and place in the stereo field.</summary>
internal sealed record Instrument
{
    public Waveform Wave { get; init; } = Waveform.Saw;
    /// <summary>
    /// Seconds of linear rise from 0 to 1. Zero is allowed: the envelope then starts directly in
    /// its decay.
    /// </summary>
    public double Attack { get; init; } = 0.005;
    /// <summary>
    /// A time constant in seconds, not a length. With Decay 0.15 and Sustain 0.7 the level is 0.7 +
    /// 0.3/e, about 0.81, 0.15 s after the attack ends.
    /// </summary>
    public double Decay { get; init; } = 0.15;
    public double Sustain { get; init; } = 0.7;
    /// <summary>
    /// Seconds rendered after the note ends. The envelope fades with a third of this as its time
    /// constant, so about 5% of the level is left when rendering stops.
    /// </summary>
    public double Release { get; init; } = 0.12;
    public int Unison { get; init; } = 1;
    /// <summary>
    /// Offset of the outermost unison voices, in cents to each side, so the full width is twice
    /// this. It has no effect while Unison is 1.
    /// </summary>
    public double DetuneCents { get; init; }
    /// <summary>
    /// Resting low-pass frequency in Hz. The renderer clamps the swept value to 40..8820 Hz, so
    /// BellLead's 9000 sounds as 8820.
    /// </summary>
    public double Cutoff { get; init; } = 4000;
    /// <summary>
    /// Hz added to Cutoff at the note's start, scaled by velocity and fading with FilterDecay as
    /// the time constant. Harder notes therefore start brighter.
    /// </summary>
    public double FilterEnvAmount { get; init; }
    public double FilterDecay { get; init; } = 0.2;
    /// <summary>
    /// Clamped to 0..0.9 and subtracted from 1 to give the filter's damping, so a higher value
    /// rings more.
    /// </summary>
    public double Resonance { get; init; } = 0.2;
    /// <summary>
    /// Peak pitch swing in semitones to each side. It fades in only after the first 0.12 s of a
    /// note, so shorter notes stay steady.
    /// </summary>
    public double VibratoDepth { get; init; }
    public double VibratoRate { get; init; } = 5.5;
    /// <summary>
    /// Values up to 1.01 bypass the saturation stage. Above that, quiet parts get louder while an
    /// input of 1 still comes out as 1.
    /// </summary>
    public double Drive { get; init; } = 1.0;
    public double Gain { get; init; } = 0.3;
    /// <summary>
    /// Runs from -1 (left) through 0 (centre) to 1 (right), the range that StereoBuffer.Add maps to
    /// a quarter circle.
    /// </summary>
    public double Pan { get; init; }
    public double FmRatio { get; init; } = 2.0;
    public double FmIndex { get; init; } = 2.0;
    public double Glide { get; init; }
    public int OctaveShift { get; init; }
}

/// <summary>The patch library the demo songs draw their timbres from.</summary>
internal static class Patches
{
    public static readonly Instrument ChipPulse = new() { Wave = Waveform.Pulse25, Attack = 0.002, Decay = 0.08, Sustain = 0.55, Release = 0.05, Cutoff = 7000, Gain = 0.16, VibratoDepth = 0.12, Pan = -0.25 };
    public static readonly Instrument ChipSquare = new() { Wave = Waveform.Square, Attack = 0.002, Decay = 0.1, Sustain = 0.5, Release = 0.06, Cutoff = 6000, Gain = 0.15, VibratoDepth = 0.18, Pan = 0.25 };
    public static readonly Instrument ChipTriangleBass = new() { Wave = Waveform.Triangle, Attack = 0.002, Decay = 0.1, Sustain = 0.8, Release = 0.04, Cutoff = 3000, Gain = 0.45 };
    public static readonly Instrument ChipArp = new() { Wave = Waveform.Square, Attack = 0.001, Decay = 0.06, Sustain = 0.2, Release = 0.03, Cutoff = 5000, Gain = 0.07, Pan = 0.35 };
    public static readonly Instrument SoftPad = new() { Wave = Waveform.Saw, Attack = 0.35, Decay = 0.5, Sustain = 0.8, Release = 0.6, Unison = 3, DetuneCents = 12, Cutoff = 1400, Resonance = 0.1, Gain = 0.07 };
    public static readonly Instrument SuperSawPad = new() { Wave = Waveform.Saw, Attack = 0.05, Decay = 0.3, Sustain = 0.85, Release = 0.3, Unison = 5, DetuneCents = 18, Cutoff = 2600, Resonance = 0.15, Gain = 0.06 };
    public static readonly Instrument SawLead = new() { Wave = Waveform.Saw, Attack = 0.004, Decay = 0.18, Sustain = 0.65, Release = 0.1, Unison = 2, DetuneCents = 7, Cutoff = 2200, FilterEnvAmount = 2600, FilterDecay = 0.18, Resonance = 0.3, VibratoDepth = 0.15, Gain = 0.14, Pan = -0.2 };
    public static readonly Instrument BellLead = new() { Wave = Waveform.FmBell, Attack = 0.002, Decay = 0.5, Sustain = 0.3, Release = 0.3, Cutoff = 9000, FmRatio = 3.5, FmIndex = 2.2, Gain = 0.2, Pan = 0.22 };
    /// <summary>
    /// At velocity 1 the filter opens at 500 + 700 = 1200 Hz and has fallen to about 758 Hz after
    /// 0.1 s, which gives the note its bite before it settles.
    /// </summary>
    public static readonly Instrument SubBass = new() { Wave = Waveform.Saw, Attack = 0.003, Decay = 0.2, Sustain = 0.7, Release = 0.06, Cutoff = 500, FilterEnvAmount = 700, FilterDecay = 0.1, Resonance = 0.25, Gain = 0.34 };
    public static readonly Instrument PluckArp = new() { Wave = Waveform.Pluck, Attack = 0.001, Decay = 0.3, Sustain = 0.0, Release = 0.2, Cutoff = 5000, Gain = 0.16, Pan = 0.3 };
    public static readonly Instrument RockGuitar = new() { Wave = Waveform.Saw, Attack = 0.004, Decay = 0.3, Sustain = 0.75, Release = 0.08, Unison = 2, DetuneCents = 9, Cutoff = 3200, Resonance = 0.2, Drive = 4.0, Gain = 0.09, Pan = -0.3 };
    public static readonly Instrument RockLead = new() { Wave = Waveform.Square, Attack = 0.005, Decay = 0.2, Sustain = 0.8, Release = 0.12, Cutoff = 2800, FilterEnvAmount = 1500, Resonance = 0.25, Drive = 3.0, VibratoDepth = 0.25, VibratoRate = 6, Gain = 0.1, Pan = 0.2 };
    public static readonly Instrument PickBass = new() { Wave = Waveform.Saw, Attack = 0.002, Decay = 0.15, Sustain = 0.6, Release = 0.05, Cutoff = 900, FilterEnvAmount = 1200, FilterDecay = 0.08, Drive = 1.5, Gain = 0.3 };
    public static readonly Instrument EPiano = new() { Wave = Waveform.FmPiano, Attack = 0.002, Decay = 0.8, Sustain = 0.35, Release = 0.3, Cutoff = 6000, FmRatio = 1.0, FmIndex = 1.4, Gain = 0.12 };
    public static readonly Instrument Clav = new() { Wave = Waveform.Pluck, Attack = 0.001, Decay = 0.15, Sustain = 0.0, Release = 0.08, Cutoff = 3500, Resonance = 0.35, Gain = 0.18, Pan = -0.25 };
    public static readonly Instrument SlapBass = new() { Wave = Waveform.Square, Attack = 0.002, Decay = 0.12, Sustain = 0.5, Release = 0.05, Cutoff = 700, FilterEnvAmount = 2200, FilterDecay = 0.06, Resonance = 0.35, Gain = 0.26 };
    public static readonly Instrument Organ = new() { Wave = Waveform.Organ, Attack = 0.01, Decay = 0.2, Sustain = 0.9, Release = 0.1, Cutoff = 5000, VibratoDepth = 0.1, VibratoRate = 6.5, Gain = 0.07 };
    public static readonly Instrument Brass = new() { Wave = Waveform.Saw, Attack = 0.04, Decay = 0.2, Sustain = 0.8, Release = 0.12, Unison = 2, DetuneCents = 5, Cutoff = 900, FilterEnvAmount = 2400, FilterDecay = 0.25, Resonance = 0.1, VibratoDepth = 0.2, Gain = 0.13, Pan = 0.2 };
    public static readonly Instrument Marimba = new() { Wave = Waveform.FmBell, Attack = 0.001, Decay = 0.35, Sustain = 0.0, Release = 0.25, Cutoff = 8000, FmRatio = 4.0, FmIndex = 1.2, Gain = 0.26, Pan = 0.15 };
    public static readonly Instrument NylonGuitar = new() { Wave = Waveform.Pluck, Attack = 0.001, Decay = 0.9, Sustain = 0.0, Release = 0.5, Cutoff = 3000, Gain = 0.2, Pan = -0.2 };
    /// <summary>
    /// Two voices at -22 and +22 cents are 44 cents apart, a ratio of about 1.026. A 55 Hz note
    /// therefore beats roughly 1.4 times a second.
    /// </summary>
    public static readonly Instrument ReeseBass = new() { Wave = Waveform.Saw, Attack = 0.004, Decay = 0.3, Sustain = 0.8, Release = 0.08, Unison = 2, DetuneCents = 22, Cutoff = 700, FilterEnvAmount = 500, Resonance = 0.2, Drive = 1.8, Gain = 0.27 };
    public static readonly Instrument Flute = new() { Wave = Waveform.Triangle, Attack = 0.05, Decay = 0.2, Sustain = 0.8, Release = 0.15, Cutoff = 4000, VibratoDepth = 0.25, VibratoRate = 5, Gain = 0.22, Pan = 0.2 };
}
