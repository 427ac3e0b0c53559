namespace Lumotune.Server.Storage;

/// <summary>One install's server identity: the device id and the account id it was given.</summary>
public sealed record DeviceRecord(string InstallId, string DeviceId, string AccountId, long CreatedMs);

public sealed record UnlockRecord(string Reason, long UnlockMs);

public sealed record BestResult(long TopProgress, long TopScore, bool HasFullCombo);

/// <summary>An account's standing on the catalogue: favourites (sid to time), unlocks and best results.</summary>
public sealed record AccountState(
    IReadOnlyDictionary<string, long> Favorites,
    IReadOnlyDictionary<string, UnlockRecord> Unlocks,
    IReadOnlyDictionary<string, BestResult> BestResults)
{
    public static AccountState Empty { get; } = new(
        new Dictionary<string, long>(), new Dictionary<string, UnlockRecord>(), new Dictionary<string, BestResult>());
}

/// <summary>One reported play, as validated from the request.</summary>
public sealed record ResultReport(
    string AccountId,
    string ClientId,
    string Sid,
    string? Aid,
    int Progress,
    long Score,
    int Perfect,
    int Great,
    int Good,
    int Miss,
    bool HasFullCombo,
    int Blood,
    long FullScore,
    IReadOnlyList<string> RecommendedSids,
    string GameMode,
    long ReportedMs);

/// <summary>Whether the report set a new best, and the best after it (null when replayed: only the answer is kept).</summary>
public sealed record ResultOutcome(bool NewRecord, BestResult? Best);

public sealed record UnlockOutcome(string Sid, long UnlockMs);

public sealed record FeedbackEntry(string AccountId, string DeviceId, string Content, string? Email, long ReceivedMs);

/// <summary>One record of an event log upload; <see cref="Json"/> is the record as it arrived.</summary>
public sealed record EventRecord(string LogId, string? Event, string? Label, long Timestamp, string Json);

public sealed record AlertRecord(string Id, string Document, bool Active, long CreatedMs);

/// <summary>Identifies one client request for replay detection: who sent it, its "client_id", and where.</summary>
/// <summary>
/// The key of a write that runs at most once: the caller's client id, and the endpoint and the digest of the
/// body it first came with, so that a reuse for anything else is told apart from a retry.
/// </summary>
public sealed record OnceKey(string Caller, string ClientId, string Endpoint, string? BodySha256 = null);

/// <summary>The outcome of a write that runs at most once per client id; <see cref="Replayed"/> when it had run before.</summary>
public sealed record Once<T>(T Value, bool Replayed);

/// <summary>The tables that tests and operators may count rows of.</summary>
public enum StoreTable
{
    Devices,
    Favorites,
    Unlocks,
    BestResults,
    ResultReports,
    Feedback,
    PushTokens,
    EventUploads,
    Events,
    Alerts,
    ConfigDocuments,
    ClientRequests,
}

/// <summary>A client id used again for another endpoint than the first time.</summary>
public sealed class ClientIdConflictException(string endpoint, bool otherBody = false)
    : Exception(otherBody ? $"this client_id was already used for {endpoint} with another body" : $"this client_id was already used for {endpoint}")
{
    public string FirstEndpoint { get; } = endpoint;

    /// <summary>Same endpoint, another body: a client bug or a tampered retry, never an honest repeat.</summary>
    public bool OtherBody { get; } = otherBody;
}
