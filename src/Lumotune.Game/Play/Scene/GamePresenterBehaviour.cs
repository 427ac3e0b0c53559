using Lumotune.Engine.Core;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Scene;

/// <summary>
/// Runs the play controller on the engine loop: the panels' timers on unscaled time, then the frame
/// step, every update; the app's pause and the scene's end go to the controller.
/// </summary>
public sealed class GamePresenterBehaviour(GamePresenter presenter, PlayPanels panels) : Component
{
    public GamePresenter Presenter { get; } = presenter;

    public PlayPanels Panels { get; } = panels;

    /// <summary>Runs before each frame step with the play clock, for scripted input.</summary>
    public Action<long>? BeforeFrameStep { get; set; }

    protected override void Update()
    {
        Panels.Advance(Time.UnscaledDeltaTime);
        BeforeFrameStep?.Invoke(Presenter.Room.APlayer?.PlayingTimestamp() ?? 0);
        Presenter.FrameStep();
    }

    protected override void OnAppPause(bool paused) => Presenter.OnPause(paused);

    protected override void OnDestroy()
    {
        Panels.PausePanel.Destroy();
        Panels.GamePanel.Dispose();
        Presenter.Dispose();
    }
}
