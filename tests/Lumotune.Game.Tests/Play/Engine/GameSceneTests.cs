using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Game.GameRoom;
using Lumotune.Game.GameRoom.View;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play.Engine;

/// <summary>The "Game" scene on the engine's headless host, driven by its real input.</summary>
[Collection(nameof(GameCenterCollection))]
public sealed class GameSceneTests
{
    [Fact]
    public void Start_button_keys_and_the_result_scene()
    {
        using var host = new HeadlessHost();
        var room = Room(Chart(Hit(500, 0), Hit(900, 3)), Stage(hp: 5));
        GameCenter.Instance.SetCurrent(room);
        var resultsOpened = false;
        GameSceneBuilder.Register(host.Loop, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default));
        host.Loop.Scenes.Register(GameCenter.ResultsSceneName, _ => resultsOpened = true);
        var scene = host.Loop.Scenes.LoadScene(GameSceneBuilder.SceneName);
        var behaviour = scene.FindComponent<GamePresenterBehaviour>()!;
        host.Step(0.001f);

        // A tap on the start button begins the count-in; a tap elsewhere does not.
        host.Tap(100, 100, dt: 0.001f);
        Assert.False(behaviour.Panels.PausePanel.isCounting);
        host.Tap(PanelsView.StartButton.X + 10, PanelsView.StartButton.Y + 10, dt: 0.001f);
        Assert.True(behaviour.Panels.PausePanel.isCounting);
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
        Assert.Equal(2, summary.perfect);
        Assert.Equal(2, summary.clickCount);
    }

    [Fact]
    public void Death_revive_and_a_second_death_on_the_engine_host()
    {
        using var host = new HeadlessHost();
        var room = Room(Chart(Enumerable.Range(0, 40).Select(i => Hit(600 + (i * 250), i % 4)).ToArray()), Stage(hp: 3));
        GameCenter.Instance.SetCurrent(room);
        GameSceneBuilder.Register(host.Loop, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(grantRewards: true), null, PlayKeyBindings.Default));
        var scene = host.Loop.Scenes.LoadScene(GameSceneBuilder.SceneName);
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

    [Fact]
    public void Keys_pause_start_revive_and_close()
    {
        using var host = new HeadlessHost();
        var room = Room(Chart(Enumerable.Range(0, 40).Select(i => Hit(3000 + (i * 250), i % 4)).ToArray()), Stage(hp: 2));
        GameCenter.Instance.SetCurrent(room);
        GameSceneBuilder.Register(host.Loop, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(grantRewards: true), null, PlayKeyBindings.Default));
        var scene = host.Loop.Scenes.LoadScene(GameSceneBuilder.SceneName);
        var panels = scene.FindComponent<GamePresenterBehaviour>()!.Panels;
        host.Step(0.001f);

        // Enter is the start button.
        host.PressKey(Key.Enter, 0.001f);
        Assert.True(panels.PausePanel.isCounting);

        // Escape during the count-in stops it and shows the start button again; P does the same once playing.
        host.StepFrames(500, 0.001f);
        host.PressKey(Key.Escape, 0.001f);
        Assert.False(panels.PausePanel.isCounting);
        Assert.True(panels.PausePanel.StartButtonShown);
        host.StepFrames(1100, 0.001f);
        host.PressKey(Key.Space, 0.001f);
        Assert.True(host.StepUntil(() => room.PlayingTime() >= 1000, 5000, 0.001f));
        host.PressKey(Key.P, 0.001f);
        var pausedAt = room.PlayingTime();
        Assert.True(panels.PausePanel is { IsShown: true, StartButtonShown: true });
        host.StepFrames(500, 0.001f);
        Assert.Equal(pausedAt, room.PlayingTime());

        // Resumed, the play dies without input; Enter revives, and after the next death Escape closes the panel once it shows.
        host.StepFrames(600, 0.001f);
        host.PressKey(Key.Enter, 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        host.PressKey(Key.Enter, 0.001f);
        Assert.False(panels.DeathPanel.IsShown);
        Assert.True(panels.PausePanel.StartButtonShown);
        host.StepFrames(1100, 0.001f);
        host.PressKey(Key.Enter, 0.001f);
        Assert.True(host.StepUntil(() => panels.DeathPanel.IsShown, 20_000, 0.001f));
        host.PressKey(Key.Escape, 0.001f);
        Assert.True(panels.DeathPanel.IsShown);
        Assert.True(host.StepUntil(() => panels.DeathPanel.CloseButtonShown, 5000, 0.001f));
        host.StepFrames(1100, 0.001f);
        host.PressKey(Key.Escape, 0.001f);
        Assert.False(panels.DeathPanel.IsShown);
        Assert.Equal(PassiveADPlacementType.GameOver, scene.FindComponent<GamePresenterBehaviour>()!.Presenter.FinishedWith);
    }
}
