/*
 * Wraps the inflating stream of one archive entry and verifies it while the caller reads forward.
 * Every read overload ends in Account, which keeps a running byte count and CRC and throws once a
 * limit is passed. A read that returns no bytes marks the end and triggers CheckEnd. A consumer
 * must therefore read until it gets 0: stopping earlier, or only disposing, leaves the final
 * length and the CRC unchecked.
 */
using System.IO.Hashing;

namespace Lumotune.Content.Bundles;

/// <summary>
/// Reads a zip entry and holds it to what its header claims: it fails as soon as the entry inflates past its
/// stated length (a zip bomb claims little and inflates to much) or past the game's cap, and at the end when
/// it came out shorter or its CRC-32 does not match. The archive reader itself checks neither.
/// </summary>
internal sealed class CheckedEntryStream(Stream inner, string entryName, long claimedLength, uint claimedCrc, long maxBytes) : Stream
{
    private readonly Crc32 crc = new();
    private long read;
    private bool checkedEnd;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>
    /// This is the header's claim, confirmed only once the end has been reached.
    /// </summary>
    public override long Length => claimedLength;

    public override long Position
    {
        get => read;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // A zero-length read also returns 0, which Account would take for the end: after 4 of 10
        // bytes it would report a short entry.
        if (buffer.IsEmpty)
        {
            return 0;
        }

        var n = inner.Read(buffer);
        // The inner stream may fill only part of the buffer, so only the n bytes it delivered are
        // counted and hashed.
        Account(buffer[..n]);
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        var n = await inner.ReadAsync(buffer, cancellationToken);
        Account(buffer.Span[..n]);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // This wrapper owns the inner stream and closes it with itself.
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private void Account(ReadOnlySpan<byte> chunk)
    {
        if (chunk.IsEmpty)
        {
            CheckEnd();
            return;
        }

        // Counted before the tests, so the chunk that crosses a limit throws instead of being
        // returned. With a claim of 10, chunks of 8 and 4 bring the count to 12 and the second
        // read fails.
        read += chunk.Length;
        if (read > maxBytes)
        {
            throw new InvalidDataException($"the entry \"{entryName}\" unpacks to more than the {maxBytes} bytes the game reads");
        }

        if (read > claimedLength)
        {
            throw new InvalidDataException($"the entry \"{entryName}\" unpacks to more than the {claimedLength} bytes its header claims");
        }

        crc.Append(chunk);
    }

    private void CheckEnd()
    {
        // Callers may read again after the end, so the checks run only the first time.
        if (checkedEnd)
        {
            return;
        }

        checkedEnd = true;
        // Account has already thrown for anything longer, so a difference here normally means the
        // entry came out short.
        if (read != claimedLength)
        {
            throw new InvalidDataException($"the entry \"{entryName}\" unpacks to {read} bytes, its header claims {claimedLength}");
        }

        if (crc.GetCurrentHashAsUInt32() != claimedCrc)
        {
            throw new InvalidDataException($"the entry \"{entryName}\" does not match its CRC-32 (damaged archive)");
        }
    }
}
