/*
 * Plays a two-note chart through GamePresenter with real demo roles, to check that judging and
 * stage events reach them. A ManualMusicChannel stands as the music clock, and the loop moves it,
 * the host and the panels before each FrameStep. State changes of the boss and the boy-friend are
 * collected during the run and compared at the end.
 */
using System.Numerics;
using Lumotune.Engine.Hosting;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Input;
using Lumotune.Game.Play.Roles;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Tests.Play.Roles;

/// <summary>The role stage driven by the real play controller: its frame step, judging and pause.</summary>
public sealed class StageInPlayTests : IDisposable
{
    private readonly string videos = Directory.CreateTempSubdirectory("lumotune-stage-play-").FullName;

    public void Dispose() => Directory.Delete(videos, recursive: true);

    [Fact]
    public void Judged_notes_and_stage_events_reach_the_roles_through_the_frame_step()
    {
        var (stage, bundle) = DemoStage.Load("lt02");
        stage.GameType = 1;
        // No touch is fed in. The first note succeeds by itself and shows on the boss as
        // UpSuccess; the second is missed and shows on the boy-friend as LeftFail. The event at
        // 800 ms swaps the boy-friend before either note arrives.
        var map = new BeatmapModel
        {
            Bpm = 120,
            Speed = 1,
            TotalTime = 4000,
            Actions =
            [
                new() { Ts = 1000, KeyValue = 2, HitTypeValue = 1 },
                new() { Ts = 1500, KeyValue = 0, HitTypeValue = 2 },
            ],
            Ambients =
            [
                new() { Ts = 0, RoleAnimation = 7 },
                new() { Ts = 800, CameraTurnType = 1, CameraMoveTime = 300, BfIndex = 1, GfIndex = 0, BossIndex = 0 },
                new() { Ts = 2500, BgmTimeLineType = 1 },
            ],
        };
        var room = PlayFixtures.Room(map, stage);
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Game");
        var channel = new ManualMusicChannel(5);
        // Only the music channel is replaced; the with expression keeps the room's other
        // resources. This comes before LoadSuccess so the play runs on the manual clock.
        room.Prepare(room.ResourceWrapper! with { CreateMusicChannel = _ => channel });
        var roles = StageRolePresenter.CreateInScene(scene, host.Loop, room, StageAssetBundle.OpenPacked(bundle!, videos));
        var sounds = new SilentSoundEffects();
        var panels = new PlayPanels(new GamePanel(room, () => channel.Now), new PausePanel(sounds, () => room.EffectiveCountdownPeriod), new DeathPanel(new ADHelper()), sounds);
        using var presenter = new GamePresenter(room, panels, new ADHelper(), new PlayRoomGlideTouches(1080, 1920), roles);
        // Connected before LoadSuccess, so the start click in the loop can reach SetPlay and begin
        // the play.
        panels.PausePanel.PlayGame = presenter.SetPlay;
        presenter.LoadSuccess();

        var bossStates = new List<string>();
        Lumotune.Engine.Animation.Animator? bfAnimator = null;
        var bfStates = new List<string>();
        // The event keeps boss index 0, so the boss can be watched from the start. The boy-friend
        // is replaced by bf_neon, whose animator can be watched only once it appears in the loop.
        RoleObjects.Animator(roles.BossObj!).StateChanged += bossStates.Add;
        const float dt = 1f / 60f;
        // Seven seconds of frames leave about three beyond the 4 s chart for the countdown before
        // it starts.
        for (var i = 0; i < 60 * 7; i++)
        {
            // The music clock counts in seconds and moves first, so FrameStep judges this frame's
            // time and not the last one's.
            channel.Now += dt;
            host.Step(dt);
            panels.Advance(dt);
            if (panels.PausePanel is { IsShown: true, StartButtonShown: true })
            {
                panels.PausePanel.OnStartClicked();
            }

            presenter.FrameStep();
            if (roles.BoyObj is { Name: "bf_neon" } bf && bfAnimator is null)
            {
                bfAnimator = RoleObjects.Animator(bf);
                bfAnimator.StateChanged += bfStates.Add;
            }
        }

        Assert.Equal(2, roles.ReactionCount);
        Assert.Contains("UpSuccess", bossStates);
        Assert.Contains("LeftFail", bfStates);
        Assert.Contains(bossStates, s => s.StartsWith("Idle", StringComparison.Ordinal));
        Assert.Empty(roles.AmbientModels);
        // The 300 ms camera move has long ended, so the camera must rest exactly on its target.
        Assert.Equal(new Vector2(-1, 0), roles.MainCamera!.Position);
        Assert.Equal(4.6f, roles.MainCamera.OrthographicSize, 3);
        Assert.Equal("bg_city", roles.Background!.Name);
    }
}
