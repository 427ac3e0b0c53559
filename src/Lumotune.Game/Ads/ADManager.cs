using System.Text.Json.Nodes;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Startup;

namespace Lumotune.Game.Ads;

/// <summary>
/// Owns the ad loaders made from the configuration in force, shows the first ready one for a request,
/// pauses the main-room music while an ad is on screen and reports every request to tracking.
/// </summary>
public sealed class ADManager : Singleton<ADManager>
{
    private readonly List<BaseADLoader> manualADLoaders = [];
    private readonly List<BaseADLoader> passiveADLoaders = [];
    private readonly List<BaseBannerLoader> bannerLoaders = [];
    private bool initBanner;

    public IReadOnlyList<BaseADLoader> ManualADLoaders => manualADLoaders;

    public IReadOnlyList<BaseADLoader> PassiveADLoaders => passiveADLoaders;

    public IReadOnlyList<BaseBannerLoader> BannerLoaders => bannerLoaders;

    /// <summary>The configuration the loaders were made from; none before <see cref="Initialize"/>.</summary>
    public ADConfig? Config { get; private set; }

    /// <summary>The network's platform layer; none when the app has no ad network.</summary>
    public HouseAdPlatform? Platform { get; private set; }

    /// <summary>Pauses the main-room music, sound effects and vibration while an ad plays (set by the start-up road).</summary>
    public Action<bool>? OnBgmNeedPause { get; set; }

    /// <summary>The network reported its initialisation and the loaders were made.</summary>
    public bool InitFinish { get; private set; }

    public bool IsAdShowing { get; private set; }

    /// <summary>The start-up batch's set-up has run (the loaders may still wait for the network).</summary>
    public bool Initialized { get; private set; }

    public bool BannerRequested => initBanner;

    public float BannerAvailableTime { get; set; }

    /// <summary>
    /// The start-up batch's step: the configuration's fetch (waited for on a fresh install only), then
    /// the network's initialisation, whose report makes the loaders; then the placement counters.
    /// </summary>
    public async Task Initialize(bool initBanner = true)
    {
        this.initBanner = initBanner;
        await ADConfigManager.Instance.DidFinishLaunch();
        Config = ADConfigManager.Instance.Config;
        var services = AdServices.Current;
        if ((services.Network ?? App.GameApp.Current.AdNetwork) is { } network && Platform is null)
        {
            Platform = new HouseAdPlatform(network, App.GameApp.Current.Loop, services.Settings.SdkKey, services.RevenueReporter);
            Platform.Initialized += OnPlatformInitialized;
            Platform.Init(UDIDManager.UDID());
        }

        ADHelper.Instance.Init();
        Initialized = true;
    }

    public bool IsReady(ADPlacement placement) => Loaders(placement).Any(l => l.IsReady());

    /// <summary>
    /// One request: reported, then shown by the first ready loader of the placement, or closed at once
    /// with false when none is ready (a manual request then runs its not-ready callback).
    /// </summary>
    public void TryShow(ADPlacement placement, Action<bool> closeHandler, Action displayCallback, Action? manualNotReadyCallback)
    {
        ArgumentNullException.ThrowIfNull(closeHandler);
        ArgumentNullException.ThrowIfNull(displayCallback);
        void WrappedClose(bool result)
        {
            OnBgmNeedPause?.Invoke(false);
            IsAdShowing = false;
            closeHandler(result);
        }

        var w = placement.LogName();
        SendLog(w, "ad_play_encount");
        AdTracking.SendAttribution(w + "_ad_encount");
        AdTracking.SendAnalytics(w + "_ad_encount");
        var loader = Loaders(placement).FirstOrDefault(l => l.IsReady());
        if (loader is not null)
        {
            AdTracking.SendAttribution(w + "_ad_impression");
            AdTracking.SendAnalytics(w + "_ad_impression");
            displayCallback();
            OnBgmNeedPause?.Invoke(true);
            IsAdShowing = true;
            loader.Show(WrappedClose);
            return;
        }

        SendLog(w, "encount_not_impression");
        WrappedClose(false);
        if (placement == ADPlacement.Manual)
        {
            manualNotReadyCallback?.Invoke();
        }
    }

    /// <summary>A server-log record "ad_" + event name with the label.</summary>
    public void SendLog(string eventName, string label) => AdTracking.Send("ad", eventName, label);

    /// <summary>The same with the ad's platform, mediation source and information record (empty texts for none).</summary>
    public void SendLog(string eventName, string label, string? platform, string? mediation, string? ilrd) =>
        AdTracking.Send("ad", eventName, label, new Dictionary<string, string>
        {
            ["ad_platform"] = platform ?? string.Empty,
            ["ad_mediation"] = mediation ?? string.Empty,
            ["ad_ird"] = ilrd ?? string.Empty,
        });

    public bool IsBannerShowing() => bannerLoaders.Any(b => b.IsShowing);

    public bool IsBannerReady() => bannerLoaders.Any(b => b.IsReady());

    /// <summary>Shows the first ready banner that is not showing; true when one was shown.</summary>
    public bool ShowBanner()
    {
        var banner = bannerLoaders.FirstOrDefault(b => b.IsReady() && !b.IsShowing);
        return banner is not null && banner.Show();
    }

    public void HideBanners()
    {
        foreach (var banner in bannerLoaders)
        {
            banner.Hide();
        }
    }

    public void DestroyBanners()
    {
        foreach (var banner in bannerLoaders.Where(b => b.IsReady()))
        {
            banner.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var loader in manualADLoaders.Concat(passiveADLoaders))
        {
            loader.AntiRegistered();
        }

        DestroyBanners();
        if (Platform is { } platform)
        {
            platform.Initialized -= OnPlatformInitialized;
            platform.Shutdown();
        }
    }

    private List<BaseADLoader> Loaders(ADPlacement placement) => placement == ADPlacement.Passive ? passiveADLoaders : manualADLoaders;

    private void OnPlatformInitialized()
    {
        if (InitFinish || Platform is not { } platform)
        {
            return;
        }

        InitFinish = true;
        var verifier = AdServices.Current.Verifier;
        CreateLoaders(Config?.ManualAd, ADPlacement.Manual, manualADLoaders, platform, verifier);
        CreateLoaders(Config?.PassiveAd, ADPlacement.Passive, passiveADLoaders, platform, verifier);
        if (initBanner && Config?.BannerAd is { Mediation: { Count: > 0 } bannerItems } banner)
        {
            foreach (var item in bannerItems)
            {
                if (item?.ADSource() == ADSource.Max && item.ADType() == ADType.Banner
                    && AdIDItem.ConvertFrom(banner.BannerVideo, ADSource.Max.Name) is { } record && record.IsValid(verifier))
                {
                    bannerLoaders.Add(new HouseBannerLoader(platform.Network, record.Id));
                }
            }
        }

        App.GameApp.Current.Log.Line($"lumotune: ads ready ({manualADLoaders.Count} rewarded, {passiveADLoaders.Count} interstitial, {bannerLoaders.Count} banner unit(s))");
    }

    // A record that is missing, unreadable or fails its check only means one loader fewer.
    private void CreateLoaders(ADConfigItem? section, ADPlacement placement, List<BaseADLoader> into, HouseAdPlatform platform, IAdIdVerifier verifier)
    {
        if (section is not { Mediation: { Count: > 0 } items })
        {
            return;
        }

        foreach (var item in items)
        {
            if (item?.ADSource() != ADSource.Max)
            {
                continue;
            }

            var type = item.ADType();
            JsonObject? map = type switch
            {
                ADType.Interstitial => section.Interstitial,
                ADType.RewardedVideo => section.RewardVideo,
                _ => null,
            };
            if (map is not null && AdIDItem.ConvertFrom(map, ADSource.Max.Name) is { } record && record.IsValid(verifier))
            {
                into.Add(new HouseADLoader(this, platform, placement, type, record.Id));
            }
        }
    }
}
