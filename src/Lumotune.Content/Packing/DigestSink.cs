/*
 * Feeds what is written to it into a running MD5, counts the bytes and keeps the first few, so
 * content of any size can be measured without being stored. Callers write everything first, then
 * take Digest, Written and Head.
 */
using System.Security.Cryptography;

namespace Lumotune.Content.Packing;

/// <summary>A write-only stream that keeps only the MD5 of what passes through and its first bytes.</summary>
internal sealed class DigestSink : Stream
{
    private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly byte[] head = new byte[16];
    private int headLength;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public long Written { get; private set; }

    /// <summary>
    /// A view of the internal buffer, not a copy; shorter than 16 bytes when less has been written.
    /// </summary>
    public ReadOnlySpan<byte> Head => head.AsSpan(0, headLength);

    /// <summary>
    /// Resets the hash, so a second call covers only bytes written after the first. It must come
    /// before Dispose.
    /// </summary>
    public string Digest() => Convert.ToHexStringLower(hash.GetHashAndReset());

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (headLength < head.Length)
        {
            // Fills the head across several writes: with 10 bytes held, a write of 20 adds only 6.
            var take = Math.Min(head.Length - headLength, buffer.Length);
            buffer[..take].CopyTo(head.AsSpan(headLength));
            headLength += take;
        }

        hash.AppendData(buffer);
        Written += buffer.Length;
    }

    /// <summary>
    /// Nothing is buffered, so there is nothing to do.
    /// </summary>
    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            hash.Dispose();
        }

        base.Dispose(disposing);
    }
}
