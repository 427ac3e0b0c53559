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

    public AdOptions Ads { get; set; } = new();

    /// <summary>Maps "/_admin/faults" for tests that drive failures from outside the process. Never on in production.</summary>
    public bool EnableFaultEndpoint { get; set; }
}

public sealed class SignatureOptions
{
    /// <summary>Shared with the game client; never logged.</summary>
    public string Secret { get; set; } = "";

    /// <summary>The integer constant that every client signature includes.</summary>
    public long Jmo { get; set; }
}

public sealed class LimitOptions
{
    public int MaxJsonBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest gzip body accepted on the event log.</summary>
    public int MaxEventLogUploadBytes { get; set; } = 1024 * 1024;

    /// <summary>Largest event log document after decompression; a bigger one is refused as a bomb.</summary>
    public int MaxEventLogDecompressedBytes { get; set; } = 8 * 1024 * 1024;

    public int MaxEventsPerUpload { get; set; } = 1000;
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
    /// <summary>Packed files are named by their content, so they may be cached long.</summary>
    public int FileMaxAgeSeconds { get; set; } = 86400;

    /// <summary>The catalogue changes in place; 0 makes caches revalidate every time.</summary>
    public int CatalogueMaxAgeSeconds { get; set; }
}

public sealed class AdOptions
{
    /// <summary>The 9-character text that check ids are made with; the game client must hold the same.</summary>
    public string VerificationText { get; set; } = "";

    public string RewardedUnitId { get; set; } = "";

    public string InterstitialUnitId { get; set; } = "";
}
