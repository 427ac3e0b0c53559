namespace Lumotune.Charting.Analysis;

/// <summary>
/// Notes that ring on: after a pitched onset, the band of its pitch is followed until it falls well below its
/// level just after the attack or the next note begins; a note that lasts a beat and more is a sustained note.
/// </summary>
internal static class SustainFinder
{
    /// <summary>How far (in the log-band scale, about 10 dB) the note's band may fall before it counts as ended.</summary>
    private const float Drop = 0.5f;

    public static List<SustainedNote> Find(Spectrogram spectrogram, IReadOnlyList<Onset> onsets, double beatSeconds)
    {
        var result = new List<SustainedNote>();
        var shortest = Math.Max(0.3, beatSeconds);
        for (var i = 0; i < onsets.Count; i++)
        {
            var onset = onsets[i];
            if (float.IsNaN(onset.Pitch))
            {
                continue;
            }

            var next = i + 1 < onsets.Count ? onsets[i + 1].Time : spectrogram.TimeOf(spectrogram.Frames - 1);
            if (next - onset.Time < shortest)
            {
                continue;
            }

            var band = MelodyOnsets.NearestBand(spectrogram.BandMidi, onset.Pitch);
            var first = (int)Math.Round((onset.Time + 0.03) / spectrogram.FrameSeconds);
            var last = Math.Min(spectrogram.Frames - 1, (int)Math.Round(next / spectrogram.FrameSeconds) - 1);
            if (first >= last)
            {
                continue;
            }

            var level = spectrogram.Values[(first * spectrogram.BandCount) + band];
            var end = last;
            for (var f = first; f <= last; f++)
            {
                if (spectrogram.Values[(f * spectrogram.BandCount) + band] < level - Drop)
                {
                    end = f;
                    break;
                }
            }

            var endTime = spectrogram.TimeOf(end);
            if (endTime - onset.Time >= shortest)
            {
                result.Add(new SustainedNote(onset.Time, endTime, onset.Pitch));
            }
        }

        return result;
    }
}
