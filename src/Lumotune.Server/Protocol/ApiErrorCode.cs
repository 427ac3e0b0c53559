namespace Lumotune.Server.Protocol;

/// <summary>The "err_code" values this server sends. 8 is the one the client acts on: it re-synchronizes its clock.</summary>
public enum ApiErrorCode
{
    None = 0,
    InvalidRequest = 2,
    Unauthorized = 3,
    NotFound = 4,
    Conflict = 5,
    TooLarge = 6,
    RateLimited = 7,
    TimeError = 8,
    ServerError = 9,
    UnsupportedMediaType = 10,
    IntegrityFailed = 11,

    /// <summary>The request names a device id this server does not know (its database was reset, or the client's store is damaged): the client registers again.</summary>
    UnknownDevice = 12,
}
