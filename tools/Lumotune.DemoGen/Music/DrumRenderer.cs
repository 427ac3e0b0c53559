/*
 * Synthesizes one drum hit sample by sample and passes each sample to the track. Render picks a
 * length for the voice, then mixes oscillator and noise under exponential decays. Phase and filter
 * state are locals that start at zero for each hit, so nothing but the track and the caller's
 * random carries over. Each frame draws one random number, even for voices that ignore it, so
 * changing a length shifts the noise of later hits that share the generator.
 */
namespace Lumotune.DemoGen.Music;

/// <summary>The synthesized drum voices.</summary>
internal enum DrumVoice
{
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    ChipKick,
    ChipSnare,
    Rim,
}

/// <summary>Renders synthesized drum hits: swept sines for kicks, filtered noise for snares and hats.</summary>
internal static class DrumRenderer
{
    /// <summary>
    /// The tone factor scales the kick's resting pitch and the snare's body; other voices ignore
    /// it.
    /// </summary>
    public static void Render(StereoBuffer track, DrumVoice voice, double start, double velocity, Random random, double tone)
    {
        var sr = StereoBuffer.SampleRate;
        var startFrame = (int)Math.Round(start * sr);
        // Each length in seconds must outlast its voice's decay or the hit ends in a click: an
        // open hat decaying over 0.11 s is down to about 5 percent at 0.32 s.
        var length = voice switch
        {
            DrumVoice.Kick => 0.45,
            DrumVoice.ChipKick => 0.18,
            DrumVoice.Snare => 0.25,
            DrumVoice.ChipSnare => 0.16,
            DrumVoice.Clap => 0.3,
            DrumVoice.OpenHat => 0.32,
            DrumVoice.Rim => 0.06,
            _ => 0.06,
        };
        var frames = (int)(length * sr);
        double phase = 0, hp1 = 0, hpPrev = 0, bp = 0, lp = 0;
        for (var n = 0; n < frames; n++)
        {
            var t = n / (double)sr;
            var noise = (random.NextDouble() * 2) - 1;
            double s;
            double pan = 0;
            switch (voice)
            {
                case DrumVoice.Kick:
                {
                    // At tone 1 the pitch falls from 155 Hz towards 45 and passes about 85 after
                    // 35 ms. Phase is summed in cycles because the frequency changes from frame to
                    // frame.
                    var f = (45 * tone) + (110 * Math.Exp(-t / 0.035));
                    phase += f / sr;
                    var body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.16);
                    var click = noise * Math.Exp(-t / 0.002) * 0.25;
                    // Tanh rounds off the peaks, so the kick stays within 0.9 before velocity.
                    s = Math.Tanh((body + click) * 1.6) * 0.9;
                    break;
                }

                case DrumVoice.ChipKick:
                {
                    var f = 50 + (200 * Math.Exp(-t / 0.02));
                    phase += f / sr;
                    s = (phase % 1 < 0.5 ? 0.6 : -0.6) * Math.Exp(-t / 0.06);
                    break;
                }

                case DrumVoice.Snare:
                {
                    phase += (185 * tone) / sr;
                    var body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.05) * 0.5;
                    // This running average follows the low part of the noise; subtracting some of
                    // it below leaves a brighter hiss.
                    bp += 0.35 * (noise - bp);
                    var hiss = (noise - (bp * 0.6)) * Math.Exp(-t / 0.07) * 0.55;
                    s = body + hiss;
                    pan = 0.05;
                    break;
                }

                case DrumVoice.ChipSnare:
                {
                    // Rounds the noise to nine levels, 0.25 apart, for a coarse sound.
                    var stepped = Math.Round(noise * 4) / 4;
                    s = stepped * Math.Exp(-t / 0.045) * 0.45;
                    break;
                }

                // The envelope restarts at 0, 10 and 20 ms with a 2 ms decay; from 30 ms the tail
                // fades over 80 ms.
                case DrumVoice.Clap:
                {
                    // Three quick bursts and a tail, like several hands not quite together.
                    var burst = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.002) : Math.Exp(-(t - 0.03) / 0.08);
                    bp += 0.25 * (noise - bp);
                    s = (noise - bp) * burst * 0.5;
                    pan = -0.05;
                    break;
                }

                case DrumVoice.Rim:
                {
                    phase += 820 / sr;
                    s = (Math.Sin(2 * Math.PI * phase) * 0.5 + (noise * 0.2)) * Math.Exp(-t / 0.012);
                    break;
                }

                // Takes both hats, which differ in length and decay only.
                default:
                {
                    // Hats: noise through a crude high-pass (difference of a smoothed copy).
                    hp1 = noise - hpPrev + (0.6 * hp1);
                    hpPrev = noise;
                    lp += 0.5 * (hp1 - lp);
                    var decay = voice == DrumVoice.OpenHat ? 0.11 : 0.018;
                    s = lp * Math.Exp(-t / decay) * 0.28;
                    pan = 0.3;
                    break;
                }
            }

            track.Add(startFrame + n, s * velocity, pan);
        }
    }
}
