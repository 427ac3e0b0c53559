namespace Lumotune.Charting.Analysis;

/// <summary>
/// Notes that ring on: after a pitched onset, the salience of its pitch (the held part of the sound, so drums
/// under it do not count) is followed until it fades below an eighth of its level once settled after the attack
/// (a plucked or struck note rings on while it decays), the same pitch is struck again, or a clearly louder
/// note takes over; quieter parts moving under a held note do not end it. A note of the leading voice that
/// lasts a beat and a tenth or more (a quarter note with its release stays under that) is a sustained note.
/// </summary>
internal static class SustainFinder
{
    /// <summary>The share of the note's settled level (about -18 dB) below which the note has ended.</summary>
    private const float EndShare = 0.12f;

    /// <summary>The settled level is the loudest the pitch gets between these two times after the onset: past the attack and its bright filter sweep.</summary>
    private const double SettledFrom = 0.12;
    private const double SettledTo = 0.2;

    private const double LongestSeconds = 12;

    /// <summary>A held note must sound at least this share of the loudest pitch once settled: it is the tune, not a part under it.</summary>
    private const float LeadShare = 0.7f;

    public static List<SustainedNote> Find(float[] salience, double frameSeconds, IReadOnlyList<Onset> onsets, double beatSeconds)
    {
        const int Pitches = MelodyOnsets.HighestMidi - MelodyOnsets.LowestMidi + 1;
        var frames = salience.Length / Pitches;
        var shortest = Math.Max(0.3, 1.1 * beatSeconds);
        var result = new List<SustainedNote>();
        for (var i = 0; i < onsets.Count; i++)
        {
            var onset = onsets[i];
            if (float.IsNaN(onset.Pitch))
            {
                continue;
            }

            var m = (int)Math.Round(onset.Pitch) - MelodyOnsets.LowestMidi;
            if (m is < 0 or >= Pitches)
            {
                continue;
            }

            float Level(int frame)
            {
                var v = 0f;
                for (var p = Math.Max(0, m - 1); p <= Math.Min(Pitches - 1, m + 1); p++)
                {
                    v = MathF.Max(v, salience[(frame * Pitches) + p]);
                }

                return v;
            }

            // The same pitch struck again ends the note, and so does a new note that sounds louder than it (the
            // tune moving on); quieter notes under it (an arpeggio, a bass line) leave it ringing.
            var restrike = double.PositiveInfinity;
            for (var j = i + 1; j < onsets.Count && onsets[j].Time - onset.Time < LongestSeconds; j++)
            {
                var next = onsets[j];
                if (Math.Abs(next.Pitch - onset.Pitch) < 0.5f || LouderThan(salience, frames, next, m, frameSeconds))
                {
                    restrike = next.Time;
                    break;
                }
            }

            var settledFrom = Math.Min(frames - 1, (int)Math.Round((onset.Time + SettledFrom) / frameSeconds));
            var settledTo = Math.Min(frames - 1, (int)Math.Round((onset.Time + SettledTo) / frameSeconds));
            var settled = 0f;
            for (var f = settledFrom; f <= settledTo; f++)
            {
                settled = MathF.Max(settled, Level(f));
            }

            // Only the leading voice holds: its pitch must be the loudest (within a margin) once the note has settled.
            var top = 0f;
            for (var p = 0; p < Pitches; p++)
            {
                top = MathF.Max(top, salience[(settledTo * Pitches) + p]);
            }

            if (Level(settledTo) < LeadShare * top)
            {
                continue;
            }

            var last = Math.Min(frames - 1, (int)Math.Round(Math.Min(restrike, onset.Time + LongestSeconds) / frameSeconds));
            var end = last;
            for (var f = settledTo; f <= last; f++)
            {
                if (Level(f) < EndShare * settled)
                {
                    end = f;
                    break;
                }
            }

            var endTime = end * frameSeconds;
            if (settled > 0 && endTime - onset.Time >= shortest)
            {
                result.Add(new SustainedNote(onset.Time, endTime, onset.Pitch));
            }
        }

        return result;
    }

    private static bool LouderThan(float[] salience, int frames, Onset next, int heldPitch, double frameSeconds)
    {
        const int Pitches = MelodyOnsets.HighestMidi - MelodyOnsets.LowestMidi + 1;
        var n = float.IsNaN(next.Pitch) ? -1 : (int)Math.Round(next.Pitch) - MelodyOnsets.LowestMidi;
        if (n is < 0 or >= Pitches)
        {
            return false;
        }

        var frame = Math.Min(frames - 1, (int)Math.Round((next.Time + 0.03) / frameSeconds));
        return salience[(frame * Pitches) + n] > 1.5f * salience[(frame * Pitches) + heldPitch];
    }
}
