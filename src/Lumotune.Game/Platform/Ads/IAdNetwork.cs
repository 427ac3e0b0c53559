namespace Lumotune.Game.Platform.Ads;

/// <summary>The kinds of ad unit the network serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    Banner,
}

/// <summary>What the network says about the ad behind an event; revenue is in US dollars.</summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    string AdFormat,
    string NetworkName,
    string NetworkPlacement,
    string Placement,
    string CreativeIdentifier,
    double Revenue);

/// <summary>Why a load or a display failed; code 204 is "no fill".</summary>
public sealed record AdError(int Code, string CodeName, string Message)
{
    public const int NoFillCode = 204;
}

/// <summary>What a rewarded ad grants when it was watched to the end.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// The ad network as the game sees it: initialised once with a key and a user id, then per ad unit
/// load, ready and show, and events for everything that happens to an ad. Events arrive on the main loop.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }

    /// <summary>Raised once when <see cref="Initialize"/> has finished.</summary>
    event Action? Initialized;

    event Action<AdFormat, AdInfo>? Loaded;

    event Action<AdFormat, string, AdError>? LoadFailed;

    event Action<AdFormat, AdInfo>? Displayed;

    event Action<AdFormat, AdInfo>? Clicked;

    event Action<AdFormat, AdInfo>? Hidden;

    event Action<AdFormat, AdInfo, AdError>? DisplayFailed;

    event Action<AdInfo, AdReward>? RewardReceived;

    event Action<AdFormat, AdInfo>? RevenuePaid;

    void Initialize(string sdkKey, string userId);

    void Load(string adUnitId, AdFormat format);

    bool IsReady(string adUnitId);

    /// <summary>Shows a loaded full-screen ad above everything; <see cref="Hidden"/> or <see cref="DisplayFailed"/> ends it.</summary>
    void Show(string adUnitId, string? placement = null);

    /// <summary>A banner at the bottom centre of the window.</summary>
    void CreateBanner(string adUnitId);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void DestroyBanner(string adUnitId);
}
