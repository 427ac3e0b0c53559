namespace Lumotune.Server.Storage;

/// <summary>
/// Everything the server keeps. Writes that carry a client id (<see cref="OnceKey"/>) run at most once: a repeat
/// returns the first outcome and changes nothing.
/// </summary>
public partial interface ILumotuneStore : IAdNetworkStore, IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Most connections this process opens to the database server; null for SQLite.</summary>
    int? MaxPoolSize { get; }

    /// <summary>The database server's max_connections; null for SQLite or when it cannot be read.</summary>
    Task<long?> MaxConnectionsAsync(CancellationToken cancellationToken);

    /// <summary>Creates or upgrades the schema; safe to run on every start and from several servers at once.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>The schema versions applied, oldest first.</summary>
    Task<IReadOnlyList<int>> AppliedMigrationsAsync(CancellationToken cancellationToken);

    Task<DeviceRecord?> FindDeviceByInstallAsync(string installId, CancellationToken cancellationToken);

    Task<DeviceRecord?> FindDeviceAsync(string deviceId, CancellationToken cancellationToken);

    /// <summary>The install's device; when it has none yet, <paramref name="candidate"/> is stored and returned.</summary>
    Task<DeviceRecord> GetOrCreateDeviceAsync(DeviceRecord candidate, CancellationToken cancellationToken);

    Task<AccountState> GetAccountStateAsync(string accountId, CancellationToken cancellationToken);

    /// <summary>Marks (or unmarks) every sid; the result lists the sids in the requested state afterwards.</summary>
    Task<Once<IReadOnlyList<string>>> SetFavoritesAsync(
        OnceKey key, string accountId, IReadOnlyList<string> sids, bool favorite, long nowMs, CancellationToken cancellationToken);

    /// <summary>Unlocks the stage for the account; an earlier unlock keeps its time.</summary>
    Task<Once<UnlockOutcome>> UnlockAsync(
        OnceKey key, string accountId, string sid, string reason, long nowMs, CancellationToken cancellationToken);

    /// <summary>Stores the report and raises the best result; a new record is a higher score than any before.</summary>
    Task<Once<ResultOutcome>> ReportResultAsync(OnceKey key, ResultReport report, CancellationToken cancellationToken);

    /// <summary>
    /// The outcome stored for <paramref name="key"/>'s client id, or null when it was never stored (or is still
    /// running). A client id stored for another endpoint or body throws <see cref="ClientIdConflictException"/>.
    /// </summary>
    Task<Once<T>?> FindStoredOutcomeAsync<T>(OnceKey key, CancellationToken cancellationToken);

    Task<Once<long>> AddFeedbackAsync(OnceKey key, FeedbackEntry feedback, CancellationToken cancellationToken);

    Task<Once<bool>> SetPushTokenAsync(
        OnceKey key, string deviceId, string token, bool enabled, long nowMs, CancellationToken cancellationToken);

    /// <summary>
    /// Stores one upload and those of its records whose log id is new; returns how many records were new. An upload
    /// whose <paramref name="uploadKey"/> was stored before (a retry) stores nothing. When the stored log grows past
    /// <paramref name="maxStoredBytes"/>, the oldest uploads are dropped with their records.
    /// </summary>
    Task<int> AddEventLogAsync(
        string? deviceId, string headerJson, IReadOnlyList<EventRecord> events, string uploadKey, long maxStoredBytes, long nowMs,
        CancellationToken cancellationToken);

    /// <summary>
    /// Drops the event log of the days before <paramref name="day"/> (days since 1970, UTC): on PostgreSQL whole
    /// partitions. Returns the partitions (PostgreSQL) or records (SQLite) dropped.
    /// </summary>
    Task<int> DropEventLogBeforeAsync(long day, CancellationToken cancellationToken);

    /// <summary>Forgets the client ids of writes stored before <paramref name="beforeMs"/>; returns how many.</summary>
    Task<int> PurgeClientRequestsAsync(long beforeMs, CancellationToken cancellationToken);

    /// <summary>The size of the stored log as it counts against the limit.</summary>
    Task<long> StoredEventLogBytesAsync(CancellationToken cancellationToken);

    Task<string?> GetConfigDocumentAsync(string name, CancellationToken cancellationToken);

    Task PutConfigDocumentAsync(string name, string json, long nowMs, CancellationToken cancellationToken);

    /// <summary>Stores the document only when none of that name exists, so operators' edits survive restarts.</summary>
    Task SeedConfigDocumentAsync(string name, string json, long nowMs, CancellationToken cancellationToken);

    /// <summary>The newest active alert, or null.</summary>
    Task<AlertRecord?> GetActiveAlertAsync(CancellationToken cancellationToken);

    Task PutAlertAsync(AlertRecord alert, CancellationToken cancellationToken);

    Task<long> CountAsync(StoreTable table, CancellationToken cancellationToken);
}
