using Lumotune.Game.Ads;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Tests.Network;

namespace Lumotune.Game.Tests.Ads;

/// <summary>An app against the real server on loopback with the ad layer over a given network.</summary>
internal static class AdRig
{
    // The desktop build's settings: unit ids with check ids issued for the verification text.
    public const string VerificationText = "LmTnVrf26";
    public const string RewardedUnit = "3f9a1c7e5b2d8a04";
    public const string RewardedCheck = "AECAECEF83690261D312E8AA9DD22DDF";
    public const string InterstitialUnit = "b71e0c9d4a6f2e83";
    public const string InterstitialCheck = "D479CC52D7ED693B21E1100D27FE09CE";

    public static AdSettings Settings() => new()
    {
        SdkKey = "test-sdk-key",
        VerificationText = VerificationText,
        RewardedAdUnitId = RewardedUnit,
        RewardedCheckId = RewardedCheck,
        InterstitialAdUnitId = InterstitialUnit,
        InterstitialCheckId = InterstitialCheck,
    };

    public static AdServices Use(LoopbackApi api, IAdNetwork? network, AdSettings? settings = null) =>
        api.App.UseAds(new AdServices(settings ?? Settings(), network));

    public static void PutAdConfig(LoopbackApi api, string json) =>
        api.Server.Store.PutConfigDocumentAsync("ad_config", json, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>The events with this category and event name, labels in order.</summary>
    public static List<string> Labels(LoopbackApi api, string category, string eventName) =>
        [.. api.Tracker.Events.Where(e => e.Category == category && e.EventName == eventName).Select(e => e.Label)];

    public static List<TrackedEvent> Events(LoopbackApi api, string category) =>
        [.. api.Tracker.Events.Where(e => e.Category == category)];
}
