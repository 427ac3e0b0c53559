namespace Lumotune.Server.Protocol;

/// <summary>
/// The "err_code" values this server sends. The codes a player can meet travel in an HTTP 200 envelope with
/// "status" 1 and a message in the request's language (see <see cref="RefusalTexts"/>); the others go with an
/// HTTP error status, because the game never sends what causes them. 8 is the one the client acts on itself:
/// it re-synchronizes its clock.
/// </summary>
public enum ApiErrorCode
{
    None = 0,

    /// <summary>A field or query parameter that the server refuses (refusal envelope).</summary>
    InvalidRequest = 2,

    /// <summary>A missing or wrong signature, or an account that is not the device's (refusal envelope).</summary>
    Unauthorized = 3,

    /// <summary>An unknown stage (refusal envelope), or an unknown path or content file (HTTP 404).</summary>
    NotFound = 4,

    /// <summary>A client id reused for another endpoint or another body (refusal envelope).</summary>
    Conflict = 5,

    /// <summary>A body over its cap (HTTP 413), or a URL or header over its cap (HTTP 414, 431).</summary>
    TooLarge = 6,

    /// <summary>Over a rate or byte budget; Retry-After says when to try again (refusal envelope).</summary>
    RateLimited = 7,

    /// <summary>The device clock is too far off; the client re-synchronizes (refusal envelope).</summary>
    TimeError = 8,

    /// <summary>The server failed (HTTP 500).</summary>
    ServerError = 9,

    /// <summary>A body in an encoding the endpoint does not take (HTTP 415).</summary>
    UnsupportedMediaType = 10,

    /// <summary>A result whose integrity token does not match (refusal envelope).</summary>
    IntegrityFailed = 11,

    /// <summary>A device id the server does not know: the client should register again (refusal envelope).</summary>
    UnknownDevice = 12,

    /// <summary>A signature that was already used once: a replayed request (refusal envelope).</summary>
    Replayed = 13,

    /// <summary>Malformed HTTP or JSON, or a method the path does not take (HTTP 400, 405).</summary>
    Malformed = 14,
}
