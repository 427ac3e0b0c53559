using System.Globalization;
using System.Text.Json;

namespace Lumotune.Server.Protocol;

/// <summary>
/// A response in the game's envelope: {"status", "data", "message", "err_code"}. Success has status 1 and data.
/// A refusal that the game can meet (validation, signature, unknown stage, rate limit, clock) also has status 1,
/// travels with HTTP 200, and carries a message for the player in the request's language plus the technical
/// "detail": the game shows the message instead of treating the answer as a transport failure and re-sending it.
/// What the game never sends (malformed HTTP or JSON, oversized bodies, unknown paths) gets an HTTP error status.
/// </summary>
internal sealed class ApiResult : IResult
{
    public const int SuccessStatus = 1;
    public const int FailureStatus = 0;

    private readonly int httpStatus;
    private readonly int envelopeStatus;
    private readonly Action<Utf8JsonWriter>? writeData;
    private readonly string? detail;
    private readonly ApiErrorCode code;
    private readonly TimeSpan? retryAfter;
    private readonly string? allow;

    private ApiResult(int httpStatus, int envelopeStatus, Action<Utf8JsonWriter>? writeData, string? detail,
        ApiErrorCode code, TimeSpan? retryAfter = null, string? allow = null)
    {
        this.httpStatus = httpStatus;
        this.envelopeStatus = envelopeStatus;
        this.writeData = writeData;
        this.detail = detail;
        this.code = code;
        this.retryAfter = retryAfter;
        this.allow = allow;
    }

    public int HttpStatus => httpStatus;

    public ApiErrorCode Code => code;

    /// <summary>The technical description of an error (English, for developers and operators).</summary>
    public string? Detail => detail;

    /// <summary>A refusal: HTTP 200, status 1, a player message from the language tables.</summary>
    public bool IsRefusal => httpStatus == StatusCodes.Status200OK && code != ApiErrorCode.None;

    public static ApiResult Ok<T>(T data) =>
        new(StatusCodes.Status200OK, SuccessStatus, writer => JsonSerializer.Serialize(writer, data, ApiJson.Options), null, ApiErrorCode.None);

    /// <summary>Success whose payload the caller writes itself (the hot paths write pre-encoded parts).</summary>
    public static ApiResult OkRaw(Action<Utf8JsonWriter> writeData) =>
        new(StatusCodes.Status200OK, SuccessStatus, writeData, null, ApiErrorCode.None);

    /// <summary>A field or parameter the server refuses.</summary>
    public static ApiResult BadRequest(string detail) => Refusal(ApiErrorCode.InvalidRequest, detail);

    public static ApiResult Unauthorized(string detail) => Refusal(ApiErrorCode.Unauthorized, detail);

    public static ApiResult UnknownDevice(string detail) => Refusal(ApiErrorCode.UnknownDevice, detail);

    public static ApiResult Replayed(string detail) => Refusal(ApiErrorCode.Replayed, detail);

    public static ApiResult UnknownStage(string sid) => Refusal(ApiErrorCode.NotFound, $"unknown stage \"{sid}\"");

    public static ApiResult Conflict(string detail) => Refusal(ApiErrorCode.Conflict, detail);

    public static ApiResult IntegrityFailed(string detail) => Refusal(ApiErrorCode.IntegrityFailed, detail);

    public static ApiResult TooManyRequests(TimeSpan? retryAfter, string detail = "too many requests, try again later") =>
        new(StatusCodes.Status200OK, SuccessStatus, null, detail, ApiErrorCode.RateLimited, retryAfter);

    /// <summary>The clock error; the client re-synchronizes its clock when it reads it.</summary>
    public static ApiResult TimeError(string detail) => Refusal(ApiErrorCode.TimeError, detail);

    /// <summary>Malformed HTTP or JSON: nothing our game sends.</summary>
    public static ApiResult Malformed(string detail) =>
        new(StatusCodes.Status400BadRequest, FailureStatus, null, detail, ApiErrorCode.Malformed);

    public static ApiResult Forbidden(string detail, ApiErrorCode code) =>
        new(StatusCodes.Status403Forbidden, FailureStatus, null, detail, code);

    /// <summary>An unknown path or content file.</summary>
    public static ApiResult NotFound(string detail) =>
        new(StatusCodes.Status404NotFound, FailureStatus, null, detail, ApiErrorCode.NotFound);

    public static ApiResult MethodNotAllowed(string allowedMethods) =>
        new(StatusCodes.Status405MethodNotAllowed, FailureStatus, null, $"this path answers {allowedMethods} only",
            ApiErrorCode.Malformed, allow: allowedMethods);

    public static ApiResult TooLarge(string detail) =>
        new(StatusCodes.Status413PayloadTooLarge, FailureStatus, null, detail, ApiErrorCode.TooLarge);

    public static ApiResult UriTooLong(string detail) =>
        new(StatusCodes.Status414UriTooLong, FailureStatus, null, detail, ApiErrorCode.TooLarge);

    public static ApiResult HeadersTooLarge(string detail) =>
        new(StatusCodes.Status431RequestHeaderFieldsTooLarge, FailureStatus, null, detail, ApiErrorCode.TooLarge);

    public static ApiResult UnsupportedMediaType(string detail) =>
        new(StatusCodes.Status415UnsupportedMediaType, FailureStatus, null, detail, ApiErrorCode.UnsupportedMediaType);

    public static ApiResult ServerError(string detail) =>
        new(StatusCodes.Status500InternalServerError, FailureStatus, null, detail, ApiErrorCode.ServerError);

    /// <summary>The same answer under another HTTP status, for an endpoint whose client reads the status alone.</summary>
    public ApiResult WithHttpStatus(int status) => new(status, envelopeStatus, writeData, detail, code, retryAfter, allow);

    private static ApiResult Refusal(ApiErrorCode code, string detail) =>
        new(StatusCodes.Status200OK, SuccessStatus, null, detail, code);

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = httpStatus;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        if (retryAfter is { } delay)
        {
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(delay.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        }

        if (allow is not null)
        {
            response.Headers.Allow = allow;
        }

        await using (var writer = new Utf8JsonWriter(response.BodyWriter, ApiJson.WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("status", envelopeStatus);
            if (writeData is not null)
            {
                writer.WritePropertyName("data");
                writeData(writer);
            }

            if (code != ApiErrorCode.None)
            {
                // A refusal speaks to the player; an HTTP error to whoever sent a request the game never sends.
                var message = IsRefusal ? RefusalTexts.For(code, httpContext.Request.Query["langes"].ToString()) : detail;
                writer.WriteString("message", message);
                writer.WriteNumber("err_code", (int)code);
                if (IsRefusal && detail is not null)
                {
                    writer.WriteString("detail", detail);
                }
            }

            writer.WriteEndObject();
        }

        await response.BodyWriter.FlushAsync(httpContext.RequestAborted);
    }
}
