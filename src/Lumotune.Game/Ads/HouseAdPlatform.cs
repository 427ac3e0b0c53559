using Lumotune.Engine.Core;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Startup;

namespace Lumotune.Game.Ads;

/// <summary>
/// Initialises the house ad network once per launch with the build's key and the player's id, and
/// reports every paid impression of every format to analytics.
/// </summary>
public sealed class HouseAdPlatform
{
    /// <summary>Who served the ad, as analytics records it: our own network, not a vendor's.</summary>
    public const string AnalyticsPlatformName = "LumotuneHouseAds";

    /// <summary>The attribution side the revenue reporter files the impression under.</summary>
    public const string AttributionPlatformName = "LumotuneAttribution";

    private readonly string sdkKey;
    private string userID = string.Empty;
    private bool initStarted;

    public HouseAdPlatform(IAdNetwork network, EngineLoop loop, string sdkKey, IAdRevenueReporter revenueReporter)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(revenueReporter);
        Network = network;
        Loop = loop;
        this.sdkKey = sdkKey ?? string.Empty;
        RevenueReporter = revenueReporter;
    }

    public IAdNetwork Network { get; }

    public EngineLoop Loop { get; }

    public IAdRevenueReporter RevenueReporter { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>The id given at initialisation, else the device id (then kept).</summary>
    public string UserID
    {
        get
        {
            if (string.IsNullOrEmpty(userID))
            {
                userID = UDIDManager.UDID() ?? string.Empty;
            }

            return userID;
        }
    }

    /// <summary>The country the network's configuration names; the house network names none.</summary>
    public string CountryCode { get; set; } = string.Empty;

    /// <summary>Raised once the network has reported its initialisation.</summary>
    public event Action? Initialized;

    public void Init(string? userId)
    {
        if (IsInitialized || initStarted)
        {
            return;
        }

        initStarted = true;
        userID = userId ?? string.Empty;
        Network.RevenuePaid += OnRevenuePaid;
        if (Network.IsInitialized)
        {
            OnNetworkInitialized();
            return;
        }

        Network.Initialized += OnNetworkInitialized;
        Network.Initialize(sdkKey, userID);
    }

    /// <summary>Debug mode has no meaning for the house network.</summary>
    public static void SetDebugMode(bool debug) => _ = debug;

    public void Shutdown()
    {
        Network.Initialized -= OnNetworkInitialized;
        Network.RevenuePaid -= OnRevenuePaid;
    }

    private void OnNetworkInitialized()
    {
        Network.Initialized -= OnNetworkInitialized;
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        Initialized?.Invoke();
    }

    /// <summary>The platform's "ad_impression" parameters for any format, in order (revenue 0 without ad information).</summary>
    public static IReadOnlyList<KeyValuePair<string, object?>> ImpressionParameters(AdInfo? info, string countryCode) =>
    [
        new("ad_platform", AnalyticsPlatformName),
        new("ad_source", info?.NetworkName ?? string.Empty),
        new("ad_unit_name", info?.AdUnitIdentifier ?? string.Empty),
        new("ad_format", info?.Placement ?? string.Empty),
        new("value", info?.Revenue ?? 0),
        new("currency", "USD"),
        new("max_country_code", countryCode),
        new("creative_identifier", info?.CreativeIdentifier ?? string.Empty),
        new("network_placement", info?.NetworkPlacement ?? string.Empty),
    ];

    private void OnRevenuePaid(AdFormat format, AdInfo? info) => AdTracking.SendAnalytics("ad_impression", ImpressionParameters(info, CountryCode));
}

/// <summary>A banner unit of the house network at the bottom centre of the window.</summary>
public sealed class HouseBannerLoader : BaseBannerLoader
{
    private readonly IAdNetwork network;
    private bool hasInitialized;

    public HouseBannerLoader(IAdNetwork network, string? adUnitId)
    {
        ArgumentNullException.ThrowIfNull(network);
        this.network = network;
        BannerAdUnitId = adUnitId ?? string.Empty;
        SetUp();
    }

    public override bool IsReady() => true;

    public override void ShowBanner()
    {
        if (!SetUp())
        {
            return;
        }

        network.ShowBanner(BannerAdUnitId);
    }

    public override void HideBanner()
    {
        if (hasInitialized)
        {
            network.HideBanner(BannerAdUnitId);
        }
    }

    public override void AntiRegistered()
    {
        if (hasInitialized)
        {
            network.DestroyBanner(BannerAdUnitId);
            hasInitialized = false;
        }
    }

    private bool SetUp()
    {
        if (hasInitialized)
        {
            return true;
        }

        if (string.IsNullOrEmpty(BannerAdUnitId))
        {
            return false;
        }

        network.CreateBanner(BannerAdUnitId);
        hasInitialized = true;
        return true;
    }
}
