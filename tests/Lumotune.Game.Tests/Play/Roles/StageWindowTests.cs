using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Time;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Roles;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Tests.Play.Engine;
using Lumotune.Game.Tests.Play.Window;
using Lumotune.Game.Tests.Foundation.Window;

namespace Lumotune.Game.Tests.Play.Roles;

/// <summary>
/// The demo neon stage in a real window: roles idling and reacting over the city, then the camera on
/// the girl-friend with the other variants over the video background. Screenshots go to
/// $LUMOTUNE_SCREENSHOT_DIR (or the temp folder) for a person to look at.
/// </summary>
/// <remarks>
/// With the other play windows and chart-testing runs: there is one window per process, and the runner
/// works through the game's process-wide state.
/// </remarks>
[Collection(WindowCollection.Name)]
public sealed class StageWindowTests : IDisposable
{
    private readonly string videos = Directory.CreateTempSubdirectory("lumotune-stage-window-").FullName;
    private readonly string shots = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lumotune-play-shots");

    public void Dispose() => Directory.Delete(videos, recursive: true);

    [PlayDisplayFact]
    public void The_demo_stage_shows_its_roles_and_follows_its_events()
    {
        Directory.CreateDirectory(shots);
        var (stage, bundle) = DemoStage.Load("lt02");
        var room = PlayFixtures.Room(new BeatmapModel { Bpm = 120, Speed = 1, TotalTime = 60_000, Actions = [] }, stage);
        var taken = new List<string>();
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Audio = false },
            // The driver closes the window after its last shot; the wall-clock limit only guards against a hang.
            new RaylibHostOptions { ExitAfterSeconds = 120, UpdateRate = 120 },
            loop =>
            {
                var scene = loop.Scenes.CreateScene("Game");
                var clock = 0f;
                var presenter = new StageRolePresenter(
                    scene.CreateObject("Stage"), CameraIn(scene), () => room, StageAssetBundle.OpenPacked(bundle!, videos), () => loop.Time.DeltaTime, () => clock);
                presenter.Init();
                presenter.SetAmbientModels(
                [
                    new() { Ts = 2600, CameraTurnType = 1, CameraMoveTime = 400 },
                    new() { Ts = 3400, CameraTurnType = 3, CameraMoveTime = 600, BfIndex = 1, GfIndex = 0, BossIndex = 1, BackgroundIndex = 1 },
                ]);
                loop.AddUpdatable(new Driver(loop, presenter, t => clock = t, shots, taken), UpdatePhase.Late);
            });

        Assert.Equal(3, taken.Count);
        foreach (var path in taken)
        {
            Assert.True(new FileInfo(path).Length > 10_000, $"{path} looks empty");
        }
    }

    [PlayDisplayFact]
    public void A_play_with_autoplay_shows_the_roles_behind_the_lanes()
    {
        Directory.CreateDirectory(shots);
        var stageDir = RoleStageFolder.Write(videos, notes: 24, spacingMs: 200, seconds: 8);
        var taken = new List<string>();
        int? finished = null;
        var font = new Lumotune.Engine.Rendering.FontHandle("Play Bold", [FontPath("NotoSans-Bold.ttf")]);
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Audio = false },
            // Closed when the play finishes, however long that takes in wall time on a busy machine.
            new RaylibHostOptions { ExitAfterSeconds = 120, UpdateRate = 240 },
            loop =>
            {
                _ = new Lumotune.Game.App.GameApp(loop);
                var (runner, code) = Game.Play.Automation.ChartTestRunner.InstallOnWindow(
                    loop, new Game.Play.Automation.ChartTestRequest(stageDir, Autoplay: true), Console.Error, 48_000, font, c =>
                    {
                        finished = c;
                        ((RaylibBackend)loop.Host).RequestClose();
                    });
                Assert.Equal(0, code);
                loop.AddUpdatable(new PlayShooter(loop, runner!, shots, taken), UpdatePhase.Early);
            });

        Assert.Equal(0, finished);
        Assert.Equal(2, taken.Count);
    }

    private static string FontPath(string file)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets", "fonts", file);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return file;
    }

    private static Lumotune.Engine.Rendering.Camera2D CameraIn(Lumotune.Engine.Scenes.Scene scene)
    {
        var obj = scene.CreateObject("StageCamera");
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, StageLayout.CameraZ);
        return obj.AddComponent<Lumotune.Engine.Rendering.Camera2D>();
    }

    /// <summary>Runs the stage's frame work on a clock from the window's time, fires a few judged notes, and takes the shots.</summary>
    private sealed class Driver(EngineLoop loop, StageRolePresenter presenter, Action<float> setClock, string folder, List<string> taken) : IUpdatable
    {
        private static readonly (double At, string Name)[] Shots = [(1.9, "stage-idle.png"), (2.35, "stage-reactions.png"), (5.8, "stage-gf-video.png")];
        private int next;
        private bool reacted;
        private double start = -1;

        public void Update(GameTime time)
        {
            // The stage's clock starts with its first frame, however long the window took to open.
            start = start < 0 ? time.Time : start;
            var now = time.Time - start;
            var t = (float)(now * 1000);
            setClock(t);
            presenter.UpdateIdle();
            presenter.UpdateCameraOrRoles(t);
            if (!reacted && now > 2.2)
            {
                reacted = true;
                presenter.Refresh(RoleAnimTests.Note(2, InnerHitResult.Perfect, type: BeatmapAmbientModel.RoleAnimationType.Right));
                presenter.Refresh(RoleAnimTests.Note(0, InnerHitResult.Miss, type: BeatmapAmbientModel.RoleAnimationType.Left));
                presenter.Refresh(RoleAnimTests.Note(3, InnerHitResult.Great, type: BeatmapAmbientModel.RoleAnimationType.Middle));
            }

            if (next < Shots.Length && now >= Shots[next].At)
            {
                var path = Path.Combine(folder, Shots[next++].Name);
                if (loop.Host.Renderer.SaveScreenshot(path))
                {
                    taken.Add(path);
                }
            }
            else if (next == Shots.Length)
            {
                ((RaylibBackend)loop.Host).RequestClose();
            }
        }
    }

    /// <summary>Screenshots at two play times: on the girl-friend preset over the city, then on the boss over the video.</summary>
    private sealed class PlayShooter(EngineLoop loop, Game.Play.Automation.ChartTestRunner runner, string folder, List<string> taken) : IUpdatable
    {
        private static readonly (long At, string Name)[] Shots = [(1700, "play-roles-city.png"), (3600, "play-roles-video.png")];
        private int next;

        public void Update(GameTime time)
        {
            var clock = runner.Room?.APlayer?.PlayingTimestamp() ?? 0;
            if (next < Shots.Length && clock >= Shots[next].At)
            {
                var path = Path.Combine(folder, Shots[next++].Name);
                if (loop.Host.Renderer.SaveScreenshot(path))
                {
                    taken.Add(path);
                }
            }
        }
    }
}
