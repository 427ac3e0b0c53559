using BenchmarkDotNet.Attributes;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Hosting;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Room;
using Lumotune.Game.App;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;

namespace Lumotune.Benchmarks;

/// <summary>
/// The play scene's update at the play's 1,000 updates a second: one engine update (input, the panels'
/// timers, the frame step of a 10,000-note chart under autoplay) per operation, 1 ms of play each, on the
/// headless host. The mean time per operation over 1 ms is the share of one core the updates take;
/// drawing (60 times a second) is not part of it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayUpdateRateBenchmarks
{
    private const int UpdatesPerIteration = 10_000;
    private const float Step = 1f / GamePresenterBehaviour.PlayUpdateRate;

    private HeadlessHost host = null!;
    private GameApp? app;
    private ScriptedLaneFingers fingers = null!;

    [IterationSetup]
    public void StartPlay()
    {
        host?.Dispose();
        host = new HeadlessHost();
        var chart = PlayBenchmarks.DenseChart(10_000);
        var room = new GameRoomManager(new StageModel { Sid = "bench", Hp = 100, GameType = 1 });
        room.Prepare(new ResourceWrapper(chart, null));
        app?.Dispose();
        app = new GameApp(host.Loop);
        app.GameCenter.SetCurrent(room);
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default)));
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var behaviour = host.Loop.Scenes.ActiveScene!.FindComponent<GamePresenterBehaviour>()!;
        fingers = new ScriptedLaneFingers(LaneScript.Autoplay(behaviour.Presenter.Provider!.TimelineModels), 1080, 1920);
        behaviour.Presenter.GlideTouches.SetFingerSource(fingers);
        behaviour.BeforeFrameStep = fingers.Advance;
        behaviour.Panels.PausePanel.OnStartClicked();

        // Past the count-in and well into the notes, so every pool and table has its size.
        for (var i = 0; i < 8000; i++)
        {
            Update();
        }
    }

    [Benchmark(OperationsPerInvoke = UpdatesPerIteration)]
    [InvocationCount(1)]
    public void UpdateAt1000Hz()
    {
        for (var i = 0; i < UpdatesPerIteration; i++)
        {
            Update();
        }
    }

    private void Update()
    {
        var exact = host.Clock.Advance(Step);
        host.Audio.Advance(exact);
        host.Loop.Update((float)exact);
    }
}
