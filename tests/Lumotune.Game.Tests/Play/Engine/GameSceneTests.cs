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
}
