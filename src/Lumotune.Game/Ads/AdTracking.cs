using Lumotune.Game.Analytics;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Ads;

namespace Lumotune.Game.Ads;

/// <summary>Hands a paid impression to the attribution side's revenue reporter.</summary>
public interface IAdRevenueReporter
{
    void Track(AdInfo info, string attributionPlatform, string userId);
}

/// <summary>The default revenue reporter: the tracker's revenue journal, one "ad_impression" line per paid impression.</summary>
public sealed class TrackerRevenueReporter : IAdRevenueReporter
{
    public void Track(AdInfo info, string attributionPlatform, string userId)
    {
        ArgumentNullException.ThrowIfNull(info);
        Tracker.TrackAdRevenue(new AdImpressionInfo
        {
            AdUnitIdentifier = info.AdUnitIdentifier,
            AdFormat = info.AdFormat,
            NetworkName = info.NetworkName,
            NetworkPlacement = info.NetworkPlacement,
            Placement = info.Placement,
            CreativeIdentifier = info.CreativeIdentifier,
            Revenue = info.Revenue,
        }, attributionPlatform, userId);
    }
}

/// <summary>Every record the ad layer sends, in one place, through the tracker's channels.</summary>
public static class AdTracking
{
    /// <summary>A server-log event named category + "_" + event; nothing when any of the three texts is empty.</summary>
    public static void Send(string category, string eventName, string label, IReadOnlyDictionary<string, string>? extra = null) =>
        Tracker.SendStr(category, eventName, label, null, extra);

    /// <summary>The attribution and social channels' event of this name.</summary>
    public static void SendAttribution(string eventName)
    {
        Tracker.SendAF(eventName);
        Tracker.SendFacebook(eventName);
    }

    /// <summary>The analytics channel's event with its parameters in order.</summary>
    public static void SendAnalytics(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? parameters = null) =>
        Tracker.SendFirebaseAnalytics(() => eventName, () => parameters);
}
