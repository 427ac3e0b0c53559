using Lumotune.Game.Play.Room;

namespace Lumotune.Game.GameRoom;

/// <summary>A rewarded placement offered by refer name; the callback tells whether the reward was earned.</summary>
public interface IManualAdPlacement
{
    void TryShowManualAD(string refer, Action<bool> onClose);

    /// <summary>
    /// The full offer: <paramref name="displayCallback"/> when an ad shows, <paramref name="closeHandler"/>
    /// when it closes, and <paramref name="manualNotReadyCallback"/> (or the placement's default) after the
    /// close when no ad was ready.
    /// </summary>
    void TryShowManualAD(string refer, Action<bool>? closeHandler, Action? displayCallback, Action? manualNotReadyCallback) =>
        TryShowManualAD(refer, closeHandler ?? (_ => { }));
}

/// <summary>
/// The ad placements the play calls. No ad loader exists yet, so every offer takes the "no loader ready"
/// road: it closes at once without an ad and without a reward.
/// </summary>
public sealed class ADHelper(bool grantRewards = false) : IPassiveAdPlacement, IManualAdPlacement
{
    /// <summary>The current app's placements.</summary>
    public static ADHelper Instance => App.GameApp.Current.Singletons.GetOrCreate(static () => new ADHelper(), static _ => { });

    /// <summary>Offers of rewarded placements made so far, by refer name.</summary>
    public List<string> Offers { get; } = [];

    public void TryShow(PassiveADPlacementType placement, Action<bool> onClose) => onClose(false);

    /// <summary>
    /// Rewarded placement by refer name ("revive"); closes with false (no reward) unless this instance was
    /// made to grant rewards, which tests and the chart-testing tool use to walk the revive road.
    /// </summary>
    public void TryShowManualAD(string refer, Action<bool> onClose)
    {
        Offers.Add(refer);
        onClose(grantRewards);
    }

    /// <summary>Told, after the close, that no rewarded ad was ready; by default the "no video available" message.</summary>
    public Action DefaultManualNotReadyCallback { get; set; } = ShowNoAdDialog;

    /// <summary>
    /// The full rewarded offer. With no loader the offer closes without a reward and then tells the player
    /// that no video is available (the caller's callback, or <see cref="DefaultManualNotReadyCallback"/>).
    /// </summary>
    public void TryShowManualAD(string refer, Action<bool>? closeHandler, Action? displayCallback, Action? manualNotReadyCallback)
    {
        Offers.Add(refer);
        if (grantRewards)
        {
            displayCallback?.Invoke();
            closeHandler?.Invoke(true);
            return;
        }

        closeHandler?.Invoke(false);
        (manualNotReadyCallback ?? DefaultManualNotReadyCallback)();
    }

    private static void ShowNoAdDialog() =>
        Foundation.Dialogs.GeneralInformationDialog.CreateAndShow().Message(Foundation.Localization.I18N.Text("ad_no_fill_retry_later"));
}
