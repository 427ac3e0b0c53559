using System.Globalization;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Ads;

namespace Lumotune.Game.Ads;

/// <summary>
/// Hands a paid impression to the attribution side's revenue journal. The default records it through
/// the tracker; the analytics layer's revenue reporter takes its place where it is wired.
/// </summary>
public interface IAdRevenueReporter
{
    void Track(AdInfo info, string attributionPlatform, string userId);
}

/// <summary>The default revenue reporter: one "revenue" record per paid impression, labelled with the ad's network.</summary>
public sealed class TrackerRevenueReporter : IAdRevenueReporter
{
    public void Track(AdInfo info, string attributionPlatform, string userId)
    {
        ArgumentNullException.ThrowIfNull(info);
        Tracker.Sink.Send(new TrackedEvent("revenue", "ad_impression", info.NetworkName, info.Revenue.ToString("R", CultureInfo.InvariantCulture), new Dictionary<string, string>
        {
            ["attribution_platform"] = attributionPlatform,
            ["user_id"] = userId,
            ["ad_unit_identifier"] = info.AdUnitIdentifier,
            ["ad_format"] = info.AdFormat,
            ["network_name"] = info.NetworkName,
            ["network_placement"] = info.NetworkPlacement,
            ["placement"] = info.Placement,
            ["creative_identifier"] = info.CreativeIdentifier,
            ["currency"] = "USD",
        }));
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
