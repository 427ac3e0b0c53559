using Lumotune.Charting.Analysis;

namespace Lumotune.Charting.Making;

/// <summary>How strongly the music leans on a note: plain accents may take two keys, strong ones three.</summary>
internal enum Accent
{
    None,
    Plain,
    Strong,
}

/// <summary>
/// A heard note that may become a chart note. <see cref="Place"/> ranks where it falls in the beat (0 on the
/// beat, 1 on an eighth, 2 on a sixteenth, 3 between); <see cref="HoldMs"/> is the length it is sustained for,
/// 0 for a plain note; <see cref="Pitch"/> is NaN where no pitch stands out.
/// </summary>
internal sealed record Candidate(int Ts, float Pitch, float Strength, int Place, int HoldMs, Accent Accent, Phrase Phrase);

/// <summary>Turns the analysis's onsets into candidates inside the phrases that carry notes.</summary>
internal static class Candidates
{
    /// <summary>A sustain this close to an onset is that onset's note.</summary>
    private const double SustainMatchSeconds = 0.05;

    /// <summary>How early a note may come and still open the phrase whose bar line it anticipates.</summary>
    private const double EarlySeconds = 0.04;

    /// <summary>Shortest hold worth holding.</summary>
    public const int MinHoldMs = 300;

    /// <summary>The loudest share of the onsets: on a beat they are strong accents.</summary>
    private const double AccentShare = 0.1;

    public static List<Candidate> From(SongAnalysis analysis, SongForm form)
    {
        var beat = form.BeatSeconds;
        var beats = analysis.Beats.Count >= 2 ? analysis.Beats.Order().ToArray() : null;
        var sustains = analysis.Sustains.OrderBy(s => s.Start).ToArray();
        var sustainStarts = sustains.Select(s => s.Start).ToArray();
        var onsets = analysis.Onsets.Where(o => double.IsFinite(o.Time) && o.Time >= 0 && o.Time <= analysis.Duration).OrderBy(o => o.Time).ToList();
        var loud = onsets.Count == 0 ? 0 : onsets.Select(o => o.Strength).OrderDescending().ElementAt((int)(onsets.Count * AccentShare));
        var result = new List<Candidate>(onsets.Count);
        var lastTs = int.MinValue;
        Phrase? lastPhrase = null;
        var firstOfChorus = new HashSet<int>();
        foreach (var onset in onsets)
        {
            var ts = (int)Math.Round(onset.Time * 1000);
            // A note a hair before a bar line is that bar's first note, heard a little early.
            if (ts == lastTs || form.PhraseAt(onset.Time + Math.Min(EarlySeconds, beat / 8)) is not { Owner: not PhraseOwner.None } phrase)
            {
                continue;
            }

            var place = Place(onset.Time, beats, analysis.BeatPhase, beat);
            var hold = 0;
            var s = Nearest(sustainStarts, onset.Time);
            if (s >= 0 && Math.Abs(sustains[s].Start - onset.Time) <= SustainMatchSeconds)
            {
                var end = Math.Min(sustains[s].End, phrase.Part.End);
                hold = (int)Math.Round((end - onset.Time) * 1000);
                hold = hold >= MinHoldMs ? hold : 0;
            }

            var accent = Accent.None;
            var chorus = phrase.Part.Kind == PartKind.Chorus;
            if (chorus && firstOfChorus.Add(phrase.Part.Index))
            {
                accent = Accent.Strong;
            }
            else if (place == 0 && onset.Strength >= loud)
            {
                accent = Accent.Strong;
            }
            else if (phrase != lastPhrase || hold > 0)
            {
                accent = chorus && hold > 0 ? Accent.Strong : Accent.Plain;
            }

            var pitch = float.IsFinite(onset.Pitch) ? onset.Pitch : float.NaN;
            result.Add(new Candidate(ts, pitch, onset.Strength, place, hold, accent, phrase));
            lastTs = ts;
            lastPhrase = phrase;
        }

        return result;
    }

    /// <summary>Where <paramref name="time"/> falls in its beat: 0 on it, 1 on its half, 2 on a quarter, 3 elsewhere.</summary>
    private static int Place(double time, double[]? beats, double phase, double beat)
    {
        double position;
        if (beats is not null)
        {
            var i = Nearest(beats, time);
            var j = beats[i] <= time ? i : Math.Max(0, i - 1);
            var length = j + 1 < beats.Length ? beats[j + 1] - beats[j] : beat;
            position = length > 0 ? (time - beats[j]) / length : 0;
        }
        else
        {
            position = (time - phase) / beat;
        }

        var within = position - Math.Floor(position);
        var sixteenths = within * 4;
        var nearest = Math.Round(sixteenths);
        if (Math.Abs(sixteenths - nearest) > 0.3)
        {
            return 3;
        }

        return ((int)nearest % 4) switch
        {
            0 => 0,
            2 => 1,
            _ => 2,
        };
    }

    /// <summary>Index of the value nearest <paramref name="x"/> in a sorted array, -1 when it is empty.</summary>
    private static int Nearest(double[] sorted, double x)
    {
        if (sorted.Length == 0)
        {
            return -1;
        }

        var i = Array.BinarySearch(sorted, x);
        if (i >= 0)
        {
            return i;
        }

        i = ~i;
        if (i == 0)
        {
            return 0;
        }

        if (i == sorted.Length)
        {
            return sorted.Length - 1;
        }

        return x - sorted[i - 1] <= sorted[i] - x ? i - 1 : i;
    }
}
