using Lumotune.Game.Play.Room;

namespace Lumotune.Game.GameRoom;

/// <summary>A rewarded placement offered by refer name; the callback tells whether the reward was earned.</summary>
public interface IManualAdPlacement
{
    void TryShowManualAD(string refer, Action<bool> onClose);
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
}
