namespace Lumotune.Game.Play.Room;

/// <summary>The panels over the play field as the play controller drives them.</summary>
public interface IPlayPanels
{
    void HideLoading();

    /// <summary>The game panel: progress reset and icons set up.</summary>
    void InitGamePanel();

    void RefreshProgress(float p);

    void ShowPause();

    void HidePause();

    /// <summary>True while the pause panel's count-in runs.</summary>
    bool IsCountingIn { get; }

    void CancelCountdown();

    bool IsDeathShowing { get; }

    void ShowDeath();

    void HideDeath();

    /// <summary>Stops every sound effect (the app went to the background).</summary>
    void StopAllSoundEffects();
}

/// <summary>Where the play ends: the song ran out, or the player died and did not revive.</summary>
public enum PassiveADPlacementType
{
    Debug = 0,
    StagePass = 1,
    ClickReturnHome = 2,
    GameOver = 3,
    MiniGameReplay = 4,
    MiniGamePass = 5,
    MiniGameExit = 6,
}

public static class PassiveADPlacementTypeTexts
{
    /// <summary>The refer text the placement's requests are logged with.</summary>
    public static string Description(this PassiveADPlacementType placement) => placement switch
    {
        PassiveADPlacementType.Debug => "debug",
        PassiveADPlacementType.StagePass => "stage_pass",
        PassiveADPlacementType.ClickReturnHome => "click_return_home",
        PassiveADPlacementType.GameOver => "game_over",
        PassiveADPlacementType.MiniGameReplay => "mini_game_replay",
        PassiveADPlacementType.MiniGamePass => "mini_game_pass",
        PassiveADPlacementType.MiniGameExit => "mini_game_exit",
        _ => string.Empty,
    };
}

/// <summary>The end-of-play interstitial; it reports when it has closed, with or without an ad.</summary>
public interface IPassiveAdPlacement
{
    void TryShow(PassiveADPlacementType placement, Action<bool> onClose);
}
