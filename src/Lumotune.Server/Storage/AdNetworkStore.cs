namespace Lumotune.Server.Storage;

/// <summary>One ad unit of the house network; revenue per impression is <see cref="EcpmMicros"/> / 1000.</summary>
public sealed record AdUnitRecord(string UnitId, string Format, string Name, long EcpmMicros, long CreatedMs);

/// <summary>A creative a unit may serve: a house ad for one stage, with its picture (a content path) and link.</summary>
public sealed record AdCreativeRecord(
    string CreativeId,
    string UnitId,
    string Sid,
    string Title,
    string Subtitle,
    string ImagePath,
    string ClickUrl,
    string CallToAction,
    bool Active,
    long CreatedMs);

/// <summary>One filled ad: the token handed to the device that asked, and what became of it.</summary>
public sealed record AdImpressionRecord(
    string Token,
    string UnitId,
    string CreativeId,
    string DeviceId,
    long RevenueMicros,
    long FilledMs,
    long ExpiresMs,
    long? DisplayedMs = null,
    long? ClickedMs = null,
    long? RewardedMs = null);

/// <summary>The running counts of one unit.</summary>
public sealed record AdUnitCounts(string UnitId, long Requests, long Fills, long Impressions, long Clicks, long Rewards, long RevenueMicros);

/// <summary>What happened to a filled ad after it was filled.</summary>
public enum AdEventKind
{
    Displayed,
    Clicked,
    Rewarded,
}

/// <summary>How marking an event on a filled ad went.</summary>
public enum AdMarkOutcome
{
    /// <summary>Marked now, and counted.</summary>
    Marked,

    /// <summary>Marked before; counted once only.</summary>
    AlreadyMarked,

    /// <summary>No such token for this device (another device's token reads the same as none).</summary>
    Unknown,

    /// <summary>The token's time to be shown is over.</summary>
    Expired,

    /// <summary>A click or a reward of an ad that was never shown.</summary>
    NotDisplayed,
}

/// <summary>What the house ad network keeps.</summary>
public interface IAdNetworkStore
{
    /// <summary>Stores the unit (and its zero counts) unless one of that id exists, so operators' edits survive restarts.</summary>
    Task SeedAdUnitAsync(AdUnitRecord unit, CancellationToken cancellationToken);

    /// <summary>Stores the creative unless one of that id exists.</summary>
    Task SeedAdCreativeAsync(AdCreativeRecord creative, CancellationToken cancellationToken);

    Task<AdUnitRecord?> FindAdUnitAsync(string unitId, CancellationToken cancellationToken);

    /// <summary>The unit's active creatives, by creative id.</summary>
    Task<IReadOnlyList<AdCreativeRecord>> ActiveAdCreativesAsync(string unitId, CancellationToken cancellationToken);

    /// <summary>Counts one fill request of the unit and, when it was filled, stores the filled ad and counts the fill.</summary>
    Task RecordAdRequestAsync(string unitId, AdImpressionRecord? filled, CancellationToken cancellationToken);

    /// <summary>The filled ad of <paramref name="token"/> when it belongs to <paramref name="deviceId"/>; null otherwise.</summary>
    Task<AdImpressionRecord?> FindAdImpressionAsync(string token, string deviceId, CancellationToken cancellationToken);

    /// <summary>
    /// Marks <paramref name="kind"/> on the filled ad of <paramref name="token"/> when it belongs to
    /// <paramref name="deviceId"/>; counts it the first time only. The record is the ad after the mark (null when unknown).
    /// </summary>
    Task<(AdMarkOutcome Outcome, AdImpressionRecord? Impression)> MarkAdEventAsync(
        string token, string deviceId, AdEventKind kind, long nowMs, CancellationToken cancellationToken);

    Task<AdUnitCounts?> AdUnitCountsAsync(string unitId, CancellationToken cancellationToken);
}
