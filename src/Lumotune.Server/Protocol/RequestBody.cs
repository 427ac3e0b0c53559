using System.Buffers;
using System.Text.Json;

namespace Lumotune.Server.Protocol;

/// <summary>Reads request bodies under a size cap, so an oversized body is refused before it is held in memory.</summary>
internal static class RequestBody
{
    /// <summary>The body bytes, or the error to answer with (413 when longer than <paramref name="maxBytes"/>).</summary>
    public static async Task<(byte[]? Bytes, ApiResult? Error)> ReadBytesAsync(HttpContext context, int maxBytes)
    {
        var request = context.Request;
        if (request.ContentLength is { } declared && declared > maxBytes)
        {
            return (null, ApiResult.TooLarge($"the body is larger than {maxBytes} bytes"));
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
                        return (null, ApiResult.TooLarge($"the body is larger than {maxBytes} bytes"));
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
                    return (null, ApiResult.TooLarge($"the body is larger than {maxBytes} bytes"));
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

    public static (JsonDocument? Document, ApiResult? Error) ParseObject(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return (null, ApiResult.BadRequest("the body is empty, expected a JSON object"));
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, ApiJson.DocumentOptions);
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
            return (null, ApiResult.BadRequest($"the body is not valid JSON{where}"));
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            return (null, ApiResult.BadRequest("the body must be a JSON object"));
        }

        return (document, null);
    }
}
