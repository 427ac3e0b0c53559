/*
 * Puts the game, pause and death panels and the sound effects behind one interface, passing each
 * call to the object that owns the state; the loading flag is the only state changed here.
 */
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.GameRoom;

/// <summary>The four panels over the play field, as one set the play controller drives.</summary>
public sealed class PlayPanels(GamePanel gamePanel, PausePanel pausePanel, DeathPanel deathPanel, ISoundEffects sounds) : IPlayPanels
{
    public GamePanel GamePanel { get; } = gamePanel;

    public PausePanel PausePanel { get; } = pausePanel;

    public DeathPanel DeathPanel { get; } = deathPanel;

    /// <summary>
    /// Starts true and can only be cleared, by HideLoading, so a new load needs a new instance.
    /// </summary>
    public bool LoadingShown { get; private set; } = true;

    public bool IsCountingIn => PausePanel.IsCounting;

    public bool IsDeathShowing => DeathPanel.IsShown;

    public void HideLoading() => LoadingShown = false;

    public void InitGamePanel() => GamePanel.Init();

    public void RefreshProgress(float p) => GamePanel.RefreshProgress(p);

    public void ShowPause() => PausePanel.ShowPanel();

    public void HidePause() => PausePanel.HidePanel();

    public void CancelCountdown() => PausePanel.CancelCountdown();

    public void ShowDeath() => DeathPanel.ShowPanel();

    public void HideDeath() => DeathPanel.HidePanel();

    public void StopAllSoundEffects() => sounds.StopAll();

    /// <summary>Advances the panels' main-thread timers by unscaled frame time.</summary>
    public void Advance(double unscaledDeltaSeconds)
    {
        // Both panels get the time whether shown or not. The game panel needs none: its
        // ResultNodes animations are worked out from the frame time when drawn.
        PausePanel.Advance(unscaledDeltaSeconds);
        DeathPanel.Advance(unscaledDeltaSeconds);
    }
}
