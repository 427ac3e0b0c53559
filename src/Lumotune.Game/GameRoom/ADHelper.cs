using System.Text.Json.Serialization;
using Lumotune.Game.Ads;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Startup;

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
/// The screens' entry to ads: the end-of-play interstitial (passive, by placement type) and rewarded ads
/// (manual, by refer text). Each request is wrapped with the placement's bookkeeping (impression and
/// watch counters, last-ad times, game-ad logs) and handed to <see cref="ADManager"/>.
/// <para>
/// An instance made without a manager is a stand-in for plays without the ad layer (tests, tools): it
/// closes every offer at once, without an ad, with the reward only when made to grant it.
/// </para>
/// </summary>
public sealed class ADHelper : IPassiveAdPlacement, IManualAdPlacement
{
    public static readonly SaveKey<SaveModel> SAVE_KEY = new("QY.SH.ADHelper");

    private readonly ADManager? manager;
    private readonly bool grantRewards;
    private SaveModel? saveModel;
    private int bannerTempHideTimes;

    /// <summary>A stand-in without ads (see the class notes).</summary>
    public ADHelper(bool grantRewards = false) => this.grantRewards = grantRewards;

    /// <summary>The placements of an app, over its ad manager.</summary>
    public ADHelper(ADManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        this.manager = manager;
    }

    /// <summary>The current app's placements.</summary>
    public static ADHelper Instance => App.GameApp.Current.Singletons.GetOrCreate(static () => new ADHelper(ADManager.Instance), static _ => { });

    /// <summary>Offers of rewarded placements the stand-in was asked for, by refer name (the game's requests go to tracking instead).</summary>
    public List<string> Offers { get; } = [];

    /// <summary>Told, after the close, that no rewarded ad was ready; by default the "no video available" message.</summary>
    public Action DefaultManualNotReadyCallback { get; set; } = ShowNoAdDialog;

    /// <summary>Raised with true when a banner was shown and false when banners were hidden or destroyed.</summary>
    public event Action<bool>? OnBannerShow;

    public int TotalWatchedManualADCount { get => Model.TotalWatchedManualADCount; set => Model.TotalWatchedManualADCount = value; }

    public int TotalWatchedPassiveADCount { get => Model.TotalWatchedPassiveADCount; set => Model.TotalWatchedPassiveADCount = value; }

    public int TotalImpressionManualADCount { get => Model.TotalImpressionManualADCount; set => Model.TotalImpressionManualADCount = value; }

    public int TotalImpressionPassiveADCount { get => Model.TotalImpressionPassiveADCount; set => Model.TotalImpressionPassiveADCount = value; }

    public int ManualADRewardedByVoucherCount { get => Model.ManualADRewardedByVoucherCount; set => Model.ManualADRewardedByVoucherCount = value; }

    public int TotalWatchedADCount => TotalWatchedManualADCount + TotalWatchedPassiveADCount;

    public int TotalImpressionADCount => TotalImpressionManualADCount + TotalImpressionPassiveADCount;

    /// <summary>Real time since the app started of the last rewarded impression or reward.</summary>
    public float ManualADRewardRealtimeSinceStartup { get; private set; } = -999f;

    /// <summary>Real time since the app started of the last interstitial impression or close.</summary>
    public float PassiveADClosedRealtimeSinceStartup { get; private set; }

    public float NearestAdCloseTs => Math.Max(ManualADRewardRealtimeSinceStartup, PassiveADClosedRealtimeSinceStartup);

    public int NoADDialogNeedDisplayTs { get; set; }

    private SaveModel Model => saveModel ??= SAVE_KEY.Load(new SaveModel());

    /// <summary>Loads the counters (a fresh all-zero record when none is stored).</summary>
    public void Init() => saveModel = SAVE_KEY.Load(new SaveModel());

    /// <summary>Stores the counters; the app calls it when it goes to the background.</summary>
    public void Save()
    {
        if (saveModel is not null)
        {
            SAVE_KEY.Save(saveModel);
        }
    }

    public void TryShow(PassiveADPlacementType placement, Action<bool> onClose) => TryShow(placement, onClose, null, null);

    /// <summary>
    /// The passive request. In the background no ad shows: the display callback and then the close
    /// (with true, so the play goes on) run at once, without a log or a count.
    /// </summary>
    public void TryShow(PassiveADPlacementType placement, Action<bool>? closeHandler, Action? displayCallback, Action? manualNotReadyCallback)
    {
        if (manager is null)
        {
            closeHandler?.Invoke(false);
            return;
        }

        if (AppStatusPresenter.IsNotNull && AppStatusPresenter.Instance is { IsForegroundState: false })
        {
            displayCallback?.Invoke();
            closeHandler?.Invoke(true);
            return;
        }

        Request(manager, ADPlacement.Passive, placement.Description(), closeHandler, displayCallback, manualNotReadyCallback);
    }

    public void TryShowManualAD(string refer, Action<bool> onClose)
    {
        if (manager is null)
        {
            Offers.Add(refer);
            onClose(grantRewards);
            return;
        }

        TryShowManualAD(refer, onClose, null, null);
    }

    /// <summary>The rewarded request; the close handler gets true when the reward was earned.</summary>
    public void TryShowManualAD(string refer, Action<bool>? closeHandler, Action? displayCallback, Action? manualNotReadyCallback)
    {
        if (manager is not null)
        {
            Request(manager, ADPlacement.Manual, refer, closeHandler, displayCallback, manualNotReadyCallback);
            return;
        }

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

    public bool IsReady(ADPlacement placement) => manager?.IsReady(placement) ?? false;

    public bool TryShowBanner(bool isTemp)
    {
        if (isTemp)
        {
            bannerTempHideTimes = Math.Max(0, bannerTempHideTimes - 1);
        }

        if (manager is null || bannerTempHideTimes >= 1)
        {
            return false;
        }

        if (manager.IsBannerShowing())
        {
            return true;
        }

        if (!manager.IsBannerReady() || App.GameApp.Current.Loop.Time.UnscaledTime <= manager.BannerAvailableTime)
        {
            return false;
        }

        if (!manager.ShowBanner())
        {
            return false;
        }

        OnBannerShow?.Invoke(true);
        return true;
    }

    public void HideBanner(bool isTemp)
    {
        if (isTemp)
        {
            bannerTempHideTimes++;
        }

        if (manager is not null && manager.IsBannerShowing())
        {
            manager.HideBanners();
            OnBannerShow?.Invoke(false);
        }
    }

    public void DestroyBanner()
    {
        manager?.DestroyBanners();
        OnBannerShow?.Invoke(false);
    }

    public bool IsBannerShowing() => manager?.IsBannerShowing() ?? false;

    public bool IsBannerReady() => manager?.IsBannerReady() ?? false;

    public float BannerAvailableTime() => manager?.BannerAvailableTime ?? 0;

    public void SetBannerAvailableTime(float ts)
    {
        if (manager is not null)
        {
            manager.BannerAvailableTime = ts;
        }
    }

    /// <summary>The "game_ad" record of a placement's display, watch, break or voucher; nothing without a refer text.</summary>
    public static void SendGameADLog(ADPlacement placement, GameADLogType type, string? refer)
    {
        if (refer is null)
        {
            return;
        }

        var label = placement == ADPlacement.Passive && type == GameADLogType.Rewarded
            ? "watch_done"
            : type switch
            {
                GameADLogType.Rewarded => "rewarded",
                GameADLogType.Break => "break",
                GameADLogType.ADVoucher => "ad_voucher",
                _ => "display",
            };
        AdTracking.Send("game_ad", placement.LogName(), label, new Dictionary<string, string> { ["refer"] = refer });
    }

    private void Request(ADManager ads, ADPlacement placement, string? refer, Action<bool>? closeHandler, Action? displayCallback, Action? manualNotReadyCallback)
    {
        var close = closeHandler ?? (_ => { });
        var display = displayCallback ?? (() => { });
        void DisplayChain()
        {
            display();
            var now = Now();
            if (placement == ADPlacement.Passive)
            {
                TotalImpressionPassiveADCount++;
                PassiveADClosedRealtimeSinceStartup = now;
            }
            else
            {
                TotalImpressionManualADCount++;
                ManualADRewardRealtimeSinceStartup = now;
            }

            if (!string.IsNullOrEmpty(refer))
            {
                SendGameADLog(placement, GameADLogType.Display, refer);
            }
        }

        void CloseChain(bool rewarded)
        {
            if (rewarded)
            {
                var now = Now();
                if (placement == ADPlacement.Passive)
                {
                    TotalWatchedPassiveADCount++;
                    PassiveADClosedRealtimeSinceStartup = now;
                }
                else
                {
                    TotalWatchedManualADCount++;
                    ManualADRewardRealtimeSinceStartup = now;
                }
            }

            close(rewarded);
            if (!string.IsNullOrEmpty(refer))
            {
                SendGameADLog(placement, rewarded ? GameADLogType.Rewarded : GameADLogType.Break, refer);
            }
        }

        ads.TryShow(placement, CloseChain, DisplayChain, manualNotReadyCallback ?? DefaultManualNotReadyCallback);
    }

    private static float Now() => (float)App.GameApp.Current.Loop.Time.RealtimeSinceStartup;

    private static void ShowNoAdDialog() =>
        Foundation.Dialogs.GeneralInformationDialog.CreateAndShow().Message(Foundation.Localization.I18N.Text("ad_no_fill_retry_later"));

    /// <summary>The placement counters as stored.</summary>
    public sealed class SaveModel
    {
        [JsonPropertyName("total_watched_manual_ad_count")]
        public int TotalWatchedManualADCount { get; set; }

        [JsonPropertyName("total_watched_passive_ad_count")]
        public int TotalWatchedPassiveADCount { get; set; }

        [JsonPropertyName("total_impression_manual_ad_count")]
        public int TotalImpressionManualADCount { get; set; }

        [JsonPropertyName("total_impression_passive_ad_count")]
        public int TotalImpressionPassiveADCount { get; set; }

        [JsonPropertyName("manual_ad_rewarded_by_coupue_count")]
        public int ManualADRewardedByVoucherCount { get; set; }
    }
}
