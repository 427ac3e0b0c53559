/*
 * Stands in for an ad network by recording what the game asks for and raising events only when
 * told to. Load notes the unit and its format; Fill makes the unit ready, Show uses that readiness
 * up, and Reward, Close or FailDisplay decide how the showing ends. Handlers run inside the call
 * that raises the event, so a test can assert directly after it.
 */
using Lumotune.Game.Platform.Ads;

namespace Lumotune.Game.Tests.Ads;

/// <summary>
/// An ad network whose answers the test gives by hand: every load waits until the test fills or fails
/// it, and a shown ad stays on screen until the test rewards, closes or fails it. Events are raised on
/// the calling thread, which in these tests is the loop's.
/// </summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    /// <summary>
    /// Units filled and not shown since.
    /// </summary>
    private readonly HashSet<string> ready = [];

    public bool IsInitialized { get; private set; }

    public string? Key { get; private set; }

    public string? UserId { get; private set; }

    /// <summary>Loads asked for, in order, with their format.</summary>
    public List<(string Unit, AdFormat Format)> Loads { get; } = [];

    public List<string> Shown { get; } = [];

    public List<string> BannerCalls { get; } = [];

    public event Action? Initialized;

    public event Action<AdFormat, AdInfo>? Loaded;

    public event Action<AdFormat, string, AdError>? LoadFailed;

    public event Action<AdFormat, AdInfo>? Displayed;

    public event Action<AdFormat, AdInfo>? Clicked;

    public event Action<AdFormat, AdInfo>? Hidden;

    public event Action<AdFormat, AdInfo, AdError>? DisplayFailed;

    public event Action<AdInfo, AdReward>? RewardReceived;

    public event Action<AdFormat, AdInfo>? RevenuePaid;

    /// <summary>
    /// Completes at once: the state is set before the event, so a handler already sees the network
    /// as initialised.
    /// </summary>
    public void Initialize(string sdkKey, string userId)
    {
        Key = sdkKey;
        UserId = userId;
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public void Load(string adUnitId, AdFormat format) => Loads.Add((adUnitId, format));

    public bool IsReady(string adUnitId) => ready.Contains(adUnitId);

    public void Show(string adUnitId, string? placement = null)
    {
        Shown.Add(adUnitId);
        // One fill serves one show, and the unit is no longer ready by the time the Displayed
        // handlers run.
        ready.Remove(adUnitId);
        Displayed?.Invoke(FormatOf(adUnitId), Info(adUnitId));
    }

    /// <summary>
    /// The banner calls share one list with the verb in front, which keeps their order across all
    /// four methods.
    /// </summary>
    public void CreateBanner(string adUnitId) => BannerCalls.Add("create " + adUnitId);

    public void ShowBanner(string adUnitId) => BannerCalls.Add("show " + adUnitId);

    public void HideBanner(string adUnitId) => BannerCalls.Add("hide " + adUnitId);

    public void DestroyBanner(string adUnitId) => BannerCalls.Add("destroy " + adUnitId);

    public void Fill(string adUnitId)
    {
        // Marked ready before the event, so a Loaded handler may show the ad immediately.
        ready.Add(adUnitId);
        Loaded?.Invoke(FormatOf(adUnitId), Info(adUnitId));
    }

    public void FailLoad(string adUnitId, int code, string codeName) =>
        LoadFailed?.Invoke(FormatOf(adUnitId), adUnitId, new AdError(code, codeName, codeName));

    /// <summary>
    /// Leaves the ad on screen; a full watch is Reward followed by Close, and Close alone is an ad
    /// cut short.
    /// </summary>
    public void Reward(string adUnitId) => RewardReceived?.Invoke(Info(adUnitId), new AdReward("stage", 1));

    public void Close(string adUnitId) => Hidden?.Invoke(FormatOf(adUnitId), Info(adUnitId));

    public void Click(string adUnitId) => Clicked?.Invoke(FormatOf(adUnitId), Info(adUnitId));

    public void FailDisplay(string adUnitId, int code, string codeName) =>
        DisplayFailed?.Invoke(FormatOf(adUnitId), Info(adUnitId), new AdError(code, codeName, codeName));

    public void PayRevenue(string adUnitId, double revenue) => RevenuePaid?.Invoke(FormatOf(adUnitId), Info(adUnitId) with { Revenue = revenue });

    /// <summary>
    /// The latest load of the unit decides. A unit never loaded yields the enum's default value and
    /// no exception.
    /// </summary>
    public AdFormat FormatOf(string adUnitId) => Loads.LastOrDefault(l => l.Unit == adUnitId).Format;

    public static AdInfo Info(string adUnitId) => new(adUnitId, "REWARDED", "house", "net-" + adUnitId, "placement", "creative-1", 0.012);
}
