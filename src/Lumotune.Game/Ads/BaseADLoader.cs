/*
 * Holds the common half of the ad loaders: deciding whether a unit can be shown, reporting the
 * outcome and logging it, while subclasses talk to the network. ADManager takes the first loader
 * whose IsReady is true and calls Show, which picks the rewarded or interstitial road by Type. The
 * outcome comes back later through the close handler. Banners have no close result; their base
 * class only tracks whether Show or Hide came last.
 */
namespace Lumotune.Game.Ads;

/// <summary>What a placement asks of a full-screen loader.</summary>
public interface IADLoader
{
    void Show(Action<bool>? closeHandler);

    bool IsReady();
}

/// <summary>
/// A loader of one full-screen ad unit (interstitial or rewarded) for one placement: it turns a show
/// into the close result the placement waits for, and writes the impression logs.
/// </summary>
public abstract class BaseADLoader : IADLoader
{
    protected BaseADLoader(ADManager manager, ADPlacement placement, ADType type, string? adUnitId, string sourceName, bool isMediation)
    {
        ArgumentNullException.ThrowIfNull(manager);
        Manager = manager;
        Placement = placement;
        Type = type;
        SourceName = sourceName;
        IsMediation = isMediation;
        // Only the id matching the type is filled; the other stays empty. It must be set here
        // because HouseADLoader's constructor reads it straight afterwards to decide whether to
        // subscribe and load.
        if (type == ADType.Interstitial)
        {
            InterstitialAdUnitId = adUnitId ?? string.Empty;
        }
        else if (type == ADType.RewardedVideo)
        {
            RewardedAdUnitId = adUnitId ?? string.Empty;
        }
    }

    public ADPlacement Placement { get; }

    public ADType Type { get; }

    public string SourceName { get; }

    public bool IsMediation { get; }

    public virtual string RewardedAdUnitId { get; set; } = string.Empty;

    public virtual string InterstitialAdUnitId { get; set; } = string.Empty;

    protected ADManager Manager { get; }

    public bool IsReady() => Type switch
    {
        ADType.Interstitial => IsInterstitialReady(),
        ADType.RewardedVideo => IsRewardedAdReady(),
        _ => false,
    };

    /// <summary>
    /// Readiness is checked again here, and a failed check still closes with false: TryShow has
    /// already paused the music and set IsAdShowing, and only its close handler undoes both.
    /// </summary>
    public void Show(Action<bool>? closeHandler)
    {
        if (Type == ADType.RewardedVideo && IsRewardedAdReady())
        {
            var handler = closeHandler ?? (_ => { });
            ShowRewardedAd(rewarded =>
            {
                // The caller gets its result before the finish log is written; an ad closed
                // without a reward writes no finish log.
                handler(rewarded);
                if (rewarded)
                {
                    SendLog("rewarded_video_finish");
                }
            });
            SendLog("rewarded_video_impression");
        }
        else if (Type == ADType.Interstitial && IsInterstitialReady())
        {
            ShowInterstitial(closeHandler ?? (_ => { }));
            SendLog("interstitial_impression");
        }
        else
        {
            closeHandler?.Invoke(false);
        }
    }

    /// <summary>
    /// With the manual placement this sends the event "ad_manual" with the given label. Platform
    /// and impression data are read at the moment of the call, so they reflect the loader's state
    /// then.
    /// </summary>
    public virtual void SendLog(string label) =>
        Manager.SendLog(Placement.LogName(), label, GetPlatform(), IsMediation ? SourceName : null, GetIlrd());

    public abstract string? GetPlatform();

    public abstract string? GetIlrd();

    public abstract void ShowRewardedAd(Action<bool> closeHandler);

    public abstract void ShowInterstitial(Action<bool> closeHandler);

    public abstract bool IsRewardedAdReady();

    public abstract bool IsInterstitialReady();

    /// <summary>Stops listening to the network.</summary>
    public abstract void AntiRegistered();
}

/// <summary>A banner unit's loader.</summary>
public abstract class BaseBannerLoader
{
    public virtual string BannerAdUnitId { get; set; } = string.Empty;

    public bool IsShowing { get; private set; }

    /// <summary>
    /// The flag is set only after ShowBanner returns, so an exception there leaves the banner free
    /// to be shown again.
    /// </summary>
    public bool Show()
    {
        if (IsShowing || !IsReady())
        {
            return false;
        }

        ShowBanner();
        IsShowing = true;
        return true;
    }

    /// <summary>
    /// Has no guard on IsShowing: ADManager.HideBanners calls it on every banner, so HideBanner
    /// must tolerate one that is not on screen.
    /// </summary>
    public void Hide()
    {
        HideBanner();
        IsShowing = false;
    }

    public void Destroy()
    {
        AntiRegistered();
        IsShowing = false;
    }

    public abstract bool IsReady();

    public abstract void ShowBanner();

    public abstract void HideBanner();

    public abstract void AntiRegistered();
}
