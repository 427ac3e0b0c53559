using System.Globalization;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Ads;

namespace Lumotune.Game.Ads;

/// <summary>
/// Hands the ad layer's records to the attribution side's revenue journal. The default writes them
/// through the tracker; the analytics layer's journal writer takes its place when it is wired.
/// </summary>
public interface IAdRevenueReporter
{
    void Track(AdInfo info, string attributionPlatform, string userId);
}

/// <summary>The default revenue reporter: one "ad_revenue" record on the tracker per paid impression.</summary>
public sealed class TrackerRevenueReporter : IAdRevenueReporter
{
    public void Track(AdInfo info, string attributionPlatform, string userId)
    {
        ArgumentNullException.ThrowIfNull(info);
        AdTracking.Send("revenue", "ad_revenue", attributionPlatform, new Dictionary<string, string>
        {
            ["user_id"] = userId,
            ["ad_unit_id"] = info.AdUnitIdentifier,
            ["ad_format"] = info.AdFormat,
            ["network_name"] = info.NetworkName,
            ["network_placement"] = info.NetworkPlacement,
            ["placement"] = info.Placement,
            ["creative_id"] = info.CreativeIdentifier,
            ["revenue"] = info.Revenue.ToString("R", CultureInfo.InvariantCulture),
            ["currency"] = "USD",
        });
    }
}

/// <summary>
/// Every record the ad layer sends, in one place, over the tracker's sink: server-log events by
/// category and event text, and the attribution, social and analytics channels' events.
/// </summary>
public static class AdTracking
{
    public const string AttributionChannel = "af";
    public const string SocialChannel = "facebook";
    public const string AnalyticsChannel = "firebase";

    /// <summary>A server-log event named category + "_" + event; nothing when any of the three texts is empty.</summary>
    public static void Send(string category, string eventName, string label, IReadOnlyDictionary<string, string>? extra = null)
    {
        if (string.IsNullOrEmpty(category) || string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(label))
        {
            return;
        }

        Tracker.Sink.Send(new TrackedEvent(category, eventName, label, string.Empty, extra ?? new Dictionary<string, string>()));
    }

    /// <summary>The attribution and social channels' event of this name (the social channel sends nothing on the desktop).</summary>
    public static void SendAttribution(string eventName) =>
        Tracker.Sink.Send(new TrackedEvent(AttributionChannel, eventName, string.Empty, string.Empty, new Dictionary<string, string>()));

    /// <summary>The analytics channel's event with its parameters in order.</summary>
    public static void SendAnalytics(string eventName, IReadOnlyList<KeyValuePair<string, string>>? parameters = null)
    {
        var values = new Dictionary<string, string>();
        foreach (var (key, value) in parameters ?? [])
        {
            values[key] = value;
        }

        Tracker.Sink.Send(new TrackedEvent(AnalyticsChannel, eventName, string.Empty, string.Empty, values));
    }
}
