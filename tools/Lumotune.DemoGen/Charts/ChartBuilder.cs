using Lumotune.Content.Charts;
using Lumotune.DemoGen.Music;
using Lumotune.DemoGen.Stages;

namespace Lumotune.DemoGen.Charts;

/// <summary>A chart with the notes it was made from and how hard it plays.</summary>
internal sealed record ChartResult(ChartDocument Document, IReadOnlyList<PlacedNote> Notes, ChartMeasure Measure, ChartPlan Plan);

/// <summary>
/// Makes a stage's chart from its song's own notes. The melodic line (the lead of both duel sides, the
/// arpeggio of the break's second half, and in harder tiers the chorus arpeggio where the lead leaves room)
/// is thinned to the tier's spacing; notes the song sustains become holds of their own length, ending on
/// the eighth-note grid; lanes follow the pitch (<see cref="LaneMapper"/>); accents become chords and the
/// arpeggio or bass under a held note becomes taps where the tier allows. Intro, the break's first half and
/// the outro stay empty, so the chart breathes with the song's form. The density is calibrated against
/// <see cref="ChartMeasure"/>: of the tier's settings, the one whose score is nearest the middle of the
/// tier's band wins, and a song that cannot land in its band fails the generation.
/// </summary>
internal static class ChartBuilder
{
    // Camera presets of the demo bundles: centre, the boss (left), the boy-friend (right), close on the girl-friend.
    public const int CameraCentre = 0;
    public const int CameraBoss = 1;
    public const int CameraBf = 2;
    public const int CameraGf = 3;

    private const int RoleBoth = 0, RoleLeft = 1, RoleRight = 2, RoleNone = 3, RoleMiddle = 4, RoleAll = 7;
    private const int HitAll = 0, HitBoss = 1, HitBf = 2;
    private const int HitActionType = 0;

    /// <summary>A note of at least this many sixteenths (as the song writes it) is held.</summary>
    private const int HoldMinSteps = 6;
    private const int HoldMinMs = 300;

    /// <summary>Time a hand needs between letting a hold go and striking its lane again.</summary>
    private const int ReleaseMs = 100;

    public static ChartResult Build(Song song, Difficulty difficulty, PlayType playType)
    {
        var (low, high) = ChartMeasure.Bands[difficulty];
        var middle = (low + Math.Min(high, low + 3)) / 2;
        ChartResult? best = null;
        var tried = new List<double>();
        foreach (var plan in ChartPlan.Candidates(difficulty))
        {
            var result = BuildWith(song, plan, playType);
            var score = result.Measure.Score;
            tried.Add(score);
            if (score < low || score > high)
            {
                continue;
            }

            if (best is null || Math.Abs(score - middle) < Math.Abs(best.Measure.Score - middle))
            {
                best = result;
            }
        }

        return best ?? throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{song.Spec.Title}: no {difficulty} chart lands in its band {low}-{high}; the settings gave {string.Join(", ", tried.Select(t => t.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}"));
    }

    public static ChartResult BuildWith(Song song, ChartPlan plan, PlayType playType)
    {
        var playerIsBoss = playType == PlayType.Boss;
        var rivalHit = playerIsBoss ? HitBf : HitBoss;
        var playerHit = playerIsBoss ? HitBoss : HitBf;
        bool IsPlayer(int hit) => playType == PlayType.Normal || hit == HitAll || hit == playerHit;
        int HitOf(Side side) => side switch { Side.Rival => rivalHit, Side.Player => playerHit, _ => HitAll };

        var (line, fills, unders) = Candidates(song, plan, playType);
        var step = song.BeatSeconds / 4;
        var beatMs = song.BeatSeconds * 1000;

        // The line: spaced by the tier's gap, nothing while a hold sounds.
        var notes = new List<Note>();
        var lastTs = int.MinValue / 2;
        var busyUntil = int.MinValue / 2;
        var burst = 1;
        foreach (var c in line)
        {
            if (c.Ts == lastTs || c.Ts < busyUntil + ReleaseMs)
            {
                continue;
            }

            // Runs of quick notes are cut to the tier's length: the rest of the run waits for a slower note.
            var quick = c.Ts - lastTs < ChartMeasure.BurstMs;
            if (quick && burst >= plan.MaxBurst && c.Steps < HoldMinSteps)
            {
                continue;
            }

            if (c.Ts - lastTs < plan.MinGapMs)
            {
                // A held note outranks the plain note kept just before it: the song leans on it.
                if (c.Steps < HoldMinSteps || notes.Count == 0 || notes[^1].Duration > 0 || (notes.Count > 1 && c.Ts - notes[^2].Ts < plan.MinGapMs))
                {
                    continue;
                }

                notes.RemoveAt(notes.Count - 1);
            }

            var duration = 0;
            if (c.Steps >= HoldMinSteps)
            {
                // End on the eighth grid, and at least an eighth before the song's next note can start.
                var held = c.Steps % 2 == 0 ? c.Steps - 2 : c.Steps - 1;
                duration = (int)Math.Round(held * step * 1000);
                if (duration < HoldMinMs)
                {
                    duration = 0;
                }
            }

            notes.Add(new Note(c, HitOf(c.Side)) { Duration = duration });
            burst = quick ? burst + 1 : 1;
            lastTs = c.Ts;
            busyUntil = duration > 0 ? c.Ts + duration : int.MinValue / 2;
        }

        if (plan.ChorusFills)
        {
            foreach (var c in fills)
            {
                if (notes.Any(n => Math.Abs(n.Ts - c.Ts) < plan.MinGapMs || (n.Duration > 0 && c.Ts >= n.Ts && c.Ts < n.Ts + n.Duration + ReleaseMs)))
                {
                    continue;
                }

                notes.Add(new Note(c, HitAll));
            }

            notes.Sort((a, b) => a.Ts.CompareTo(b.Ts));
        }

        foreach (var side in notes.GroupBy(n => IsPlayer(n.HitType)))
        {
            LaneMapper.Assign(side.OrderBy(n => n.Ts).ToList());
        }

        var extra = new List<Note>();
        if (plan.ChordsOnStrongAccents)
        {
            AddChords(notes, extra, plan);
        }

        if (plan.TapsUnderHold)
        {
            AddTapsUnderHolds(notes, extra, unders, plan, beatMs);
        }

        var all = notes.Concat(extra).OrderBy(n => n.Ts).ThenBy(n => n.Lane).ToList();
        var placed = all.Select(n => new PlacedNote(n.Ts, n.Duration, n.Lane, IsPlayer(n.HitType), n.HitType, n.Pitch, n.Role)).ToList();
        var actions = all.Select(n => new ChartAction
        {
            Ts = n.Ts,
            ActionType = n.Duration > 0 ? ChartAction.HoldActionType : HitActionType,
            Key = n.Lane,
            HitType = n.HitType,
            Duration = n.Duration,
        }).ToList();
        var document = new ChartDocument
        {
            TotalTime = (int)Math.Round(song.Duration * 1000),
            Bpm = (float)song.Spec.Bpm,
            Speed = plan.Speed,
            Actions = actions,
            Ambients = Events(song, actions, playerIsBoss),
        };
        return new ChartResult(document, placed, ChartMeasure.Of(placed), plan);
    }

    /// <summary>Keys down at <paramref name="ts"/> from holds that started before it.</summary>
    private static List<Note> HeldAt(IEnumerable<Note> notes, int ts) =>
        notes.Where(h => h.Duration > 0 && h.Ts < ts && ts <= h.Ts + h.Duration + ReleaseMs).ToList();

    /// <summary>A lane is free at a moment when nothing holds it and no note on it is near enough to make an unwritten jack.</summary>
    private static bool LaneFree(IEnumerable<Note> notes, int lane, int ts, int window) =>
        !notes.Any(n => n.Lane == lane && (Math.Abs(n.Ts - ts) < window || (n.Duration > 0 && ts >= n.Ts && ts <= n.Ts + n.Duration + window)));

    /// <summary>Added keys keep this far from other strikes of their lane, so they never make a jack the music does not play.</summary>
    private const int ExtraKeyWindowMs = 300;

    private static void AddChords(List<Note> line, List<Note> extra, ChartPlan plan)
    {
        var window = Math.Max(ExtraKeyWindowMs, plan.MinGapMs * 2);
        foreach (var n in line.Where(n => n.Accent == Accent.Strong || (n.Accent == Accent.Plain && plan.ChordsOnPlainAccents)))
        {
            var size = plan.MaxKeys >= 3 && n.Accent == Accent.Strong ? 3 : 2;
            var everything = line.Concat(extra).ToList();
            size = Math.Min(size, plan.MaxKeys - HeldAt(everything, n.Ts).Count);
            int[] preference = [n.Lane + 2, n.Lane - 2, n.Lane + 3, n.Lane - 3, n.Lane + 1, n.Lane - 1];
            foreach (var lane in preference)
            {
                if (size < 2)
                {
                    break;
                }

                if (lane is < 0 or > 3 || !LaneFree(everything, lane, n.Ts, window))
                {
                    continue;
                }

                var partner = new Note(n.Source, n.HitType) { Lane = lane, Role = NoteRole.ChordPartner };
                extra.Add(partner);
                everything.Add(partner);
                size--;
            }
        }
    }

    private static void AddTapsUnderHolds(List<Note> line, List<Note> extra, List<Candidate> unders, ChartPlan plan, double beatMs)
    {
        var spacing = (int)Math.Max(plan.MinGapMs * 2, beatMs / 2);
        foreach (var hold in line.Where(n => n.Duration > 0).ToList())
        {
            var from = hold.Ts + (int)Math.Max(plan.MinGapMs, beatMs / 2);
            var to = hold.Ts + hold.Duration - 150;
            var chosen = new List<Candidate>();
            foreach (var u in unders.Where(u => u.Ts >= from && u.Ts <= to))
            {
                if (chosen.Count == 0 || u.Ts - chosen[^1].Ts >= spacing)
                {
                    chosen.Add(u);
                }
            }

            if (chosen.Count == 0)
            {
                continue;
            }

            // Lanes beside the held one, the arpeggio's higher notes to the right of it and lower ones to the left.
            var pitches = chosen.Select(u => u.Midi).Distinct().Order().ToList();
            foreach (var u in chosen)
            {
                var everything = line.Concat(extra).ToList();
                if (HeldAt(everything, u.Ts).Count + 1 > plan.MaxKeys)
                {
                    continue;
                }

                var free = Enumerable.Range(0, 4).Where(l => l != hold.Lane && LaneFree(everything.Where(n => n != hold), l, u.Ts, ExtraKeyWindowMs)).ToList();
                if (free.Count == 0)
                {
                    continue;
                }

                var rank = pitches.Count == 1 ? 0.5 : pitches.IndexOf(u.Midi) / (double)(pitches.Count - 1);
                var lane = free[(int)Math.Round(rank * (free.Count - 1))];
                extra.Add(new Note(u, hold.HitType) { Lane = lane, Role = NoteRole.UnderHold });
            }
        }
    }

    private static (List<Candidate> Line, List<Candidate> Fills, List<Candidate> Unders) Candidates(Song song, ChartPlan plan, PlayType playType)
    {
        var step = song.BeatSeconds / 4;
        var line = new List<Candidate>();
        var fills = new List<Candidate>();
        var unders = new List<Candidate>();
        var firstOfSection = new HashSet<int>();
        foreach (var e in song.Events)
        {
            var section = song.Sections[e.Section];
            var stepIndex = GridStep(song, e.Start - section.Start, step);
            var inBar = stepIndex % 16;
            var barInSection = stepIndex / 16;
            var onBeat = inBar % 4 == 0;
            var onEighth = inBar % 2 == 0;
            var ts = (int)Math.Round(e.Start * 1000);
            var steps = (int)Math.Round((e.Length + 0.02) / step);
            switch (e.Track)
            {
                case Track.Lead:
                {
                    var priority = onBeat || e.Sustained ? 0 : onEighth ? 1 : 2;
                    if (priority > plan.MaxPriority)
                    {
                        break;
                    }

                    // When the player takes both sides, each duel opens with the rival's call left to the music:
                    // the verse starts with a phrase to listen to, the chart with a rest.
                    if (playType == PlayType.Normal && e.Side == Side.Rival && barInSection < 2)
                    {
                        break;
                    }

                    var accent = Accent.None;
                    if (firstOfSection.Add(e.Section) && section.Kind == SectionKind.Chorus)
                    {
                        accent = Accent.Strong;
                    }
                    else if ((inBar == 0 && barInSection % 2 == 0) || e.Sustained)
                    {
                        accent = section.Kind == SectionKind.Chorus && e.Sustained ? Accent.Strong : Accent.Plain;
                    }

                    line.Add(new Candidate(ts, e.Midi, e.Side, steps, e.Section, (e.Section * 100) + (barInSection / 2), accent));
                    break;
                }

                case Track.Arp when section.Kind == SectionKind.Break:
                {
                    // The break's first half is a rest; the arpeggio that builds in its second half is the line.
                    var priority = onBeat ? 0 : onEighth ? 1 : 3;
                    if (barInSection >= section.Bars / 2 && priority <= plan.MaxPriority)
                    {
                        line.Add(new Candidate(ts, e.Midi, Side.Both, 1, e.Section, (e.Section * 100) + (barInSection / 2), Accent.None));
                    }

                    break;
                }

                case Track.Arp when section.Kind == SectionKind.Chorus:
                {
                    var priority = onBeat ? 1 : onEighth ? 2 : 3;
                    var candidate = new Candidate(ts, e.Midi, Side.Both, 1, e.Section, (e.Section * 100) + (barInSection / 2), Accent.None);
                    if (priority <= plan.MaxPriority)
                    {
                        fills.Add(candidate);
                    }

                    if (onEighth)
                    {
                        unders.Add(candidate);
                    }

                    break;
                }

                case Track.Bass when section.Kind is SectionKind.DuelA or SectionKind.DuelB && onEighth:
                    unders.Add(new Candidate(ts, e.Midi, Side.None, 1, e.Section, 0, Accent.None));
                    break;
            }
        }

        // At the same moment the lead wins over the arpeggio (the lead comes first in the song's order).
        line.Sort((a, b) => a.Ts.CompareTo(b.Ts));
        fills.Sort((a, b) => a.Ts.CompareTo(b.Ts));
        unders.Sort((a, b) => a.Ts.CompareTo(b.Ts));
        return (line, fills, unders);
    }

    /// <summary>The sixteenth a time in a section falls on, reading triplet-swung places back to their written step.</summary>
    private static int GridStep(Song song, double secondsIntoSection, double step)
    {
        var x = secondsIntoSection / step;
        if (!song.Spec.TripletSwing)
        {
            return (int)Math.Round(x);
        }

        var beat = (int)Math.Floor((x / 4) + 1e-6);
        var within = x - (beat * 4);
        double[] places = [0, 4 / 3.0, 8 / 3.0, 10 / 3.0, 4];
        var nearest = 0;
        for (var i = 1; i < places.Length; i++)
        {
            if (Math.Abs(places[i] - within) < Math.Abs(places[nearest] - within))
            {
                nearest = i;
            }
        }

        return (beat * 4) + nearest;
    }

    private static List<ChartAmbient> Events(Song song, List<ChartAction> actions, bool playerIsBoss)
    {
        var events = new List<ChartAmbient>();
        var beatMs = song.BeatSeconds * 1000;
        var cameraRival = playerIsBoss ? CameraBf : CameraBoss;
        var cameraPlayer = playerIsBoss ? CameraBoss : CameraBf;
        var roleRival = playerIsBoss ? RoleRight : RoleLeft;
        var rolePlayer = playerIsBoss ? RoleLeft : RoleRight;
        var choruses = 0;
        var sawBreak = false;

        events.Add(new ChartAmbient { Ts = 0, BgmTimeLineType = 0, CameraTurnType = CameraGf, CameraMoveTime = 800, RoleAnimationType = RoleMiddle, BfIndex = 0, GfIndex = 0, BossIndex = 0, BackgroundIndex = 0 });
        foreach (var section in song.Sections)
        {
            var lead = (int)Math.Round((section.Start * 1000) - beatMs);
            switch (section.Kind)
            {
                case SectionKind.DuelA:
                case SectionKind.DuelB:
                    for (var p = 0; p < section.Bars / 2; p++)
                    {
                        var ts = (int)Math.Round(((section.Start + (p * 8 * song.BeatSeconds)) * 1000) - beatMs);
                        var call = p % 2 == 0;
                        var e = new ChartAmbient
                        {
                            Ts = ts,
                            CameraTurnType = call ? cameraRival : cameraPlayer,
                            CameraMoveTime = (int)Math.Min(700, beatMs),
                            RoleAnimationType = call ? roleRival : rolePlayer,
                        };
                        if (p == 0 && section.Kind == SectionKind.DuelB)
                        {
                            // Second duel: both fighters change outfits and the scene changes with them.
                            (e.BfIndex, e.GfIndex, e.BossIndex, e.BackgroundIndex) = (1, 0, 1, 1);
                        }

                        events.Add(e);
                    }

                    break;
                case SectionKind.Chorus:
                {
                    var e = new ChartAmbient { Ts = lead, CameraTurnType = CameraCentre, CameraMoveTime = 400, RoleAnimationType = choruses++ % 2 == 0 ? RoleBoth : RoleAll };
                    if (sawBreak)
                    {
                        (e.BfIndex, e.GfIndex, e.BossIndex, e.BackgroundIndex) = (0, 0, 0, 0);
                        sawBreak = false;
                    }

                    events.Add(e);
                    break;
                }

                case SectionKind.Break:
                    sawBreak = true;
                    events.Add(new ChartAmbient { Ts = lead, CameraTurnType = CameraGf, CameraMoveTime = 900, RoleAnimationType = RoleMiddle });
                    break;
                case SectionKind.Outro:
                    events.Add(new ChartAmbient { Ts = lead, CameraTurnType = CameraCentre, CameraMoveTime = 1200, RoleAnimationType = RoleNone });
                    break;
            }
        }

        var lastNote = actions.Count == 0 ? 0 : actions.Max(a => a.Ts + a.Duration);
        events.Add(new ChartAmbient { Ts = Math.Max(lastNote + 500, events[^1].Ts + 1), BgmTimeLineType = 1 });

        // Keep the events strictly ascending; the stage applies them in list order.
        for (var i = 1; i < events.Count; i++)
        {
            if (events[i].Ts <= events[i - 1].Ts)
            {
                events[i].Ts = events[i - 1].Ts + 1;
            }
        }

        return events;
    }
}

/// <summary>How strongly the music leans on a line note: plain accents may take two keys, strong ones three.</summary>
internal enum Accent
{
    None,
    Plain,
    Strong,
}

/// <summary>A note of the song that may become a chart note; <see cref="Group"/> is its two-bar phrase.</summary>
internal sealed record Candidate(int Ts, int Midi, Side Side, int Steps, int Section, int Group, Accent Accent);

/// <summary>A chart note while it is being placed.</summary>
internal sealed class Note(Candidate source, int hitType)
{
    public Candidate Source { get; } = source;

    public int Ts => Source.Ts;

    public int Pitch => Source.Midi;

    public Accent Accent => Source.Accent;

    public int Group => Source.Group;

    public int HitType { get; } = hitType;

    public int Duration { get; set; }

    public int Lane { get; set; }

    public NoteRole Role { get; set; } = NoteRole.Line;
}

/// <summary>
/// Gives the notes of one side's line their lanes so that they follow the melody: a rising phrase moves
/// right and a falling one left, a repeated pitch stays on its lane (the only jacks there are), and each
/// two-bar phrase spreads over the lanes by its own range. Chosen by dynamic programming over the whole
/// line, so a run that reaches the edge turns back where the melody does rather than where the lanes end.
/// </summary>
internal static class LaneMapper
{
    private const double WrongWay = 10, StrayJack = 4, BrokenRepeat = 6, QuickRestrike = 8, Leap = 0.3, OffRange = 0.6;

    public static void Assign(List<Note> line)
    {
        if (line.Count == 0)
        {
            return;
        }

        var ranges = line.GroupBy(n => n.Group).ToDictionary(g => g.Key, g => (Min: g.Min(n => n.Pitch), Max: g.Max(n => n.Pitch)));
        var cost = new double[line.Count, 4];
        var back = new int[line.Count, 4];
        for (var b = 0; b < 4; b++)
        {
            cost[0, b] = Unary(line[0], b, ranges);
        }

        for (var i = 1; i < line.Count; i++)
        {
            for (var b = 0; b < 4; b++)
            {
                var best = double.MaxValue;
                for (var a = 0; a < 4; a++)
                {
                    var c = cost[i - 1, a] + Transition(line[i - 1], a, line[i], b);
                    if (c < best)
                    {
                        best = c;
                        back[i, b] = a;
                    }
                }

                cost[i, b] = best + Unary(line[i], b, ranges);
            }
        }

        var lane = 0;
        for (var b = 1; b < 4; b++)
        {
            if (cost[line.Count - 1, b] < cost[line.Count - 1, lane])
            {
                lane = b;
            }
        }

        for (var i = line.Count - 1; i >= 0; i--)
        {
            line[i].Lane = lane;
            lane = back[i, lane];
        }
    }

    private static double Unary(Note n, int lane, Dictionary<int, (int Min, int Max)> ranges)
    {
        var (min, max) = ranges[n.Group];
        var target = max == min ? 1.5 : (n.Pitch - min) * 3.0 / (max - min);
        return OffRange * Math.Abs(lane - target);
    }

    private static double Transition(Note previous, int a, Note next, int b)
    {
        var pitch = Math.Sign(next.Pitch - previous.Pitch);
        var move = Math.Sign(b - a);
        var cost = 0.0;
        if (pitch != 0 && move != pitch)
        {
            cost += WrongWay;
        }

        if (pitch == 0 && b != a)
        {
            cost += BrokenRepeat;
        }

        // Where a run meets the edge, turning back beats hammering one lane while the melody moves on.
        if (pitch != 0 && b == a && next.Ts - (previous.Ts + previous.Duration) < 300)
        {
            cost += StrayJack;
        }

        if (previous.Duration > 0 && a == b && next.Ts - (previous.Ts + previous.Duration) < 150)
        {
            cost += QuickRestrike;
        }

        return cost + (Leap * Math.Max(0, Math.Abs(b - a) - Math.Abs(next.Pitch - previous.Pitch)));
    }
}
