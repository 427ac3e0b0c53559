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
    StagePass = 0,
    GameOver = 1,
}

/// <summary>The end-of-play interstitial; it reports when it has closed, with or without an ad.</summary>
public interface IPassiveAdPlacement
{
    void TryShow(PassiveADPlacementType placement, Action<bool> onClose);
}
