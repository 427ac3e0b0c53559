/*
 * Turns PNG bytes into a texture in two passes. TryReadChunks first walks the chunks and gathers
 * the header, palette, colour key and the positions of the image data into a Layout; only when all
 * of it is supported does Decode inflate and convert the rows. ChunkStream joins the image data
 * ranges for the inflater, and each row then goes through Unfilter in place and on to Expand, or
 * is copied when it is already RGBA. Rows must be taken top to bottom, because a row's filter may
 * refer to the finished bytes of the row above.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// The PNGs the game meets most (8-bit grey, grey and alpha, RGB, RGBA; palettes of 1-8 bits; not
/// interlaced) decoded with .NET's zlib into the texture's pixels a block of rows at a time: no copy of
/// the file, no image-sized buffer besides the pixels. It gives exactly the pixels stb_image gives for them
/// (transparency chunks included); for anything else, and for a file it finds damaged, it gives null
/// and the caller's general decoder decides.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// Chunk types are held as the big-endian number of their four ASCII letters (0x49, 0x48, 0x44,
    /// 0x52 spell IHDR), so one integer comparison identifies a chunk.
    /// </summary>
    private const uint Ihdr = 0x49484452;
    private const uint Plte = 0x504C5445;
    private const uint Trns = 0x74524E53;
    private const uint Idat = 0x49444154;
    private const uint Iend = 0x49454E44;

    /// <summary>About how much inflated data one read asks for: each read of the inflater costs as much as some kilobytes of inflating.</summary>
    private const int BlockBytes = 64 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The texture, or null when the data is not a PNG this decoder reads (or is one it finds damaged).</summary>
    public static Texture? TryDecode(byte[] data, int maxDimension)
    {
        // The size limit is tested before Decode, so an oversized image is refused before its
        // pixel buffer is allocated.
        if (!TryReadChunks(data, out var png) || png.Width > maxDimension || png.Height > maxDimension)
        {
            return null;
        }

        try
        {
            // Corrupt zlib data surfaces here as InvalidDataException, and data that ends before
            // the last row as EndOfStreamException from ReadExactly.
            return Decode(data, png);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            // A broken stream: the general decoder says what it makes of it.
            return null;
        }
    }

    private static Texture? Decode(byte[] data, in Layout png)
    {
        var width = png.Width;
        var height = png.Height;
        // A palette pixel is one index sample. The last arm stands for type 6, since TryHeader
        // lets through only 0, 2, 3, 4 and 6.
        var channels = png.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * png.Depth;
        // Rounds up to whole bytes, as packed rows are padded: 5 pixels of 2 bits are 10 bits, so
        // (10 + 7) / 8 = 2 bytes. The sum is done in long so that a wide row cannot overflow it.
        var rowBytes = (int)(((long)width * bitsPerPixel + 7) / 8);
        // The distance back to the left neighbour that filters use. It is at least one byte: 4-bit
        // indices give 4 / 8 = 0, raised to 1.
        var pixelBytes = Math.Max(1, bitsPerPixel / 8);
        // The array starts with arbitrary contents, which is fine because a texture is made only
        // after every row has been written. The checked product throws instead of wrapping to a
        // short buffer.
        var pixels = GC.AllocateUninitializedArray<byte>(checked(width * height * 4));

        // Each row comes with its filter byte; a block's first row is unfiltered against the row kept from the block before.
        var line = rowBytes + 1;
        // An RGBA row 1000 pixels wide takes 4001 bytes, giving 65536 / 4001 = 16 rows a block. A
        // row longer than the block size gives 0, which is raised to 1.
        var blockRows = Math.Clamp(BlockBytes / line, 1, height);
        // Rented arrays may be longer than asked for and hold old data, so everything below slices
        // them by the computed sizes and not by their Length.
        var block = ArrayPool<byte>.Shared.Rent(blockRows * line);
        var carried = ArrayPool<byte>.Shared.Rent(rowBytes);
        try
        {
            using var z = new ZLibStream(new ChunkStream(data, png.Data), CompressionMode.Decompress);
            for (var first = 0; first < height; first += blockRows)
            {
                var rows = Math.Min(blockRows, height - first);
                // The last block may hold fewer rows. Inflated data after the final row is never
                // asked for.
                z.ReadExactly(block.AsSpan(0, rows * line));
                for (var r = 0; r < rows; r++)
                {
                    var y = first + r;
                    var row = block.AsSpan((r * line) + 1, rowBytes);
                    // Empty for the image's top row, the saved row at the start of a later block,
                    // and otherwise the previous row of this block, which has already been
                    // unfiltered in place.
                    var above = y == 0 ? default : r == 0 ? carried.AsSpan(0, rowBytes) : block.AsSpan(((r - 1) * line) + 1, rowBytes);
                    if (!Unfilter(block[r * line], row, above, pixelBytes))
                    {
                        return null;
                    }

                    if (png.ColorType == 6)
                    {
                        row.CopyTo(pixels.AsSpan(y * rowBytes, rowBytes));
                    }
                    else
                    {
                        Expand(png, row, pixels.AsSpan(y * width * 4, width * 4));
                    }
                }

                // Saves the last row in its unfiltered form before the next read overwrites the
                // block.
                block.AsSpan(((rows - 1) * line) + 1, rowBytes).CopyTo(carried);
            }
        }
        finally
        {
            // Runs on the early null return and on exceptions too, so the buffers go back to the
            // pool on each path.
            ArrayPool<byte>.Shared.Return(block);
            ArrayPool<byte>.Shared.Return(carried);
        }

        return new Texture(width, height, pixels);
    }

    /// <remarks>Reads through references rather than indexed spans: the bounds checks were a third of the decode.</remarks>
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        // These reads are not bounds-checked, so above must be empty or as long as row. Bytes are
        // restored in place from left to right, which means the byte at i - bpp is already final
        // when it is used; sums wrap modulo 256, as PNG filters require.
        var n = row.Length;
        ref var r = ref MemoryMarshal.GetReference(row);
        var hasAbove = !above.IsEmpty;
        // With an empty span this reference must not be read, hence the hasAbove tests before each
        // use.
        ref var u = ref MemoryMarshal.GetReference(above);
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour, which counts as 0, so it stays as it is.
                // With bpp 1, the bytes 10, 5, 3 become 10, 15, 18.
                for (var i = bpp; i < n; i++)
                {
                    Unsafe.Add(ref r, i) += Unsafe.Add(ref r, i - bpp);
                }

                return true;
            case 2:
                if (hasAbove)
                {
                    // Each byte depends only on the one above it, so whole vectors can be added at
                    // once; the second loop finishes the bytes that do not fill a vector.
                    var i = 0;
                    for (; i + Vector<byte>.Count <= n; i += Vector<byte>.Count)
                    {
                        var sum = Vector.LoadUnsafe(ref r, (nuint)i) + Vector.LoadUnsafe(ref u, (nuint)i);
                        sum.StoreUnsafe(ref r, (nuint)i);
                    }

                    for (; i < n; i++)
                    {
                        Unsafe.Add(ref r, i) += Unsafe.Add(ref u, i);
                    }
                }

                return true;
            case 3:
                for (var i = 0; i < n; i++)
                {
                    // The neighbours are added as ints, so the sum does not wrap before halving:
                    // 200 and 100 give 150.
                    var left = i >= bpp ? Unsafe.Add(ref r, i - bpp) : 0;
                    var up = hasAbove ? Unsafe.Add(ref u, i) : 0;
                    Unsafe.Add(ref r, i) += (byte)((left + up) >> 1);
                }

                return true;
            case 4:
                if (!hasAbove)
                {
                    // With nothing above, the predictor is the left neighbour.
                    goto case 1;
                }

                // In the first pixel the left and upper-left neighbours count as 0, and the
                // predictor then comes out as the byte above.
                for (var i = 0; i < Math.Min(bpp, n); i++)
                {
                    Unsafe.Add(ref r, i) += Unsafe.Add(ref u, i);
                }

                for (var i = bpp; i < n; i++)
                {
                    // Paeth: picks whichever of left, above and upper-left is nearest to a + b -
                    // c, with ties going in that order. For a = 10, b = 20, c = 12 the distances
                    // are 8, 2 and 6, so b is added. The ints keep the differences signed.
                    int a = Unsafe.Add(ref r, i - bpp), b = Unsafe.Add(ref u, i), c = Unsafe.Add(ref u, i - bpp);
                    var pa = Math.Abs(b - c);
                    var pb = Math.Abs(a - c);
                    var pc = Math.Abs(a + b - c - c);
                    Unsafe.Add(ref r, i) += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>One unfiltered row as RGBA, as stb_image expands it (grey to three equal channels, a colour key to alpha 0).</summary>
    private static void Expand(in Layout png, ReadOnlySpan<byte> row, Span<byte> rgba)
    {
        // The pixel count comes from the output slice, because a packed row's byte length does not
        // determine it.
        var width = rgba.Length / 4;
        switch (png.ColorType)
        {
            case 0:
                for (var x = 0; x < width; x++)
                {
                    var g = row[x];
                    rgba[(x * 4) + 0] = g;
                    rgba[(x * 4) + 1] = g;
                    rgba[(x * 4) + 2] = g;
                    rgba[(x * 4) + 3] = png.HasKey && g == png.KeyR ? (byte)0 : (byte)255;
                }

                break;
            case 2:
                for (var x = 0; x < width; x++)
                {
                    var (r, g, b) = (row[x * 3], row[(x * 3) + 1], row[(x * 3) + 2]);
                    rgba[(x * 4) + 0] = r;
                    rgba[(x * 4) + 1] = g;
                    rgba[(x * 4) + 2] = b;
                    rgba[(x * 4) + 3] = png.HasKey && r == png.KeyR && g == png.KeyG && b == png.KeyB ? (byte)0 : (byte)255;
                }

                break;
            case 4:
                for (var x = 0; x < width; x++)
                {
                    var g = row[x * 2];
                    rgba[(x * 4) + 0] = g;
                    rgba[(x * 4) + 1] = g;
                    rgba[(x * 4) + 2] = g;
                    rgba[(x * 4) + 3] = row[(x * 2) + 1];
                }

                break;
            default:
                // Not null here: TryReadChunks refuses a type 3 image that has no palette.
                var palette = png.Palette!;
                var depth = png.Depth;
                var mask = (1 << depth) - 1;
                for (var x = 0; x < width; x++)
                {
                    // Indices are packed from the high bit down and never straddle a byte, as the
                    // depth divides 8. At depth 2, pixel 5 starts at bit 10: byte 1, shifted right
                    // by 8 - 2 - 2 = 4.
                    var bit = x * depth;
                    var index = (row[bit >> 3] >> (8 - depth - (bit & 7))) & mask;
                    palette.AsSpan(index * 4, 4).CopyTo(rgba.Slice(x * 4, 4));
                }

                break;
        }
    }

    /// <summary>The header, palette, transparency and image data chunks; false for what this decoder leaves to the general one.</summary>
    private static bool TryReadChunks(byte[] data, out Layout png)
    {
        png = default;
        var span = data.AsSpan();
        if (span.Length < 8 || !span[..8].SequenceEqual(Signature))
        {
            return false;
        }

        var chunks = new List<(int Offset, int Length)>(2);
        var at = 8;
        var seenHeader = false;
        var paletteEntries = 0;
        while (true)
        {
            // A chunk takes at least 12 bytes: length, type and checksum of 4 each. Data that runs
            // out before the end chunk is refused here.
            if (at > span.Length - 12)
            {
                return false;
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(span[at..]);
            var type = BinaryPrimitives.ReadUInt32BigEndian(span[(at + 4)..]);
            // Compared as unsigned, so a length beyond int range is refused before the casts
            // below; the test above keeps the subtraction from going negative.
            if (length > (uint)(span.Length - at - 12) || (!seenHeader && type != Ihdr))
            {
                return false;
            }

            var body = span.Slice(at + 8, (int)length);
            switch (type)
            {
                case Ihdr:
                    if (seenHeader || length != 13 || !TryHeader(body, out png))
                    {
                        return false;
                    }

                    seenHeader = true;
                    break;
                case Plte:
                    if (length % 3 != 0 || length == 0 || length > 768 || png.Palette is not null)
                    {
                        return false;
                    }

                    paletteEntries = (int)length / 3;
                    // The table has all 256 entries, opaque black by default, so an index beyond
                    // the file's own entries still reads inside it.
                    var palette = new byte[256 * 4];
                    for (var i = 0; i < 256; i++)
                    {
                        palette[(i * 4) + 3] = 255;
                    }

                    for (var i = 0; i < paletteEntries; i++)
                    {
                        body.Slice(i * 3, 3).CopyTo(palette.AsSpan(i * 4, 3));
                    }

                    png = png with { Palette = palette };
                    break;
                case Trns:
                    // Transparency must precede the image data and, for palette images, follow the
                    // palette, whose entry count bounds it.
                    if (chunks.Count > 0 || !TryTransparency(body, paletteEntries, ref png))
                    {
                        return false;
                    }

                    break;
                case Idat:
                    // Only the position is recorded; ChunkStream later reads the bytes from the
                    // file's array.
                    chunks.Add((at + 8, (int)length));
                    break;
                case Iend:
                    png = png with { Data = [.. chunks] };
                    return chunks.Count > 0 && (png.ColorType != 3 || png.Palette is not null);
                default:
                    // An unknown critical chunk (an upper-case first letter) changes how the image reads.
                    if ((type & 0x20000000) == 0)
                    {
                        return false;
                    }

                    break;
            }

            // Steps over the length, type and checksum fields as well as the body.
            at += 12 + (int)length;
        }
    }

    private static bool TryHeader(ReadOnlySpan<byte> body, out Layout png)
    {
        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        var (depth, colorType, compression, filter, interlace) = (body[8], body[9], body[10], body[11], body[12]);
        // Sizes above int.MaxValue are capped so that the cast cannot turn them negative and slip
        // under the caller's limit.
        png = new Layout((int)Math.Min(width, int.MaxValue), (int)Math.Min(height, int.MaxValue), depth, colorType);
        var supported = colorType switch
        {
            0 or 2 or 4 or 6 => depth == 8,
            3 => depth is 1 or 2 or 4 or 8,
            _ => false,
        };
        return supported && width > 0 && height > 0 && compression == 0 && filter == 0 && interlace == 0;
    }

    private static bool TryTransparency(ReadOnlySpan<byte> body, int paletteEntries, ref Layout png)
    {
        switch (png.ColorType)
        {
            case 3:
                // The list may be shorter than the palette; entries it does not reach keep alpha
                // 255.
                if (png.Palette is not { } palette || body.Length > paletteEntries)
                {
                    return false;
                }

                for (var i = 0; i < body.Length; i++)
                {
                    // Writes into the array that the layout already refers to, so png itself needs
                    // no update.
                    palette[(i * 4) + 3] = body[i];
                }

                return true;

            // As stb_image reads an 8-bit key: the low byte of each 16-bit sample.
            case 0:
                if (body.Length != 2)
                {
                    return false;
                }

                png = png with { HasKey = true, KeyR = body[1] };
                return true;
            case 2:
                if (body.Length != 6)
                {
                    return false;
                }

                png = png with { HasKey = true, KeyR = body[1], KeyG = body[3], KeyB = body[5] };
                return true;
            default:
                return false;
        }
    }

    private readonly record struct Layout(int Width, int Height, int Depth, int ColorType)
    {
        /// <summary>
        /// RGBA, four bytes an entry, so that Expand can copy an entry straight to a pixel.
        /// </summary>
        public byte[]? Palette { get; init; }

        public bool HasKey { get; init; }

        /// <summary>
        /// Holds the grey key too, in which case the other two are unused.
        /// </summary>
        public byte KeyR { get; init; }

        public byte KeyG { get; init; }

        public byte KeyB { get; init; }

        /// <summary>
        /// A default layout skips this initializer and has null here; the list is filled in when
        /// the end chunk is reached.
        /// </summary>
        public (int Offset, int Length)[] Data { get; init; } = [];
    }

    /// <summary>The image data chunks read as one stream, in place.</summary>
    private sealed class ChunkStream(byte[] data, (int Offset, int Length)[] chunks) : Stream
    {
        /// <summary>
        /// The current chunk's index, and below it the number of its bytes already handed out.
        /// </summary>
        private int chunk;
        private int inChunk;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// Hands out at most the rest of one chunk, so a read may return less than was asked for
        /// even when more data follows.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            // Loops because chunks may be empty, even several in a row; returning 0 for one would
            // look like the end of the stream.
            while (chunk < chunks.Length && inChunk == chunks[chunk].Length)
            {
                chunk++;
                inChunk = 0;
            }

            if (chunk == chunks.Length || buffer.IsEmpty)
            {
                return 0;
            }

            var (offset, length) = chunks[chunk];
            var n = Math.Min(buffer.Length, length - inChunk);
            data.AsSpan(offset + inChunk, n).CopyTo(buffer);
            inChunk += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
