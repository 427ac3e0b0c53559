namespace Lumotune.Game.Analytics;

/// <summary>
/// One paid ad impression as the ad network describes it, for the revenue reporter (the "revenue" journal,
/// through <see cref="Network.Tracker.TrackAdRevenue"/>).
/// </summary>
public sealed record AdImpressionInfo
{
    public string AdUnitIdentifier { get; init; } = string.Empty;

    public string AdFormat { get; init; } = string.Empty;

    public string NetworkName { get; init; } = string.Empty;

    public string NetworkPlacement { get; init; } = string.Empty;

    public string Placement { get; init; } = string.Empty;

    public string CreativeIdentifier { get; init; } = string.Empty;

    /// <summary>Revenue in US dollars.</summary>
    public double Revenue { get; init; }
}
