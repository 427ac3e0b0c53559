using System.Buffers;
using System.Text.Json;
using System.Text.Unicode;

namespace Lumotune.Server.Protocol;

/// <summary>
/// Reads request bodies under a size cap, so an oversized body is refused before it is held in memory, and
/// parses them into checked JSON objects. <see cref="ParseObject"/> is a plain function of the bytes.
/// </summary>
internal static class RequestBody
{
    private static readonly object StashKey = new();

    /// <summary>Keeps a body that was read before the endpoint ran (the signature covers it), for the endpoint to use.</summary>
    public static void Stash(HttpContext context, byte[] body) => context.Items[StashKey] = body;

    /// <summary>The body bytes, or the error to answer with (413 when longer than <paramref name="maxBytes"/>).</summary>
    public static async Task<(byte[]? Bytes, ApiResult? Error)> ReadBytesAsync(HttpContext context, int maxBytes)
    {
        if (context.Items.TryGetValue(StashKey, out var stashed) && stashed is byte[] kept)
        {
            return kept.Length > maxBytes ? (null, TooLarge(maxBytes)) : (kept, null);
        }

        var request = context.Request;
        if (request.ContentLength is { } declared && declared > maxBytes)
        {
            return (null, TooLarge(maxBytes));
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, 16 * 1024));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        return (null, TooLarge(maxBytes));
                    }

                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, maxBytes + 1L));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }

                var read = await request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
                if (read == 0)
                {
                    break;
                }

                length += read;
                if (length > maxBytes)
                {
                    return (null, TooLarge(maxBytes));
                }
            }

            return (buffer.AsSpan(0, length).ToArray(), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The body as a JSON object, or the error to answer with.</summary>
    public static async Task<(JsonDocument? Document, ApiResult? Error)> ReadJsonObjectAsync(HttpContext context, int maxBytes)
    {
        var (bytes, error) = await ReadBytesAsync(context, maxBytes);
        if (error is not null)
        {
            return (null, error);
        }

        return ParseObject(bytes!);
    }

    /// <summary>
    /// The bytes as a JSON object whose every text (names included) is valid Unicode without NUL characters, or
    /// the error to answer with. Such text could be stored by neither database, so it is refused here, once, for
    /// every endpoint.
    /// </summary>
    public static (JsonDocument? Document, ApiResult? Error) ParseObject(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return (null, ApiResult.Malformed("the body is empty, expected a JSON object"));
        }

        if (!Utf8.IsValid(bytes.Span))
        {
            return (null, ApiResult.BadRequest("the body holds bytes that are not valid UTF-8"));
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ApiJson.DocumentOptions);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
            return (null, ApiResult.Malformed($"the body is not valid JSON{where}"));
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return (null, ApiResult.Malformed("the body must be a JSON object"));
        }

        if (FindBadText(document.RootElement, "") is { } problem)
        {
            document.Dispose();
            return (null, ApiResult.BadRequest(problem));
        }

        return (document, null);
    }

    private static ApiResult TooLarge(int maxBytes) => ApiResult.TooLarge($"the body is larger than {maxBytes} bytes");

    /// <summary>The first text that is not storable (a lone surrogate escape, a NUL), named by where it is; null when none.</summary>
    private static string? FindBadText(JsonElement element, string where)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = property.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return $"a field name in {Describe(where)} is not valid Unicode";
                    }

                    var inner = where.Length == 0 ? name : where + "." + name;
                    if (name.Contains('\0', StringComparison.Ordinal))
                    {
                        return $"a field name in {Describe(where)} holds a NUL character";
                    }

                    if (FindBadText(property.Value, inner) is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (FindBadText(item, $"{where}[{index++}]") is { } problem)
                    {
                        return problem;
                    }
                }

                return null;
            case JsonValueKind.String:
                string text;
                try
                {
                    text = element.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return $"field \"{where}\" holds text that is not valid Unicode";
                }

                return text.Contains('\0', StringComparison.Ordinal) ? $"field \"{where}\" holds a NUL character" : null;
            default:
                return null;
        }
    }

    private static string Describe(string where) => where.Length == 0 ? "the body" : $"field \"{where}\"";
}
