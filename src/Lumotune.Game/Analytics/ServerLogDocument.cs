using System.Buffers;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumotune.Game.Analytics;

/// <summary>
/// The uploaded document: {"data": [records in queue order], "header": {the common parameters as text, then
/// "ts" as a number}}, written compactly as UTF-8 and gzip-compressed. The header never carries the request
/// signature: that signs the request, this document included, and travels in the request's own query.
/// </summary>
public static class ServerLogDocument
{
    private const string SignatureKey = "jms";

    /// <summary>The compact JSON of the document.</summary>
    public static byte[] Json(IEnumerable<LogEvent> records, IEnumerable<KeyValuePair<string, string?>> commonParams, long sendingTs)
    {
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("data");
            foreach (var record in records)
            {
                WriteRecord(writer, record);
            }

            writer.WriteEndArray();
            writer.WriteStartObject("header");
            foreach (var (key, value) in commonParams)
            {
                if (key is SignatureKey or "ts")
                {
                    continue;
                }

                writer.WriteString(key, value ?? string.Empty);
            }

            writer.WriteNumber("ts", sendingTs);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Gzip (RFC 1952) of <paramref name="bytes"/>.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>One record as sent: "timestamp" is its creation time, the fields in the server's order.</summary>
    private static void WriteRecord(Utf8JsonWriter writer, LogEvent record)
    {
        writer.WriteStartObject();
        writer.WriteString("log_id", record.LogId);
        WriteText(writer, "label", record.Label);
        writer.WriteString("session_id", record.SessionId);
        writer.WriteBoolean("is_active", record.IsActive);
        WriteText(writer, "event", record.Event);
        WriteText(writer, "open_url", record.OpenURL);
        writer.WriteNumber("timestamp", record.Ts);
        if (record.Refer is { } refer)
        {
            writer.WriteString("refer", refer);
        }

        if (record.Extra is JsonObject extra)
        {
            writer.WritePropertyName("extra");
            extra.WriteTo(writer);
        }

        writer.WriteEndObject();
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value is null)
        {
            writer.WriteNull(name);
        }
        else
        {
            writer.WriteString(name, value);
        }
    }
}
