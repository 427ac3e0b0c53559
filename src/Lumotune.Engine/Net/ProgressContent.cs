/*
 * Copies a byte array to the request stream slice by slice, handing the callback the running total
 * after each completed write.
 */
using System.Net;

namespace Lumotune.Engine.Net;

/// <summary>A request body written in chunks so the request can report how much of it went out.</summary>
internal sealed class ProgressContent(byte[] body, Action<long> onSent) : HttpContent
{
    private const int Chunk = 16 * 1024;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        var sent = 0;
        while (sent < body.Length)
        {
            // The last slice may be shorter: 40,000 bytes go out as 16,384, 16,384 and 7,232.
            var n = Math.Min(Chunk, body.Length - sent);
            await stream.WriteAsync(body.AsMemory(sent, n), cancellationToken).ConfigureAwait(false);
            sent += n;
            onSent(sent);
        }
    }

    /// <summary>
    /// A known length lets HttpClient send Content-Length rather than chunked transfer encoding.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
