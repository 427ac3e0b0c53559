using System.IO.Compression;
using System.Text.Json;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>
/// "/service/log/event": a gzip-compressed JSON batch {"header": {...}, "data": [records]}. Decompression stops at
/// a size cap, so a small bomb cannot expand into memory; records already received (same "log_id") are not stored again.
/// </summary>
internal static class EventLogEndpoints
{
    private const int MaxLogIdLength = 64;
    private const int MaxNameLength = 256;

    public static void MapEventLogEndpoints(this IEndpointRouteBuilder app) =>
        app.MapPost("/service/log/event", async (HttpContext context, LumotuneServerOptions options, ILumotuneStore store, TimeProvider clock) =>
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

                var (document, parseError) = RequestBody.ParseObject(json);
                if (parseError is not null)
                {
                    return parseError;
                }

                using (document)
                {
                    var (header, events, problem) = ReadBatch(document!.RootElement, limits.MaxEventsPerUpload);
                    if (problem is not null)
                    {
                        return ApiResult.BadRequest(problem);
                    }

                    var device = RequestCaller.Of(context).Device;
                    var added = await store.AddEventLogAsync(device?.DeviceId, header, events,
                        clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
                    return ApiResult.Ok(new { received = events.Count, stored = added });
                }
            })
            .RequireCaller(CallerRequirement.Checked)
            .RequireRateLimiting(RateLimits.WritePolicy);

    internal static (byte[] Json, ApiResult? Error) Decompress(byte[] gzip, int maxBytes)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(gzip, writable: false), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + read > maxBytes)
                {
                    return ([], ApiResult.TooLarge($"the decompressed body is larger than {maxBytes} bytes"));
                }

                output.Write(buffer, 0, read);
            }

            return (output.ToArray(), null);
        }
        catch (InvalidDataException)
        {
            return ([], ApiResult.BadRequest("the body is not valid gzip data"));
        }
    }

    /// <summary>The header (without the request signature, which has no use once checked) and every record, or the first problem.</summary>
    private static (string Header, IReadOnlyList<EventRecord> Events, string? Problem) ReadBatch(JsonElement root, int maxEvents)
    {
        var header = "{}";
        if (root.TryGetProperty("header", out var headerElement) && headerElement.ValueKind != JsonValueKind.Null)
        {
            if (headerElement.ValueKind != JsonValueKind.Object)
            {
                return ("", [], "field \"header\" must be an object");
            }

            header = HeaderWithoutSignature(headerElement);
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

            if (!TryText(record, "event", out var name) || !TryText(record, "label", out var label))
            {
                return ("", [], $"fields \"{where}.event\" and \"{where}.label\" must be strings of at most {MaxNameLength} characters");
            }

            long timestamp = 0;
            if (record.TryGetProperty("timestamp", out var ts) && ts.ValueKind != JsonValueKind.Null
                && (ts.ValueKind != JsonValueKind.Number || !ts.TryGetInt64(out timestamp)))
            {
                return ("", [], $"field \"{where}.timestamp\" must be a whole number");
            }

            events.Add(new EventRecord(logId.GetString()!, name, label, timestamp, record.GetRawText()));
        }

        return (header, events, null);
    }

    private static bool TryText(JsonElement record, string name, out string? text)
    {
        text = null;
        if (!record.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (value.ValueKind != JsonValueKind.String || value.GetString()!.Length > MaxNameLength)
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

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
