using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>
/// "/service/log/event": a gzip-compressed JSON batch {"header": {...}, "data": [records]}. Decompression stops at
/// a size cap, so a small bomb cannot expand into memory, and a body with bytes after its gzip member is refused.
/// Every upload is charged in decompressed bytes to its address and install, records and fields are capped, and
/// the stored log has a total size past which the oldest uploads go. A retried upload (same bytes) and records
/// already received (same "log_id") are not stored again.
/// The game's log uploader reads the HTTP status alone and forgets a batch answered with 200, so a refusal
/// that means "not stored now, try again" (a spent budget, a clock or signature problem, a device the server
/// does not know yet) travels with an HTTP error status here, keeping its envelope, and the batch is sent again
/// later; a batch refused for its content stays a 200 refusal, since sending it again could never succeed.
/// </summary>
internal static class EventLogEndpoints
{
    private const int MaxLogIdLength = 64;

    /// <summary>The HTTP status of a refusal after which the uploader keeps its batch; null: the refusal stays a 200.</summary>
    internal static int? RetryStatus(ApiErrorCode code) => code switch
    {
        ApiErrorCode.RateLimited => StatusCodes.Status429TooManyRequests,
        ApiErrorCode.Unauthorized or ApiErrorCode.UnknownDevice or ApiErrorCode.Replayed => StatusCodes.Status401Unauthorized,
        ApiErrorCode.TimeError => StatusCodes.Status400BadRequest,
        _ => null,
    };

    public static void MapEventLogEndpoints(this IEndpointRouteBuilder app) =>
        app.MapPost("/service/log/event", async (HttpContext context, LumotuneServerOptions options, ILumotuneStore store,
                RequestBudgets budgets, TimeProvider clock) =>
            {
                var limits = options.Limits;
                var (body, error) = await RequestBody.ReadBytesAsync(context, limits.MaxEventLogUploadBytes);
                if (error is not null)
                {
                    return error;
                }

                var encoding = context.Request.Headers.ContentEncoding.ToString().Trim();
                byte[] json;
                if (encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase))
                {
                    (json, error) = Decompress(body!, limits.MaxEventLogDecompressedBytes);
                    if (error is not null)
                    {
                        return error;
                    }
                }
                else if (encoding.Length == 0 || encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
                {
                    json = body!;
                }
                else
                {
                    return ApiResult.UnsupportedMediaType("the body must be gzip-compressed JSON (Content-Encoding: gzip)");
                }

                var caller = RequestCaller.Of(context);
                if (await budgets.TryTakeEventBytesAsync(context, caller.InstallId, json.Length) is { } wait)
                {
                    return ApiResult.TooManyRequests(wait, "the event log budget of this address or install is spent for now");
                }

                var (document, parseError) = RequestBody.ParseObject(json);
                if (parseError is not null)
                {
                    return parseError;
                }

                using (document)
                {
                    var (header, events, problem) = ReadBatch(document!.RootElement, limits.MaxEventsPerUpload, options.EventLog);
                    if (problem is not null)
                    {
                        return ApiResult.BadRequest(problem);
                    }

                    // Per sender: two devices may send the very same bytes, and each keeps its copy.
                    var sender = Encoding.UTF8.GetBytes((caller.Device?.DeviceId ?? caller.InstallId ?? "") + "\n");
                    var uploadKey = Convert.ToHexStringLower(SHA256.HashData([.. sender, .. json]));
                    var added = await store.AddEventLogAsync(caller.Device?.DeviceId, header, events, uploadKey,
                        options.EventLog.MaxStoredBytes, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
                    return ApiResult.Ok(new { received = events.Count, stored = added });
                }
            })
            // Added before the guard, so it sees the guard's refusals as well as the handler's.
            .AddEndpointFilter(async (invocation, next) =>
            {
                var result = await next(invocation);
                return result is ApiResult { IsRefusal: true } refusal && RetryStatus(refusal.Code) is { } status
                    ? refusal.WithHttpStatus(status)
                    : result;
            })
            .RequireCaller(CallerRequirement.Checked, rateLimited: true, maxBodyBytes: limits => limits.MaxEventLogUploadBytes);

    /// <summary>
    /// The one gzip member of <paramref name="gzip"/>, decompressed under <paramref name="maxBytes"/>. The member's
    /// trailer (CRC-32 and length) must close the body: bytes after it, or a second member, are refused.
    /// </summary>
    internal static (byte[] Json, ApiResult? Error) Decompress(byte[] gzip, int maxBytes)
    {
        byte[] output;
        try
        {
            using var input = new GZipStream(new MemoryStream(gzip, writable: false), CompressionMode.Decompress);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = input.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    return ([], ApiResult.TooLarge($"the decompressed body is larger than {maxBytes} bytes"));
                }

                buffer.Write(chunk, 0, read);
            }

            output = buffer.ToArray();
        }
        catch (InvalidDataException)
        {
            return ([], ApiResult.Malformed("the body is not valid gzip data"));
        }

        // The decompressor reads on past its member; the trailer at the very end must be this member's own.
        if (gzip.Length < 18
            || BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 8)) != Crc32.HashToUInt32(output)
            || BinaryPrimitives.ReadUInt32LittleEndian(gzip.AsSpan(gzip.Length - 4)) != (uint)output.Length)
        {
            return ([], ApiResult.Malformed("the body has bytes after its gzip data, or more than one gzip member"));
        }

        return (output, null);
    }

    /// <summary>The header (without the request signature, which has no use once checked) and every record, or the first problem.</summary>
    private static (string Header, IReadOnlyList<EventRecord> Events, string? Problem) ReadBatch(
        JsonElement root, int maxEvents, EventLogOptions caps)
    {
        var header = "{}";
        if (root.TryGetProperty("header", out var headerElement) && headerElement.ValueKind != JsonValueKind.Null)
        {
            if (headerElement.ValueKind != JsonValueKind.Object)
            {
                return ("", [], "field \"header\" must be an object");
            }

            header = HeaderWithoutSignature(headerElement);
            if (Encoding.UTF8.GetByteCount(header) > caps.MaxHeaderBytes)
            {
                return ("", [], $"field \"header\" may be at most {caps.MaxHeaderBytes} bytes of JSON");
            }
        }

        if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            return ("", [], "field \"data\" must be an array of records");
        }

        if (data.GetArrayLength() > maxEvents)
        {
            return ("", [], $"field \"data\" may hold at most {maxEvents} records");
        }

        var events = new List<EventRecord>(data.GetArrayLength());
        var index = 0;
        foreach (var record in data.EnumerateArray())
        {
            var where = $"data[{index++}]";
            if (record.ValueKind != JsonValueKind.Object)
            {
                return ("", [], $"field \"{where}\" must be an object");
            }

            if (!record.TryGetProperty("log_id", out var logId) || logId.ValueKind != JsonValueKind.String
                || !Identifiers.IsClientId(logId.GetString()) || logId.GetString()!.Length > MaxLogIdLength)
            {
                return ("", [], $"field \"{where}.log_id\" must be 8 to 64 letters, digits, \"_\" or \"-\"");
            }

            if (!TryText(record, "event", caps.MaxFieldChars, out var name) || !TryText(record, "label", caps.MaxFieldChars, out var label))
            {
                return ("", [], $"fields \"{where}.event\" and \"{where}.label\" must be strings of at most {caps.MaxFieldChars} characters");
            }

            long timestamp = 0;
            if (record.TryGetProperty("timestamp", out var ts) && ts.ValueKind != JsonValueKind.Null
                && (ts.ValueKind != JsonValueKind.Number || !ts.TryGetInt64(out timestamp)))
            {
                return ("", [], $"field \"{where}.timestamp\" must be a whole number");
            }

            var raw = record.GetRawText();
            if (Encoding.UTF8.GetByteCount(raw) > caps.MaxRecordBytes)
            {
                return ("", [], $"field \"{where}\" may be at most {caps.MaxRecordBytes} bytes of JSON");
            }

            events.Add(new EventRecord(logId.GetString()!, name, label, timestamp, raw));
        }

        return (header, events, null);
    }

    private static bool TryText(JsonElement record, string name, int maxChars, out string? text)
    {
        text = null;
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length > maxChars)
        {
            return false;
        }

        text = value.GetString();
        return true;
    }

    private static string HeaderWithoutSignature(JsonElement header)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (var property in header.EnumerateObject())
            {
                if (property.Name != "jms")
                {
                    property.WriteTo(writer);
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
