using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Game.App;
using Lumotune.Game.GameRoom;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play.Engine;

/// <summary>The "Game" scene on the engine's headless host, driven by its real input.</summary>
public sealed class GameSceneTests
{
    [Fact]
    public void Start_button_keys_and_the_result_scene()
    {
        using var host = new HeadlessHost();
        using var app = new GameApp(host.Loop);
        var room = Room(Chart(Hit(500, 0), Hit(900, 3)), Stage(hp: 5));
        app.GameCenter.SetCurrent(room);
        var resultsOpened = false;
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default)));
        app.Scenes.Register(SceneHelper.SceneEnum.Results, _ => resultsOpened = true);
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var scene = host.Loop.Scenes.ActiveScene!;
        var behaviour = scene.FindComponent<GamePresenterBehaviour>()!;
        host.Step(0.001f);

        // A tap on the start button begins the count-in; a tap elsewhere does not.
        host.Tap(100, 100, dt: 0.001f);
        Assert.False(behaviour.Panels.PausePanel.IsCounting);
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        Assert.True(behaviour.Panels.PausePanel.IsCounting);
        host.StepUntil(() => room.PlayingTime() >= 500, 5000, 0.001f);

        // D presses the first lane, K the fourth.
        host.Input.KeyDown(Key.D);
        host.Step(0.001f);
        host.Input.KeyUp(Key.D);
        host.StepUntil(() => room.PlayingTime() >= 900, 1000, 0.001f);
        host.Input.KeyDown(Key.Right);
        host.Step(0.001f);
        host.Input.KeyUp(Key.Right);
        Assert.True(host.StepUntil(() => resultsOpened, 10_000, 0.001f));

        var summary = room.GetResultSummary();
        Assert.Equal(2, summary.Perfect);
        Assert.Equal(2, summary.ClickCount);
    }

    [Fact]
    public void Death_revive_and_a_second_death_on_the_engine_host()
    {
        using var host = new HeadlessHost();
        using var app = new GameApp(host.Loop);
        var room = Room(Chart(Enumerable.Range(0, 40).Select(i => Hit(600 + (i * 250), i % 4)).ToArray()), Stage(hp: 3));
        app.GameCenter.SetCurrent(room);
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(grantRewards: true), null, PlayKeyBindings.Default)));
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var scene = host.Loop.Scenes.ActiveScene!;
        var panels = scene.FindComponent<GamePresenterBehaviour>()!.Panels;
        host.Step(0.001f);
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        Assert.Equal("0/3", panels.GamePanel.HpText.ToString());
        var deadAt = room.PlayingTime();

        host.Tap(PanelsView.ReviveButton.X + 10, PanelsView.ReviveButton.Y + 10, dt: 0.001f);
        Assert.False(panels.DeathPanel.IsShown);
        Assert.True(panels.PausePanel.StartButtonShown);
        Assert.Equal("3/3", panels.GamePanel.HpText.ToString());

        // The guard keeps a second tap within a second from counting; wait it out, then start again.
        host.StepFrames(1100, 0.001f);
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        Assert.Equal(2, panels.DeathPanel.ShowCount);
        Assert.True(room.PlayingTime() > deadAt);
    }
}
