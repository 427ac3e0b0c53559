using System.Text.Json;

namespace Lumotune.Server.Protocol;

/// <summary>
/// A response in the game's envelope: {"status", "data", "message", "err_code"}. Success has status 1 and data;
/// an error has a message and a code, and data is left out.
/// </summary>
internal sealed class ApiResult : IResult
{
    public const int SuccessStatus = 1;
    public const int FailureStatus = 0;

    private readonly int httpStatus;
    private readonly int envelopeStatus;
    private readonly Action<Utf8JsonWriter>? writeData;
    private readonly string? message;
    private readonly ApiErrorCode code;
    private readonly TimeSpan? retryAfter;

    private ApiResult(int httpStatus, int envelopeStatus, Action<Utf8JsonWriter>? writeData, string? message,
        ApiErrorCode code, TimeSpan? retryAfter = null)
    {
        this.httpStatus = httpStatus;
        this.envelopeStatus = envelopeStatus;
        this.writeData = writeData;
        this.message = message;
        this.code = code;
        this.retryAfter = retryAfter;
    }

    public int HttpStatus => httpStatus;

    public ApiErrorCode Code => code;

    public string? Message => message;

    public static ApiResult Ok<T>(T data) =>
        new(StatusCodes.Status200OK, SuccessStatus, writer => JsonSerializer.Serialize(writer, data, ApiJson.Options), null, ApiErrorCode.None);

    /// <summary>Success whose payload the caller writes itself (the hot paths write pre-encoded parts).</summary>
    public static ApiResult OkRaw(Action<Utf8JsonWriter> writeData) =>
        new(StatusCodes.Status200OK, SuccessStatus, writeData, null, ApiErrorCode.None);

    public static ApiResult BadRequest(string message) =>
        new(StatusCodes.Status400BadRequest, FailureStatus, null, message, ApiErrorCode.InvalidRequest);

    public static ApiResult Unauthorized(string message) =>
        new(StatusCodes.Status401Unauthorized, FailureStatus, null, message, ApiErrorCode.Unauthorized);

    public static ApiResult UnknownDevice(string message) =>
        new(StatusCodes.Status401Unauthorized, FailureStatus, null, message, ApiErrorCode.UnknownDevice);

    public static ApiResult Forbidden(string message, ApiErrorCode code) =>
        new(StatusCodes.Status403Forbidden, FailureStatus, null, message, code);

    public static ApiResult NotFound(string message) =>
        new(StatusCodes.Status404NotFound, FailureStatus, null, message, ApiErrorCode.NotFound);

    public static ApiResult Conflict(string message) =>
        new(StatusCodes.Status409Conflict, FailureStatus, null, message, ApiErrorCode.Conflict);

    public static ApiResult TooLarge(string message) =>
        new(StatusCodes.Status413PayloadTooLarge, FailureStatus, null, message, ApiErrorCode.TooLarge);

    public static ApiResult UnsupportedMediaType(string message) =>
        new(StatusCodes.Status415UnsupportedMediaType, FailureStatus, null, message, ApiErrorCode.UnsupportedMediaType);

    public static ApiResult TooManyRequests(TimeSpan? retryAfter) =>
        new(StatusCodes.Status429TooManyRequests, FailureStatus, null, "too many requests, try again later",
            ApiErrorCode.RateLimited, retryAfter);

    public static ApiResult ServerError(string message) =>
        new(StatusCodes.Status500InternalServerError, FailureStatus, null, message, ApiErrorCode.ServerError);

    /// <summary>
    /// The clock error. It travels with HTTP 200 and status 1, the only form in which the client reads the
    /// envelope and re-synchronizes its clock instead of treating the answer as a transport failure.
    /// </summary>
    public static ApiResult TimeError(string message) =>
        new(StatusCodes.Status200OK, SuccessStatus, null, message, ApiErrorCode.TimeError);

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = httpStatus;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        if (retryAfter is { } delay)
        {
            response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(delay.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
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

            if (message is not null)
            {
                writer.WriteString("message", message);
            }

            if (code != ApiErrorCode.None)
            {
                writer.WriteNumber("err_code", (int)code);
            }

            writer.WriteEndObject();
        }

        await response.BodyWriter.FlushAsync(httpContext.RequestAborted);
    }
}
