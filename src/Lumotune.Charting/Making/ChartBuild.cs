using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Charting.Making;

/// <summary>
/// Makes one chart of a song with one tier's plan: the line (the heard notes, thinned to the plan's spacing,
/// with holds on the sustained ones), its lanes, chords on accents and taps under holds where the plan has
/// them, the sides of the duel, and the stage events.
/// </summary>
internal static class ChartBuild
{
    public const int HitAll = 0, HitBoss = 1, HitBf = 2;
    private const int HitActionType = 0;

    /// <summary>Time a hand needs between letting a hold go and striking again.</summary>
    public const int ReleaseMs = 100;

    /// <summary>Added keys keep this far from other strikes of their lane, so they never make a jack the music does not play.</summary>
    private const int ExtraKeyWindowMs = 300;

    private static readonly int[] ChordOrder = [2, -2, 3, -3, 1, -1];

    public static (ChartDocument Document, DifficultyMeasure Measure) Make(SongPlan song, TierPlan plan)
    {
        var line = Line(song, plan);
        foreach (var side in line.GroupBy(n => DifficultyMeasure.IsPlayerNote(n.HitType, song.PlayType)))
        {
            LanePlanner.Assign([.. side]);
        }

        var book = new LaneBook();
        var longest = 0;
        foreach (var n in line)
        {
            book.Add(n.Lane, n.Ts, n.Duration);
            longest = Math.Max(longest, n.Duration);
        }

        var extra = new List<(int Ts, int Lane, int HitType)>();
        if (plan.StrongChords)
        {
            AddChords(line, extra, book, plan, longest);
        }

        if (plan.TapsUnderHold)
        {
            AddTapsUnderHolds(song, line, extra, book, plan, longest);
        }

        var actions = line.Select(n => new ChartAction
            {
                Ts = n.Ts,
                ActionType = n.Duration > 0 ? ChartAction.HoldActionType : HitActionType,
                Key = n.Lane,
                HitType = n.HitType,
                Duration = n.Duration,
            })
            .Concat(extra.Select(e => new ChartAction { Ts = e.Ts, ActionType = HitActionType, Key = e.Lane, HitType = e.HitType }))
            .OrderBy(a => a.Ts).ThenBy(a => a.Key)
            .ToList();
        var document = new ChartDocument
        {
            TotalTime = song.LengthMs,
            Bpm = (float)song.Tempo,
            Speed = plan.Speed,
            Actions = actions,
            Ambients = StageEvents.For(song, actions),
        };
        return (document, DifficultyMeasure.Of(document, song.PlayType));
    }

    private static int HitOf(SongPlan song, PhraseOwner owner)
    {
        var playerIsBoss = song.PlayType == PlayType.Boss;
        return owner switch
        {
            PhraseOwner.Rival => playerIsBoss ? HitBf : HitBoss,
            PhraseOwner.Player => playerIsBoss ? HitBoss : HitBf,
            _ => HitAll,
        };
    }

    /// <summary>The line: notes spaced by the plan's gap, runs of quick notes cut to its burst, nothing while a hold sounds.</summary>
    private static List<LineNote> Line(SongPlan song, TierPlan plan)
    {
        var eighthMs = song.BeatSeconds * 500;
        var holdFrom = Math.Max(Candidates.MinHoldMs, plan.MinHoldBeats * song.BeatSeconds * 1000);
        var notes = new List<LineNote>();
        var lastTs = int.MinValue / 2;
        var busyUntil = int.MinValue / 2;
        var burst = 1;
        foreach (var c in song.Candidates)
        {
            var holdable = c.HoldMs >= holdFrom;
            if (c.Ts > song.LengthMs || c.Ts < busyUntil + ReleaseMs || c.Place > (holdable ? plan.MaxPlace + 1 : plan.MaxPlace))
            {
                continue;
            }

            // When the player takes both sides, each duel opens with the rival's first call left to the music.
            if (song.PlayType == PlayType.Normal && c.Phrase.Owner == PhraseOwner.Rival && c.Phrase.FirstOfPart)
            {
                continue;
            }

            var quick = c.Ts - lastTs < DifficultyMeasure.BurstMs;
            if (quick && burst >= plan.MaxBurst && !holdable)
            {
                continue;
            }

            if (c.Ts - lastTs < plan.MinGapMs)
            {
                // A held note outranks the plain note kept just before it: the song leans on it.
                if (!holdable || notes.Count == 0 || notes[^1].Duration > 0 || (notes.Count > 1 && c.Ts - notes[^2].Ts < plan.MinGapMs))
                {
                    continue;
                }

                notes.RemoveAt(notes.Count - 1);
            }

            var duration = 0;
            if (holdable)
            {
                // A hold ends on the eighth-note grid, before its phrase hands over and before the song ends.
                var end = Math.Min(c.Ts + c.HoldMs, Math.Min((int)(c.Phrase.End * 1000) - (int)eighthMs, song.LengthMs));
                duration = (int)(Math.Floor((end - c.Ts) / eighthMs) * eighthMs);
                duration = duration >= Candidates.MinHoldMs ? duration : 0;
            }

            notes.Add(new LineNote(c, HitOf(song, c.Phrase.Owner), duration));
            burst = quick ? burst + 1 : 1;
            lastTs = c.Ts;
            busyUntil = duration > 0 ? c.Ts + duration : int.MinValue / 2;
        }

        return notes;
    }

    private static void AddChords(List<LineNote> line, List<(int Ts, int Lane, int HitType)> extra, LaneBook book, TierPlan plan, int longest)
    {
        var window = Math.Max(ExtraKeyWindowMs, plan.MinGapMs * 2);
        var chords = new Dictionary<int, int>();
        foreach (var n in line)
        {
            var accent = n.Source.Accent;
            if (accent == Accent.None && plan.BeatChords && n.Source.Place == 0)
            {
                accent = Accent.Plain;
            }

            if (accent == Accent.None || (accent == Accent.Plain && !plan.PlainChords) || chords.GetValueOrDefault(n.Phrase) >= plan.ChordsPerPhrase)
            {
                continue;
            }

            chords[n.Phrase] = chords.GetValueOrDefault(n.Phrase) + 1;

            var size = plan.MaxKeys >= 3 && accent == Accent.Strong ? 3 : 2;
            size = Math.Min(size, plan.MaxKeys - book.HeldAt(n.Ts, ReleaseMs, longest));
            foreach (var offset in ChordOrder)
            {
                var lane = n.Lane + offset;
                if (size < 2)
                {
                    break;
                }

                if (lane is < 0 or > 3 || !book.Free(lane, n.Ts, window, longest))
                {
                    continue;
                }

                extra.Add((n.Ts, lane, n.HitType));
                book.Add(lane, n.Ts, 0);
                size--;
            }
        }
    }

    /// <summary>Other heard notes under a held line note, on the other lanes: higher ones right of the hold, lower ones left.</summary>
    private static void AddTapsUnderHolds(SongPlan song, List<LineNote> line, List<(int Ts, int Lane, int HitType)> extra, LaneBook book, TierPlan plan, int longest)
    {
        var beatMs = song.BeatSeconds * 1000;
        var spacing = (int)Math.Max(plan.MinGapMs * 2, beatMs / 2);
        var times = song.Candidates.Select(c => c.Ts).ToArray();
        foreach (var hold in line.Where(n => n.Duration > 0))
        {
            var from = hold.Ts + (int)Math.Max(plan.MinGapMs, beatMs / 2);
            var to = hold.Ts + hold.Duration - 150;
            var last = int.MinValue / 2;
            var i = Array.BinarySearch(times, from);
            for (i = i < 0 ? ~i : i; i < times.Length && times[i] <= to; i++)
            {
                var c = song.Candidates[i];
                if (c.Ts - last < spacing || c.Place > 1 || book.HeldAt(c.Ts, ReleaseMs, longest) + 1 > plan.MaxKeys)
                {
                    continue;
                }

                var higher = !float.IsNaN(c.Pitch) && !float.IsNaN(hold.Pitch) && c.Pitch > hold.Pitch;
                int[] lanes = higher ? [hold.Lane + 1, hold.Lane + 2, hold.Lane + 3, hold.Lane - 1, hold.Lane - 2, hold.Lane - 3]
                    : [hold.Lane - 1, hold.Lane - 2, hold.Lane - 3, hold.Lane + 1, hold.Lane + 2, hold.Lane + 3];
                foreach (var lane in lanes)
                {
                    if (lane is < 0 or > 3 || !book.Free(lane, c.Ts, ExtraKeyWindowMs, longest))
                    {
                        continue;
                    }

                    extra.Add((c.Ts, lane, hold.HitType));
                    book.Add(lane, c.Ts, 0);
                    last = c.Ts;
                    break;
                }
            }
        }
    }
}
