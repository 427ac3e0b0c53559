using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;

namespace Lumotune.Charting.Making;

/// <summary>
/// The stage events of a generated chart: the Start mark with the camera on the girl-friend, a camera turn to
/// whoever plays each duel phrase a beat before it (with the roles that react), the centre for choruses, the
/// girl-friend for breaks, outfit and background changes where a new duel begins (among the variants the
/// <see cref="StageLook"/> has; back to the first for choruses), and the End mark after the last note.
/// </summary>
internal static class StageEvents
{
    // Camera presets of the stage bundles: centre, the boss (left), the boy-friend (right), close on the girl-friend.
    public const int CameraCentre = 0, CameraBoss = 1, CameraBf = 2, CameraGf = 3;
    private const int RoleBoth = 0, RoleLeft = 1, RoleRight = 2, RoleNone = 3, RoleMiddle = 4, RoleAll = 7;
    private const int StartMark = 0, EndMark = 1;

    public static List<ChartAmbient> For(SongPlan song, IReadOnlyList<ChartAction> actions)
    {
        var playerIsBoss = song.PlayType == PlayType.Boss;
        var cameraRival = playerIsBoss ? CameraBf : CameraBoss;
        var cameraPlayer = playerIsBoss ? CameraBoss : CameraBf;
        var roleRival = playerIsBoss ? RoleRight : RoleLeft;
        var rolePlayer = playerIsBoss ? RoleLeft : RoleRight;
        var beatMs = song.BeatSeconds * 1000;
        var turnMs = (int)Math.Min(700, beatMs);
        var events = new List<ChartAmbient>
        {
            new() { Ts = 0, BgmTimeLineType = StartMark, CameraTurnType = CameraGf, CameraMoveTime = 800, RoleAnimationType = RoleMiddle, BfIndex = 0, GfIndex = 0, BossIndex = 0, BackgroundIndex = 0 },
        };
        var look = song.Look;
        var (outfit, background) = (0, 0);
        var duels = 0;
        var choruses = 0;
        int Lead(double seconds) => Math.Max(0, (int)Math.Round((seconds * 1000) - beatMs));
        void Dress(ChartAmbient e, int duel)
        {
            // Outfits change together (the stage swaps the three roles only when all three indices are set).
            var (o, b) = (duel % Math.Max(1, look.Outfits), duel % Math.Max(1, look.Backgrounds));
            if (o != outfit)
            {
                outfit = o;
                (e.BfIndex, e.GfIndex, e.BossIndex) = (o, 0, o);
            }

            if (b != background)
            {
                background = b;
                e.BackgroundIndex = b;
            }
        }

        foreach (var part in song.Form.Parts)
        {
            switch (part.Kind)
            {
                case PartKind.Duel:
                    foreach (var phrase in song.Form.Phrases.Where(p => p.Part == part))
                    {
                        var call = phrase.Owner == PhraseOwner.Rival;
                        var e = new ChartAmbient
                        {
                            Ts = Lead(phrase.Start),
                            CameraTurnType = call ? cameraRival : cameraPlayer,
                            CameraMoveTime = turnMs,
                            RoleAnimationType = call ? roleRival : rolePlayer,
                        };
                        if (phrase.FirstOfPart)
                        {
                            // Each new duel dresses the fighters and the scene anew.
                            Dress(e, duels++);
                        }

                        events.Add(e);
                    }

                    break;
                case PartKind.Chorus:
                {
                    var e = new ChartAmbient { Ts = Lead(part.Start), CameraTurnType = CameraCentre, CameraMoveTime = 400, RoleAnimationType = choruses++ % 2 == 0 ? RoleBoth : RoleAll };
                    Dress(e, 0);
                    events.Add(e);
                    break;
                }

                case PartKind.Break:
                    events.Add(new ChartAmbient { Ts = Lead(part.Start), CameraTurnType = CameraGf, CameraMoveTime = 900, RoleAnimationType = RoleMiddle });
                    break;
                case PartKind.Rest when part.Start > 0:
                    events.Add(new ChartAmbient { Ts = Lead(part.Start), CameraTurnType = CameraCentre, CameraMoveTime = 1200, RoleAnimationType = RoleNone });
                    break;
            }
        }

        var lastNote = actions.Count == 0 ? 0 : actions.Max(a => a.Ts + (a.IsHold ? a.Duration : 0));
        events.Add(new ChartAmbient { Ts = Math.Max(lastNote + 500, events[^1].Ts + 1), BgmTimeLineType = EndMark });

        // Strictly ascending: the stage applies one event per frame, in list order.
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
