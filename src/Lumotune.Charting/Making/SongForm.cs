using Lumotune.Charting.Analysis;

namespace Lumotune.Charting.Making;

/// <summary>What a stretch of the song is to the duel.</summary>
internal enum PartKind
{
    /// <summary>The song's quiet opening or closing: the music alone, no notes.</summary>
    Rest,

    /// <summary>Two-bar phrases in turn: the rival calls, the player answers.</summary>
    Duel,

    /// <summary>The loudest stretches: both sides play together.</summary>
    Chorus,

    /// <summary>A quiet stretch inside the song: its first half rests, its second half builds for both.</summary>
    Break,
}

/// <summary>A section of the song with the part it plays in the duel.</summary>
internal sealed record FormPart(int Index, PartKind Kind, double Start, double End);

/// <summary>Who a two-bar phrase belongs to.</summary>
internal enum PhraseOwner
{
    None,
    Rival,
    Player,
    Both,
}

/// <summary>A two-bar phrase: where it lies, whose it is, and which part of the form holds it.</summary>
internal sealed record Phrase(int Index, double Start, double End, PhraseOwner Owner, FormPart Part, bool FirstOfPart);

/// <summary>
/// The song's form read for a duel: sections become rests, duels, choruses and breaks by their loudness and
/// place, and the bars are grouped in two-bar phrases that the rival and the player take in turn.
/// </summary>
internal sealed class SongForm
{
    /// <summary>An opening or closing section this much quieter than the loudest is left to the music.</summary>
    private const double QuietShare = 0.6;

    /// <summary>An inner section this loud against the loudest inner one is a chorus.</summary>
    private const double ChorusShare = 0.95;

    /// <summary>An inner section quieter than this share of the loudest is a break.</summary>
    private const double BreakShare = 0.7;

    /// <summary>A break is quieter than this share of both its neighbours.</summary>
    private const double NeighbourShare = 0.85;

    /// <summary>Opening and closing rests are at most this share of the song each.</summary>
    private const double EdgeShare = 0.2;

    private SongForm(IReadOnlyList<FormPart> parts, IReadOnlyList<Phrase> phrases, double beatSeconds)
    {
        Parts = parts;
        Phrases = phrases;
        BeatSeconds = beatSeconds;
    }

    public IReadOnlyList<FormPart> Parts { get; }

    public IReadOnlyList<Phrase> Phrases { get; }

    public double BeatSeconds { get; }

    public static SongForm Read(SongAnalysis analysis)
    {
        var beat = analysis.Tempo is > 20 and < 400 ? 60.0 / analysis.Tempo : 0.5;
        var parts = ReadParts(analysis);
        var bars = BarStarts(analysis, beat);
        var phrases = new List<Phrase>();
        foreach (var part in parts)
        {
            var starts = bars.Where(b => b >= part.Start - (beat / 2) && b < part.End - (beat / 2)).ToList();
            if (starts.Count == 0 || starts[0] > part.Start + (beat / 2))
            {
                starts.Insert(0, part.Start);
            }

            var inPart = 0;
            for (var i = 0; i < starts.Count; i += 2)
            {
                var start = Math.Max(part.Start, starts[i]);
                var end = i + 2 < starts.Count ? starts[i + 2] : part.End;
                var owner = part.Kind switch
                {
                    PartKind.Duel => inPart % 2 == 0 ? PhraseOwner.Rival : PhraseOwner.Player,
                    PartKind.Chorus => PhraseOwner.Both,
                    PartKind.Break => start >= (part.Start + part.End) / 2 - (beat / 2) ? PhraseOwner.Both : PhraseOwner.None,
                    _ => PhraseOwner.None,
                };
                phrases.Add(new Phrase(phrases.Count, start, Math.Min(end, part.End), owner, part, inPart == 0));
                inPart++;
            }
        }

        return new SongForm(parts, phrases, beat);
    }

    /// <summary>The phrase that holds <paramref name="time"/>, or null outside every phrase.</summary>
    public Phrase? PhraseAt(double time)
    {
        var lo = 0;
        var hi = Phrases.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var p = Phrases[mid];
            if (time < p.Start)
            {
                hi = mid - 1;
            }
            else if (time >= p.End)
            {
                lo = mid + 1;
            }
            else
            {
                return p;
            }
        }

        return null;
    }

    private static List<FormPart> ReadParts(SongAnalysis analysis)
    {
        var sections = analysis.Sections.Where(s => s.End > s.Start).OrderBy(s => s.Start).ToList();
        if (sections.Count == 0)
        {
            return [new FormPart(0, PartKind.Duel, 0, analysis.Duration)];
        }

        var kinds = new PartKind[sections.Count];
        Array.Fill(kinds, PartKind.Duel);
        var loudest = sections.Max(s => s.Energy);
        bool Quiet(Section s) => s.Energy < QuietShare * loudest;
        var first = 0;
        var last = sections.Count - 1;
        if (sections.Count >= 3 && Quiet(sections[0]) && sections[0].End <= EdgeShare * analysis.Duration)
        {
            kinds[0] = PartKind.Rest;
            first = 1;
        }

        if (sections.Count >= 3 && Quiet(sections[^1]) && sections[^1].Start >= (1 - EdgeShare) * analysis.Duration)
        {
            kinds[^1] = PartKind.Rest;
            last = sections.Count - 2;
        }

        // The loudest inner sections are choruses (every one about as loud as the loudest, else the loudest
        // third); one after the first duel that drops below both its neighbours and well below the loudest is a break.
        var inner = Enumerable.Range(first, Math.Max(0, last - first + 1)).ToList();
        if (inner.Count >= 2)
        {
            var loudestInner = inner.Max(i => sections[i].Energy);
            var near = inner.Where(i => sections[i].Energy >= ChorusShare * loudestInner).ToList();
            var choruses = near.Count <= inner.Count / 2 ? near : [.. inner.OrderByDescending(i => sections[i].Energy).Take(Math.Max(1, inner.Count / 3))];
            foreach (var i in choruses)
            {
                kinds[i] = PartKind.Chorus;
            }

            foreach (var i in inner.Skip(1).Where(i => kinds[i] == PartKind.Duel && sections[i].Energy < BreakShare * loudest
                && sections[i].Energy < NeighbourShare * Math.Min(sections[i - 1].Energy, i + 1 < sections.Count ? sections[i + 1].Energy : float.MaxValue)))
            {
                kinds[i] = PartKind.Break;
            }
        }

        if (!kinds.Any(k => k == PartKind.Duel) && inner.Count >= 2)
        {
            // A duel song needs its duel: the quietest inner section that is not the only chorus turns back into one.
            var quietest = inner.Where(i => kinds[i] != PartKind.Chorus || kinds.Count(k => k == PartKind.Chorus) > 1).OrderBy(i => sections[i].Energy).First();
            kinds[quietest] = PartKind.Duel;
        }

        return [.. sections.Select((s, i) => new FormPart(i, kinds[i], s.Start, Math.Min(s.End, analysis.Duration)))];
    }

    /// <summary>Bar starts: the downbeats heard, else every fourth beat, else the tempo's grid from the beat phase.</summary>
    private static List<double> BarStarts(SongAnalysis analysis, double beat)
    {
        if (analysis.Downbeats.Count >= 2)
        {
            return [.. analysis.Downbeats.Order()];
        }

        if (analysis.Beats.Count >= 8)
        {
            return [.. analysis.Beats.Order().Where((_, i) => i % 4 == 0)];
        }

        var bars = new List<double>();
        for (var t = analysis.BeatPhase % (4 * beat); t < analysis.Duration; t += 4 * beat)
        {
            bars.Add(t);
        }

        return bars;
    }
}
