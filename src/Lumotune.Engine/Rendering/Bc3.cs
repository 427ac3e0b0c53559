using System.Buffers.Binary;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// BC3 (DXT5) block compression: each 4 x 4 pixels become 16 bytes, an alpha block (two 8-bit ends and
/// sixteen 3-bit indices) followed by a colour block (two RGB565 ends and sixteen 2-bit indices), a
/// quarter of RGBA8. GPUs sample it as it is, and so does Mesa's software rasterizer, which keeps
/// textures in the process: a role atlas of 19 MB stays 4.7 MB there.
/// </summary>
/// <remarks>
/// Blocks are in rows, left to right, top row first; edge blocks of a size that is not a multiple of 4
/// repeat the last column or row. The colour ends are fitted along the block's principal axis and then
/// refined by least squares; fully transparent pixels do not steer the colour unless the whole block is
/// transparent (then their bled colours are what filtering at the art's edge mixes in).
/// </remarks>
public static class Bc3
{
    public const int BlockBytes = 16;

    /// <summary>Bytes of the blocks of a <paramref name="width"/> x <paramref name="height"/> image.</summary>
    public static int Size(int width, int height) => checked(((width + 3) / 4) * ((height + 3) / 4) * BlockBytes);

    /// <summary>The blocks of an RGBA8 image; rows of blocks are compressed in parallel.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"RGBA buffer of {rgba.Length} bytes does not fit {width} x {height}");
        }

        var blocks = GC.AllocateUninitializedArray<byte>(Size(width, height));
        var across = (width + 3) / 4;
        Parallel.For(0, (height + 3) / 4, by =>
        {
            Span<byte> block = stackalloc byte[64];
            for (var bx = 0; bx < across; bx++)
            {
                Gather(rgba, width, height, bx * 4, by * 4, block);
                EncodeBlock(block, blocks.AsSpan(((by * across) + bx) * BlockBytes, BlockBytes));
            }
        });
        return blocks;
    }

    /// <summary>The RGBA8 pixels of BC3 blocks (for a renderer that cannot sample them, and for checks).</summary>
    public static byte[] Decode(ReadOnlySpan<byte> blocks, int width, int height)
    {
        if (width <= 0 || height <= 0 || blocks.Length != Size(width, height))
        {
            throw new ArgumentException($"{blocks.Length} bytes of blocks do not fit {width} x {height}");
        }

        var rgba = new byte[width * height * 4];
        var across = (width + 3) / 4;
        Span<byte> pixels = stackalloc byte[64];
        for (var by = 0; by < (height + 3) / 4; by++)
        {
            for (var bx = 0; bx < across; bx++)
            {
                DecodeBlock(blocks.Slice(((by * across) + bx) * BlockBytes, BlockBytes), pixels);
                for (var y = 0; y < 4 && (by * 4) + y < height; y++)
                {
                    for (var x = 0; x < 4 && (bx * 4) + x < width; x++)
                    {
                        pixels.Slice(((y * 4) + x) * 4, 4).CopyTo(rgba.AsSpan(((((by * 4) + y) * width) + (bx * 4) + x) * 4));
                    }
                }
            }
        }

        return rgba;
    }

    /// <summary>Compresses one block of 16 RGBA pixels (row by row) into 16 bytes.</summary>
    public static void EncodeBlock(ReadOnlySpan<byte> pixels, Span<byte> output)
    {
        EncodeAlpha(pixels, output[..8]);
        EncodeColour(pixels, output.Slice(8, 8));
    }

    /// <summary>Expands one block of 16 bytes into 16 RGBA pixels (row by row).</summary>
    public static void DecodeBlock(ReadOnlySpan<byte> block, Span<byte> pixels)
    {
        Span<byte> alphas = stackalloc byte[8];
        AlphaPalette(block[0], block[1], alphas);
        var alphaBits = BinaryPrimitives.ReadUInt64LittleEndian(block) >> 16;
        Span<int> colours = stackalloc int[12];
        ColourPalette(BinaryPrimitives.ReadUInt16LittleEndian(block[8..]), BinaryPrimitives.ReadUInt16LittleEndian(block[10..]), colours);
        var colourBits = BinaryPrimitives.ReadUInt32LittleEndian(block[12..]);
        for (var i = 0; i < 16; i++)
        {
            var c = (int)((colourBits >> (2 * i)) & 3);
            pixels[i * 4] = (byte)colours[c * 3];
            pixels[(i * 4) + 1] = (byte)colours[(c * 3) + 1];
            pixels[(i * 4) + 2] = (byte)colours[(c * 3) + 2];
            pixels[(i * 4) + 3] = alphas[(int)((alphaBits >> (3 * i)) & 7)];
        }
    }

    private static void Gather(byte[] rgba, int width, int height, int x0, int y0, Span<byte> block)
    {
        for (var y = 0; y < 4; y++)
        {
            var sy = Math.Min(y0 + y, height - 1);
            for (var x = 0; x < 4; x++)
            {
                var sx = Math.Min(x0 + x, width - 1);
                rgba.AsSpan(((sy * width) + sx) * 4, 4).CopyTo(block[(((y * 4) + x) * 4)..]);
            }
        }
    }

    private static void EncodeAlpha(ReadOnlySpan<byte> pixels, Span<byte> output)
    {
        int min = 255, max = 0, innerMin = 255, innerMax = 0;
        for (var i = 0; i < 16; i++)
        {
            int a = pixels[(i * 4) + 3];
            min = Math.Min(min, a);
            max = Math.Max(max, a);
            if (a is > 0 and < 255)
            {
                innerMin = Math.Min(innerMin, a);
                innerMax = Math.Max(innerMax, a);
            }
        }

        if (min == max)
        {
            output[0] = (byte)max;
            output[1] = (byte)min;
            output[2..].Clear();
            return;
        }

        // Eight steps between the extremes, or (when the block holds both 0 and 255, as an anti-aliased
        // edge does) six between the values in between with 0 and 255 exact: whichever errs less.
        Span<byte> eight = stackalloc byte[8];
        AlphaPalette((byte)max, (byte)min, eight);
        var (eightBits, eightError) = AlphaIndices(pixels, eight);
        if (min == 0 && max == 255)
        {
            if (innerMin > innerMax)
            {
                innerMin = innerMax = 128;
            }

            if (innerMin == innerMax)
            {
                innerMax = Math.Min(255, innerMin + 1);
                innerMin = innerMax - 1;
            }

            Span<byte> six = stackalloc byte[8];
            AlphaPalette((byte)innerMin, (byte)innerMax, six);
            var (sixBits, sixError) = AlphaIndices(pixels, six);
            if (sixError < eightError)
            {
                output[0] = (byte)innerMin;
                output[1] = (byte)innerMax;
                WriteAlphaBits(output, sixBits);
                return;
            }
        }

        output[0] = (byte)max;
        output[1] = (byte)min;
        WriteAlphaBits(output, eightBits);
    }

    private static void WriteAlphaBits(Span<byte> output, ulong bits)
    {
        for (var i = 0; i < 6; i++)
        {
            output[2 + i] = (byte)(bits >> (8 * i));
        }
    }

    private static (ulong Bits, int Error) AlphaIndices(ReadOnlySpan<byte> pixels, ReadOnlySpan<byte> palette)
    {
        ulong bits = 0;
        var error = 0;
        for (var i = 0; i < 16; i++)
        {
            int a = pixels[(i * 4) + 3];
            var best = 0;
            var bestError = int.MaxValue;
            for (var p = 0; p < 8; p++)
            {
                var d = Math.Abs(a - palette[p]);
                if (d < bestError)
                {
                    bestError = d;
                    best = p;
                }
            }

            bits |= (ulong)best << (3 * i);
            error += bestError * bestError;
        }

        return (bits, error);
    }

    private static void AlphaPalette(byte a0, byte a1, Span<byte> palette)
    {
        palette[0] = a0;
        palette[1] = a1;
        if (a0 > a1)
        {
            for (var i = 1; i < 7; i++)
            {
                palette[1 + i] = (byte)((((7 - i) * a0) + (i * a1) + 3) / 7);
            }
        }
        else
        {
            for (var i = 1; i < 5; i++)
            {
                palette[1 + i] = (byte)((((5 - i) * a0) + (i * a1) + 2) / 5);
            }

            palette[6] = 0;
            palette[7] = 255;
        }
    }

    private static void EncodeColour(ReadOnlySpan<byte> pixels, Span<byte> output)
    {
        Span<float> points = stackalloc float[48];
        var count = 0;
        for (var pass = 0; pass < 2 && count == 0; pass++)
        {
            for (var i = 0; i < 16; i++)
            {
                if (pass == 1 || pixels[(i * 4) + 3] != 0)
                {
                    points[count * 3] = pixels[i * 4];
                    points[(count * 3) + 1] = pixels[(i * 4) + 1];
                    points[(count * 3) + 2] = pixels[(i * 4) + 2];
                    count++;
                }
            }
        }

        // Without a visible pixel the bled colours of the transparent ones are what counts.
        var visibleOnly = HasVisible(pixels);
        var (low, high) = PrincipalEnds(points[..(count * 3)], count);
        var (c0, c1) = (Pack565(high), Pack565(low));
        var (bits, error) = ColourIndices(pixels, c0, c1, visibleOnly);

        // One least-squares step: the ends that best explain the chosen indices.
        if (error > 0 && Refine(pixels, bits, visibleOnly) is { } refined)
        {
            var (refinedBits, refinedError) = ColourIndices(pixels, refined.C0, refined.C1, visibleOnly);
            if (refinedError < error)
            {
                (c0, c1, bits) = (refined.C0, refined.C1, refinedBits);
            }
        }

        // Four-colour mode needs the first end to be the larger number; equal ends give one colour.
        if (c0 < c1)
        {
            (c0, c1) = (c1, c0);
            bits ^= 0x55555555u;
        }
        else if (c0 == c1)
        {
            bits = 0;
        }

        BinaryPrimitives.WriteUInt16LittleEndian(output, c0);
        BinaryPrimitives.WriteUInt16LittleEndian(output[2..], c1);
        BinaryPrimitives.WriteUInt32LittleEndian(output[4..], bits);
    }

    private static ((float R, float G, float B) Low, (float R, float G, float B) High) PrincipalEnds(ReadOnlySpan<float> points, int count)
    {
        float mr = 0, mg = 0, mb = 0;
        for (var i = 0; i < count; i++)
        {
            mr += points[i * 3];
            mg += points[(i * 3) + 1];
            mb += points[(i * 3) + 2];
        }

        mr /= count;
        mg /= count;
        mb /= count;
        float rr = 0, rg = 0, rb = 0, gg = 0, gb = 0, bb = 0;
        for (var i = 0; i < count; i++)
        {
            var r = points[i * 3] - mr;
            var g = points[(i * 3) + 1] - mg;
            var b = points[(i * 3) + 2] - mb;
            rr += r * r;
            rg += r * g;
            rb += r * b;
            gg += g * g;
            gb += g * b;
            bb += b * b;
        }

        // Power iteration from the widest channel's direction.
        float ar = rr >= gg && rr >= bb ? 1 : 0, ag = ar == 0 && gg >= bb ? 1 : 0, ab = ar == 0 && ag == 0 ? 1 : 0;
        for (var k = 0; k < 6; k++)
        {
            var nr = (rr * ar) + (rg * ag) + (rb * ab);
            var ng = (rg * ar) + (gg * ag) + (gb * ab);
            var nb = (rb * ar) + (gb * ag) + (bb * ab);
            var length = MathF.Max(MathF.Max(MathF.Abs(nr), MathF.Abs(ng)), MathF.Abs(nb));
            if (length < 1e-6f)
            {
                break;
            }

            (ar, ag, ab) = (nr / length, ng / length, nb / length);
        }

        var norm = MathF.Sqrt((ar * ar) + (ag * ag) + (ab * ab));
        if (norm < 1e-6f)
        {
            return ((mr, mg, mb), (mr, mg, mb));
        }

        (ar, ag, ab) = (ar / norm, ag / norm, ab / norm);
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < count; i++)
        {
            var t = ((points[i * 3] - mr) * ar) + ((points[(i * 3) + 1] - mg) * ag) + ((points[(i * 3) + 2] - mb) * ab);
            min = MathF.Min(min, t);
            max = MathF.Max(max, t);
        }

        return ((mr + (ar * min), mg + (ag * min), mb + (ab * min)), (mr + (ar * max), mg + (ag * max), mb + (ab * max)));
    }

    private static bool HasVisible(ReadOnlySpan<byte> pixels)
    {
        for (var i = 0; i < 16; i++)
        {
            if (pixels[(i * 4) + 3] != 0)
            {
                return true;
            }
        }

        return false;
    }

    private static (ushort C0, ushort C1)? Refine(ReadOnlySpan<byte> pixels, uint bits, bool visibleOnly)
    {
        // Index i stands for the mix w*c0 + (1-w)*c1 with w = 1, 0, 2/3, 1/3.
        ReadOnlySpan<float> weights = [1f, 0f, 2f / 3f, 1f / 3f];
        float aa = 0, ab = 0, bb = 0;
        float ar = 0, ag = 0, abl = 0, br = 0, bg = 0, bbl = 0;
        for (var i = 0; i < 16; i++)
        {
            if (visibleOnly && pixels[(i * 4) + 3] == 0)
            {
                continue;
            }

            var w = weights[(int)((bits >> (2 * i)) & 3)];
            var v = 1 - w;
            aa += w * w;
            ab += w * v;
            bb += v * v;
            ar += w * pixels[i * 4];
            ag += w * pixels[(i * 4) + 1];
            abl += w * pixels[(i * 4) + 2];
            br += v * pixels[i * 4];
            bg += v * pixels[(i * 4) + 1];
            bbl += v * pixels[(i * 4) + 2];
        }

        var det = (aa * bb) - (ab * ab);
        if (MathF.Abs(det) < 1e-6f)
        {
            return null;
        }

        var inv = 1 / det;
        var e0 = (((ar * bb) - (br * ab)) * inv, ((ag * bb) - (bg * ab)) * inv, ((abl * bb) - (bbl * ab)) * inv);
        var e1 = (((br * aa) - (ar * ab)) * inv, ((bg * aa) - (ag * ab)) * inv, ((bbl * aa) - (abl * ab)) * inv);
        return (Pack565(e0), Pack565(e1));
    }

    private static (uint Bits, int Error) ColourIndices(ReadOnlySpan<byte> pixels, ushort c0, ushort c1, bool visibleOnly)
    {
        // The ends are put in order afterwards (which only renames the indices), so four colours it is.
        Span<int> palette = stackalloc int[12];
        ColourPalette(c0, c1, palette, forceFour: true);
        uint bits = 0;
        var error = 0;
        for (var i = 0; i < 16; i++)
        {
            int r = pixels[i * 4], g = pixels[(i * 4) + 1], b = pixels[(i * 4) + 2];
            var best = 0;
            var bestError = int.MaxValue;
            for (var p = 0; p < 4; p++)
            {
                var dr = r - palette[p * 3];
                var dg = g - palette[(p * 3) + 1];
                var db = b - palette[(p * 3) + 2];
                var d = (dr * dr) + (dg * dg) + (db * db);
                if (d < bestError)
                {
                    bestError = d;
                    best = p;
                }
            }

            bits |= (uint)best << (2 * i);
            if (!visibleOnly || pixels[(i * 4) + 3] != 0)
            {
                error += bestError;
            }
        }

        return (bits, error);
    }

    /// <summary>The four colours of a colour block (RGB triples); three and black when the first end is not the larger, unless forced.</summary>
    private static void ColourPalette(ushort c0, ushort c1, Span<int> palette, bool forceFour = false)
    {
        Unpack565(c0, palette[..3]);
        Unpack565(c1, palette.Slice(3, 3));
        var four = forceFour || c0 > c1;
        for (var k = 0; k < 3; k++)
        {
            if (four)
            {
                palette[6 + k] = ((2 * palette[k]) + palette[3 + k] + 1) / 3;
                palette[9 + k] = (palette[k] + (2 * palette[3 + k]) + 1) / 3;
            }
            else
            {
                palette[6 + k] = (palette[k] + palette[3 + k]) / 2;
                palette[9 + k] = 0;
            }
        }
    }

    private static ushort Pack565((float R, float G, float B) c)
    {
        var r = (int)MathF.Round(Math.Clamp(c.R, 0, 255) * 31 / 255);
        var g = (int)MathF.Round(Math.Clamp(c.G, 0, 255) * 63 / 255);
        var b = (int)MathF.Round(Math.Clamp(c.B, 0, 255) * 31 / 255);
        return (ushort)((r << 11) | (g << 5) | b);
    }

    private static void Unpack565(ushort c, Span<int> rgb)
    {
        var r = (c >> 11) & 31;
        var g = (c >> 5) & 63;
        var b = c & 31;
        rgb[0] = (r << 3) | (r >> 2);
        rgb[1] = (g << 2) | (g >> 4);
        rgb[2] = (b << 3) | (b >> 2);
    }
}
