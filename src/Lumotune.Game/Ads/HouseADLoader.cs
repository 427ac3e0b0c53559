using System.Text.Json.Nodes;
using Lumotune.Engine.Core;
using Lumotune.Game.Platform.Ads;

namespace Lumotune.Game.Ads;

/// <summary>
/// Keeps one unit of our house ad network loaded: the first load at once, a reload after every show,
/// and failed loads retried after 2, 4, 8 ... 64 seconds on the loop's unscaled clock. The network's
/// events become the close result, the error logs and the revenue reports.
/// </summary>
public sealed class HouseADLoader : BaseADLoader
{
    public const int MAX_RETRY_EXPONENT = 6;

    private readonly IAdNetwork network;
    private readonly EngineLoop loop;
    private readonly HouseAdPlatform platform;
    private readonly IAdRevenueReporter revenueReporter;
    private readonly CancellationTokenSource retries = new();
    private Action<bool>? closeHandler;
    private bool isRewardedAdReceivedReward;
    private bool subscribed;

    public HouseADLoader(ADManager manager, HouseAdPlatform platform, ADPlacement placement, ADType type, string? adUnitId)
        : base(manager, placement, type, adUnitId, ADSource.Max.Name, isMediation: true)
    {
        ArgumentNullException.ThrowIfNull(platform);
        this.platform = platform;
        network = platform.Network;
        loop = platform.Loop;
        revenueReporter = platform.RevenueReporter;
        if (!string.IsNullOrEmpty(UnitId))
        {
            Subscribe();
            Load();
        }
    }

    /// <summary>The network of the ad loaded last (none after a failed load or a close).</summary>
    public string? NetWorkName { get; private set; }

    public AdInfo? CurrentAdInfo { get; private set; }

    public int RewardedAdRetryAttempt { get; private set; }

    public int InterstitialsRetryAttempt { get; private set; }

    /// <summary>Loads asked of the network so far (the first one, retries and reloads after shows).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>The delay of the retry waiting now, in seconds; 0 when none waits.</summary>
    public double PendingRetrySeconds { get; private set; }

    private string UnitId => Type == ADType.RewardedVideo ? RewardedAdUnitId : InterstitialAdUnitId;

    private AdFormat Format => Type == ADType.RewardedVideo ? AdFormat.Rewarded : AdFormat.Interstitial;

    public override string? GetPlatform() => NetWorkName;

    public override string? GetIlrd() => CurrentAdInfo is not { } info
        ? null
        : new JsonObject
        {
            ["adUnitIdentifier"] = info.AdUnitIdentifier,
            ["networkName"] = info.NetworkName,
            ["networkPlacement"] = info.NetworkPlacement,
            ["creativeIdentifier"] = info.CreativeIdentifier,
            ["placement"] = info.Placement,
            ["revenue"] = info.Revenue,
        }.ToJsonString();

    public override bool IsRewardedAdReady() => !string.IsNullOrEmpty(RewardedAdUnitId) && network.IsReady(RewardedAdUnitId);

    public override bool IsInterstitialReady() => !string.IsNullOrEmpty(InterstitialAdUnitId) && network.IsReady(InterstitialAdUnitId);

    public override void ShowRewardedAd(Action<bool> closeHandler)
    {
        if (string.IsNullOrEmpty(RewardedAdUnitId))
        {
            return;
        }

        this.closeHandler = closeHandler;
        isRewardedAdReceivedReward = false;
        network.Show(RewardedAdUnitId);
    }

    public override void ShowInterstitial(Action<bool> closeHandler)
    {
        if (string.IsNullOrEmpty(InterstitialAdUnitId))
        {
            return;
        }

        this.closeHandler = closeHandler;
        network.Show(InterstitialAdUnitId);
    }

    public override void AntiRegistered()
    {
        retries.Cancel();
        if (!subscribed)
        {
            return;
        }

        subscribed = false;
        network.Loaded -= OnLoaded;
        network.LoadFailed -= OnLoadFailed;
        network.Displayed -= OnDisplayed;
        network.Hidden -= OnHidden;
        network.DisplayFailed -= OnDisplayFailed;
        network.RewardReceived -= OnRewardReceived;
        network.RevenuePaid -= OnRevenuePaid;
    }

    /// <summary>The load failure's label: "no_fill" for code 204, else the code's name.</summary>
    public static string LoadErrorLabel(AdError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Code == AdError.NoFillCode ? "rewarded_video_error_max_no_fill" : "rewarded_video_error_max_" + error.CodeName;
    }

    /// <summary>The display failure's label, with the network of the ad that failed.</summary>
    public static string DisplayErrorLabel(string? networkName, AdError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return "rewarded_video_error_" + networkName + (error.Code == AdError.NoFillCode ? "_no_fill" : "_" + error.CodeName);
    }

    private void Subscribe()
    {
        subscribed = true;
        network.Loaded += OnLoaded;
        network.LoadFailed += OnLoadFailed;
        network.Displayed += OnDisplayed;
        network.Hidden += OnHidden;
        network.DisplayFailed += OnDisplayFailed;
        if (Type == ADType.RewardedVideo)
        {
            network.RewardReceived += OnRewardReceived;
        }

        network.RevenuePaid += OnRevenuePaid;
    }

    private void Load()
    {
        PendingRetrySeconds = 0;
        LoadRequests++;
        network.Load(UnitId, Format);
    }

    // The network raises every unit's events to every listener; a loader answers only for its own unit,
    // so a second loader of the same type never runs a close handler that belongs to another ad.
    private bool Mine(AdFormat format, string? adUnitId) => format == Format && string.Equals(adUnitId, UnitId, StringComparison.Ordinal);

    private void OnLoaded(AdFormat format, AdInfo info)
    {
        if (!Mine(format, info.AdUnitIdentifier))
        {
            return;
        }

        CurrentAdInfo = info;
        if (Type == ADType.RewardedVideo)
        {
            NetWorkName = info.NetworkName;
            RewardedAdRetryAttempt = 0;
        }
        else
        {
            InterstitialsRetryAttempt = 0;
        }
    }

    private void OnLoadFailed(AdFormat format, string adUnitId, AdError error)
    {
        if (!Mine(format, adUnitId))
        {
            return;
        }

        Manager.SendLog("ad_error", LoadErrorLabel(error));
        int attempt;
        if (Type == ADType.RewardedVideo)
        {
            attempt = ++RewardedAdRetryAttempt;
            NetWorkName = null;
        }
        else
        {
            attempt = ++InterstitialsRetryAttempt;
        }

        _ = RetryAsync(Math.Pow(2, Math.Min(MAX_RETRY_EXPONENT, attempt)));
    }

    private async Task RetryAsync(double seconds)
    {
        PendingRetrySeconds = seconds;
        try
        {
            await loop.Delay(TimeSpan.FromSeconds(seconds), ignoreTimeScale: true, retries.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        Load();
    }

    private void OnDisplayed(AdFormat format, AdInfo info)
    {
        if (Mine(format, info.AdUnitIdentifier))
        {
            CurrentAdInfo = info;
        }
    }

    private void OnHidden(AdFormat format, AdInfo info)
    {
        if (!Mine(format, info.AdUnitIdentifier))
        {
            return;
        }

        CurrentAdInfo = info;
        var rewarded = Type != ADType.RewardedVideo || isRewardedAdReceivedReward;
        if (Type == ADType.RewardedVideo)
        {
            NetWorkName = null;
        }

        Close(rewarded);
        Load();
    }

    private void OnDisplayFailed(AdFormat format, AdInfo info, AdError error)
    {
        if (!Mine(format, info.AdUnitIdentifier))
        {
            return;
        }

        Manager.SendLog("ad_error", DisplayErrorLabel(info.NetworkName, error));
        Close(false);
        Load();
    }

    private void OnRewardReceived(AdInfo info, AdReward reward)
    {
        if (!Mine(AdFormat.Rewarded, info.AdUnitIdentifier))
        {
            return;
        }

        CurrentAdInfo = info;
        isRewardedAdReceivedReward = true;
    }

    // A close handler belongs to the ad on screen and runs once.
    private void Close(bool result)
    {
        var handler = closeHandler;
        closeHandler = null;
        handler?.Invoke(result);
    }

    private void OnRevenuePaid(AdFormat format, AdInfo info)
    {
        if (!Mine(format, info.AdUnitIdentifier))
        {
            return;
        }

        revenueReporter.Track(info, HouseAdPlatform.AttributionPlatformName, platform.UserID);
        AdTracking.SendAnalytics("ad_impression", ImpressionParameters(info));
    }

    /// <summary>The loader's "ad_impression" parameters, in order; the value is the revenue in US dollars.</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> ImpressionParameters(AdInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return
        [
            new("ad_platform", HouseAdPlatform.AnalyticsPlatformName),
            new("ad_source", info.NetworkName),
            new("ad_unit_name", info.AdUnitIdentifier),
            new("ad_format", info.AdFormat),
            new("value", info.Revenue),
            new("currency", "USD"),
        ];
    }
}
