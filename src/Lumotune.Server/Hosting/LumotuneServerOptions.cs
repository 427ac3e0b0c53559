namespace Lumotune.Server.Hosting;

/// <summary>Everything the server is configured with; bound from the "Server" configuration section.</summary>
public sealed class LumotuneServerOptions
{
    public const string SectionName = "Server";

    /// <summary>The folder the packer wrote: "catalogue.json" and the "files" folder.</summary>
    public string ContentDirectory { get; set; } = "content";

    /// <summary>A SQLite file path or connection string, or a PostgreSQL connection string (see <c>StoreFactory</c>).</summary>
    public string Database { get; set; } = "lumotune.db";

    /// <summary>
    /// The children of "Server:Database" (MaxPoolSize, ClientRequestRetentionHours). Bound beside the connection
    /// string, which is the section's own value ("Server:Database") or its "ConnectionString" child.
    /// </summary>
    public DatabaseTuning DatabaseTuning { get; set; } = new();

    /// <summary>The store shared by all instances (Redis); without it limits, caches and the replay store are per process.</summary>
    public SharedStoreOptions SharedStore { get; set; } = new();

    public CacheOptions Caches { get; set; } = new();

    /// <summary>
    /// Base URL that content URLs in the catalogue are made absolute with, such as "https://api.example.com".
    /// Empty: the scheme and host of each request.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    public SignatureOptions Signature { get; set; } = new();

    /// <summary>How far a request's "ts" may be from the server clock before the client is told to re-synchronize.</summary>
    public int TimestampToleranceSeconds { get; set; } = 600;

    public LimitOptions Limits { get; set; } = new();

    public RateLimitOptions RateLimits { get; set; } = new();

    public ContentOptions Content { get; set; } = new();

    public EventLogOptions EventLog { get; set; } = new();

    public ForwardedHeadersSettings ForwardedHeaders { get; set; } = new();

    public AdOptions Ads { get; set; } = new();

    /// <summary>Maps "/_admin/faults" for tests that drive failures from outside the process. Never on in production.</summary>
    public bool EnableFaultEndpoint { get; set; }

    /// <summary>Maps "/_admin/push", where an operator on this machine queues push messages for devices.</summary>
    public bool EnablePushAdminEndpoint { get; set; }
}

public sealed class DatabaseTuning
{
    /// <summary>
    /// Most PostgreSQL connections one instance opens (it replaces the connection string's Maximum Pool Size).
    /// Every instance adds this many: keep instances × this under the database's max_connections, or put a pooler
    /// in front. Ignored for SQLite.
    /// </summary>
    public int MaxPoolSize { get; set; } = 16;

    /// <summary>How long a write's client id is kept for replays of its retries; older ones are purged.</summary>
    public int ClientRequestRetentionHours { get; set; } = 72;
}

public sealed class SharedStoreOptions
{
    /// <summary>A StackExchange.Redis configuration string such as "redis:6379"; empty: nothing is shared.</summary>
    public string Redis { get; set; } = "";

    /// <summary>Prefix of every key and channel, so that several deployments may share one Redis.</summary>
    public string KeyPrefix { get; set; } = "lumotune:";
}

public sealed class CacheOptions
{
    /// <summary>
    /// How long an account's favourites, unlocks and best results are answered from memory. Its own writes drop the
    /// entry at once, on every instance when a shared store is configured (on this instance alone otherwise).
    /// </summary>
    public int AccountSeconds { get; set; } = 5;

    /// <summary>How long configuration documents and the active alert are answered from memory.</summary>
    public int ConfigurationSeconds { get; set; } = 5;

    /// <summary>Devices kept in memory (least recently used go first).</summary>
    public int DeviceEntries { get; set; } = 100_000;
}

public sealed class SignatureOptions
{
    /// <summary>Shared with the game client; never logged.</summary>
    public string Secret { get; set; } = "";

    /// <summary>The integer constant that every client signature includes.</summary>
    public long Jmo { get; set; }

    /// <summary>
    /// How many accepted signatures are remembered against replay while their "ts" is fresh. When full, new signed
    /// requests are refused (rate limited) until entries expire, rather than forgetting one that could be replayed.
    /// </summary>
    public int ReplayCapacity { get; set; } = 500_000;
}

public sealed class LimitOptions
{
    public int MaxJsonBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest gzip body accepted on the event log.</summary>
    public int MaxEventLogUploadBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest event log document after decompression; a bigger one is refused as a bomb.</summary>
    public int MaxEventLogDecompressedBytes { get; set; } = 1024 * 1024;

    public int MaxEventsPerUpload { get; set; } = 1000;

    /// <summary>Longest request target (path and query) answered; a longer one gets 414 with an envelope.</summary>
    public int MaxUrlBytes { get; set; } = 8 * 1024;

    /// <summary>Largest total of request header names and values answered; more gets 431 with an envelope.</summary>
    public int MaxHeaderBytes { get; set; } = 32 * 1024;
}

/// <summary>What the event log stores, and how much of it one caller may send.</summary>
public sealed class EventLogOptions
{
    /// <summary>Decompressed event-log bytes one address may upload per minute (also the burst).</summary>
    public int BytesPerMinutePerAddress { get; set; } = 4 * 1024 * 1024;

    /// <summary>Decompressed event-log bytes one install may upload per minute (also the burst).</summary>
    public int BytesPerMinutePerInstall { get; set; } = 1024 * 1024;

    /// <summary>Largest single record, as JSON text.</summary>
    public int MaxRecordBytes { get; set; } = 8 * 1024;

    /// <summary>Largest upload header, as JSON text.</summary>
    public int MaxHeaderBytes { get; set; } = 8 * 1024;

    /// <summary>Longest "event" and "label" text.</summary>
    public int MaxFieldChars { get; set; } = 256;

    /// <summary>Total size of the stored log (records and headers); beyond it the oldest uploads are dropped first.</summary>
    public long MaxStoredBytes { get; set; } = 1024L * 1024 * 1024;

    /// <summary>Days of records kept; on PostgreSQL older days' partitions are dropped whole. 0 keeps everything.</summary>
    public int RetentionDays { get; set; } = 30;
}

/// <summary>
/// The reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed. Empty (the default): forwarded
/// headers are ignored and the connection's address is the caller's.
/// </summary>
public sealed class ForwardedHeadersSettings
{
    /// <summary>Addresses of the proxies, such as "10.0.0.5".</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Networks of the proxies in CIDR form, such as "10.0.0.0/24".</summary>
    public string[] KnownNetworks { get; set; } = [];
}

public sealed class RateLimitOptions
{
    /// <summary>Sustained write requests per minute for one device (or one address without a device).</summary>
    public int WritePermitsPerMinute { get; set; } = 240;

    /// <summary>Write requests a device may make at once before the sustained rate applies.</summary>
    public int WriteBurst { get; set; } = 60;

    /// <summary>Identity requests per minute from one address (each may create a device).</summary>
    public int IdentityPermitsPerMinute { get; set; } = 120;
}

public sealed class ContentOptions
{
    /// <summary>Packed files are named by their content and never change, so caches may keep them a year.</summary>
    public int FileMaxAgeSeconds { get; set; } = 31_536_000;

    /// <summary>The catalogue changes in place; 0 makes caches revalidate every time.</summary>
    public int CatalogueMaxAgeSeconds { get; set; }
}

public sealed class AdOptions
{
    /// <summary>
    /// The key check ids are made with (see <c>Lumotune.Content.Protocol.AdUnitCheck</c>); the game client must hold
    /// the same. Never logged.
    /// </summary>
    public string VerificationText { get; set; } = "";

    public string RewardedUnitId { get; set; } = "";

    public string InterstitialUnitId { get; set; } = "";

    public string BannerUnitId { get; set; } = "";

    /// <summary>Revenue of a thousand impressions of the rewarded unit, in US dollars (seeded into the unit).</summary>
    public double RewardedEcpm { get; set; } = 12.0;

    public double InterstitialEcpm { get; set; } = 6.0;

    public double BannerEcpm { get; set; } = 0.8;

    /// <summary>Share of fill requests answered with an ad (0 to 1); the rest are "no fill" (code 204).</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Share of fill requests that fail as the network's own error (code -1), drawn before the fill rate.</summary>
    public double FailureRate { get; set; }

    /// <summary>Share of displays refused as a display failure.</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Rates of single units, by unit id; what a unit leaves out comes from the rates above.</summary>
    public Dictionary<string, AdUnitRateOptions> Units { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How long a filled ad may wait to be shown.</summary>
    public int ImpressionTokenMinutes { get; set; } = 60;

    /// <summary>Shortest time from a rewarded ad's display to its reward the server accepts.</summary>
    public double RewardMinWatchSeconds { get; set; } = 14;

    /// <summary>Where a house ad's click leads; "{sid}" is replaced by the promoted stage's id.</summary>
    public string LandingUrl { get; set; } = "https://lumotune.example/stages/{sid}";
}

/// <summary>One unit's rates; null leaves the network-wide rate.</summary>
public sealed class AdUnitRateOptions
{
    public double? FillRate { get; set; }

    public double? FailureRate { get; set; }

    public double? DisplayFailureRate { get; set; }
}
