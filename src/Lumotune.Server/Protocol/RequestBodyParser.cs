using Lumotune.Server.Features;

namespace Lumotune.Server.Protocol;

/// <summary>
/// The server's body parsing as plain functions of bytes, for callers outside the request pipeline (a fuzzing
/// harness, tools): what the endpoints would refuse, and why.
/// </summary>
public static class RequestBodyParser
{
    /// <summary>Null when <paramref name="body"/> is a JSON object the endpoints accept for parsing; else the reason it is refused.</summary>
    public static string? JsonObjectProblem(ReadOnlyMemory<byte> body)
    {
        var (document, error) = RequestBody.ParseObject(body);
        document?.Dispose();
        return error?.Detail;
    }

    /// <summary>
    /// The JSON of a gzip event-log body decompressed under <paramref name="maxBytes"/>, or null with the reason in
    /// <paramref name="problem"/>.
    /// </summary>
    public static byte[]? DecompressEventLog(byte[] gzip, int maxBytes, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(gzip);
        var (json, error) = EventLogEndpoints.Decompress(gzip, maxBytes);
        problem = error?.Detail;
        return error is null ? json : null;
    }
}
