using Lumotune.Engine.Core;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Scene;

/// <summary>
/// Runs the play controller on the engine loop: the panels' timers on unscaled time, then the frame
/// step, every update; the app's pause and the scene's end go to the controller. While the play scene
/// lives it asks the host for 1,000 updates a second, so presses are read and judged every millisecond.
/// </summary>
public sealed class GamePresenterBehaviour(GamePresenter presenter, PlayPanels panels) : Component
{
    /// <summary>Updates per second a play asks for: input is polled and judged at this rate.</summary>
    public const int PlayUpdateRate = 1000;

    public GamePresenter Presenter { get; } = presenter;

    public PlayPanels Panels { get; } = panels;

    /// <summary>Runs before each frame step with the play clock, for scripted input.</summary>
    public Action<long>? BeforeFrameStep { get; set; }

    private EngineLoop? rateLoop;

    protected override void OnEnable()
    {
        rateLoop = Loop;
        if (rateLoop is not null)
        {
            rateLoop.PreferredUpdateRate = PlayUpdateRate;
        }
    }

    protected override void OnDisable()
    {
        if (rateLoop is { PreferredUpdateRate: PlayUpdateRate })
        {
            rateLoop.PreferredUpdateRate = 0;
        }

        rateLoop = null;
    }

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
