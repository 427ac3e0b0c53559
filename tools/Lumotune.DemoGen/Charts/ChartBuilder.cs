using Lumotune.Content.Charts;
using Lumotune.DemoGen.Music;
using Lumotune.DemoGen.Stages;

namespace Lumotune.DemoGen.Charts;

/// <summary>
/// Makes a stage's chart from its song's own notes: the lead phrases of both duel sides, and the arpeggios
/// when a difficulty needs more notes, thinned to the difficulty's density, with held phrase endings as holds
/// and stage events that follow the song's form.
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
    private const int FastRepeatMs = 200;
    private const int HitActionType = 0;

    public static ChartDocument Build(Song song, Difficulty difficulty, PlayType playType)
    {
        var (minGap, maxPriority, speed) = difficulty switch
        {
            Difficulty.Easy => (400, 1, 1.0f),
            Difficulty.Normal => (200, 2, 1.15f),
            Difficulty.Hard => (95, 2, 1.35f),
            Difficulty.Expert => (80, 3, 1.55f),
            _ => (60, 3, 1.8f),
        };
        var playerIsBoss = playType == PlayType.Boss;
        var rivalHit = playerIsBoss ? HitBf : HitBoss;
        var playerHit = playerIsBoss ? HitBoss : HitBf;

        var candidates = Candidates(song, maxPriority);
        var actions = new List<ChartAction>();
        var lanes = LaneMapper.Assign(candidates);

        Candidate? last = null;
        var lastEnd = -100_000;
        foreach (var c in candidates)
        {
            var ts = (int)Math.Round(c.Event.Start * 1000);
            if (ts - lastEnd < minGap)
            {
                continue;
            }

            if (last != null && ts == (int)Math.Round(last.Event.Start * 1000))
            {
                continue;
            }

            var hold = c.Event.Sustained || (c.Event.Track == Track.Lead && c.Event.Length >= song.BeatSeconds * 1.9);
            var duration = hold ? (int)Math.Round((c.Event.Length * 1000) - 60) : 0;
            if (hold && duration < 150)
            {
                hold = false;
                duration = 0;
            }

            var key = lanes[c];
            if (actions.Count > 0 && actions[^1] is { } previous && previous.Key == key && ts - previous.Ts < FastRepeatMs)
            {
                // A quick repeat on one lane is a hard double tap; roll it onto the neighbouring lane instead.
                key = key <= 1 ? key + 1 : key - 1;
            }

            actions.Add(new ChartAction
            {
                Ts = ts,
                ActionType = hold ? ChartAction.HoldActionType : HitActionType,
                Key = key,
                HitType = c.Side switch { Side.Rival => rivalHit, Side.Player => playerHit, _ => HitAll },
                Duration = duration,
            });
            last = c;
            lastEnd = ts + duration;
        }

        return new ChartDocument
        {
            TotalTime = (int)Math.Round(song.Duration * 1000),
            Bpm = (float)song.Spec.Bpm,
            Speed = speed,
            Actions = actions,
            Ambients = Events(song, actions, playerIsBoss),
        };
    }

    private static List<Candidate> Candidates(Song song, int maxPriority)
    {
        var step = song.BeatSeconds / 4;
        var list = new List<Candidate>();
        foreach (var e in song.Events)
        {
            var section = song.Sections[e.Section].Kind;
            var stepIndex = (int)Math.Round((e.Start - song.Sections[e.Section].Start) / step);
            var onBeat = stepIndex % 4 == 0;
            var onEighth = stepIndex % 2 == 0;
            int priority;
            Side side;
            if (e.Track == Track.Lead)
            {
                priority = onBeat || e.Sustained ? 0 : onEighth ? 1 : 2;
                side = e.Side;
            }
            else if (e.Track == Track.Arp && section == SectionKind.Break)
            {
                priority = onBeat ? 0 : onEighth ? 1 : 3;
                side = Side.Both;
            }
            else if (e.Track == Track.Arp && section == SectionKind.Chorus)
            {
                priority = onBeat ? 0 : onEighth ? 2 : 3;
                side = Side.Both;
            }
            else
            {
                continue;
            }

            if (priority <= maxPriority)
            {
                list.Add(new Candidate(e, side, priority));
            }
        }

        // Earlier first; at the same moment the melody wins over the arpeggio.
        list.Sort((a, b) => a.Event.Start != b.Event.Start ? a.Event.Start.CompareTo(b.Event.Start) : a.Event.Track.CompareTo(b.Event.Track));
        return list;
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

/// <summary>A note of the song that may become a chart note.</summary>
internal sealed record Candidate(NoteEvent Event, Side Side, int Priority);

/// <summary>Gives each note a lane that follows the melody's contour: higher notes further right.</summary>
internal static class LaneMapper
{
    public static Dictionary<Candidate, int> Assign(List<Candidate> candidates)
    {
        var lanes = new Dictionary<Candidate, int>();
        foreach (var group in candidates.GroupBy(c => (c.Event.Section, c.Event.Track, Bar: (int)Math.Floor(c.Event.Start / 4))))
        {
            var min = group.Min(c => c.Event.Midi);
            var max = group.Max(c => c.Event.Midi);
            Candidate? previous = null;
            foreach (var c in group)
            {
                var lane = max == min ? 1 : Math.Clamp((int)((c.Event.Midi - min) * 4.0 / (max - min + 1)), 0, 3);
                if (previous != null && c.Event.Midi != previous.Event.Midi && lane == lanes[previous])
                {
                    lane = c.Event.Midi > previous.Event.Midi ? Math.Min(3, lane + 1) : Math.Max(0, lane - 1);
                    if (lane == lanes[previous])
                    {
                        lane = lane == 0 ? 1 : lane - 1;
                    }
                }

                lanes[c] = lane;
                previous = c;
            }
        }

        return lanes;
    }
}
