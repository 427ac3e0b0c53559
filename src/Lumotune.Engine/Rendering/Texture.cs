using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// An image in CPU memory (RGBA8, row-major, top row first). Backends upload it on first use (or
/// when asked ahead, <see cref="IRenderBackend.Prepare"/>) and again whenever <see cref="Version"/>
/// changes (video frames write into the same texture).
/// </summary>
public sealed class Texture
{
    private static int nextId;
    private int opacityVersion = -1;
    private bool opaque;

    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"RGBA buffer of {rgba.Length} bytes does not fit {width} x {height}");
        }

        Id = Interlocked.Increment(ref nextId);
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; empty once a resident texture's were released after its upload, or once they were block-compressed.</summary>
    public byte[] Pixels { get; private set; }

    public bool HasPixels => Pixels.Length > 0;

    /// <summary>The picture as BC3 blocks (<see cref="Bc3"/>) once <see cref="CompressBlocks"/> replaced the pixels with them; else null.</summary>
    public byte[]? Blocks { get; private set; }

    /// <summary>True while there is something to upload: the pixels or their blocks.</summary>
    public bool HasImage => HasPixels || Blocks is { Length: > 0 };

    public int Version { get; private set; }

    /// <summary>True once transparent pixels took their neighbours' colour (<see cref="AlphaBleed"/>), so backends need not.</summary>
    public bool EdgesBled { get; private set; }

    /// <summary>
    /// A still image that lives on the GPU while this is set: backends keep their copy however long it
    /// goes undrawn, and release the CPU pixels once it is uploaded. Clear it when the owner is done so
    /// the backend may free its copy.
    /// </summary>
    public bool Resident { get; set; }

    /// <summary>
    /// True when every pixel's alpha is 255, so a sprite of it hides what lies below. Worked out once per
    /// <see cref="Version"/>, when first asked (a video frame of 360 x 576 takes tens of microseconds), and
    /// kept through a release or compression of the pixels.
    /// </summary>
    public bool IsOpaque
    {
        get
        {
            if (opacityVersion != Version)
            {
                // Without pixels (released or compressed before this was worked out) nothing is known: not opaque.
                opaque = HasPixels && AllOpaque(Pixels);
                opacityVersion = Version;
            }

            return opaque;
        }
    }

    /// <summary>Marks the pixels as changed so backends upload them again.</summary>
    public void Touch()
    {
        if (!HasPixels)
        {
            throw new InvalidOperationException("the texture's pixels were released after upload; a resident texture does not change");
        }

        Version++;
    }

    /// <summary>Bleeds the edges in place (see <see cref="AlphaBleed"/>); safe on any thread before the texture is shared.</summary>
    public void BleedEdges()
    {
        if (!EdgesBled && HasPixels)
        {
            AlphaBleed.ApplyInPlace(Pixels, Width, Height);
            EdgesBled = true;
        }
    }

    /// <summary>
    /// Replaces the pixels with BC3 blocks, a quarter of their size (once the edges are bled, so the
    /// blocks keep the bled colours): for large still art, which then takes a quarter of the memory on
    /// the GPU too. Safe on any thread before the texture is shared; a texture that changes stays as it is.
    /// </summary>
    public void CompressBlocks()
    {
        if (Blocks is null && HasPixels && Version == 0)
        {
            // Fully opaque pixels give blocks whose alpha decodes to 255 exactly.
            _ = IsOpaque;
            Blocks = Bc3.Encode(Pixels, Width, Height);
            Pixels = [];
        }
    }

    /// <summary>Called by a backend once a resident texture is uploaded: its CPU copy is no longer needed.</summary>
    public void ReleasePixels()
    {
        if (Resident && Version == 0)
        {
            _ = IsOpaque;
            Pixels = [];
            Blocks = null;
        }
    }

    /// <summary>Whether every fourth byte (alpha, RGBA8) is 255.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        var i = 0;
        if (Vector.IsHardwareAccelerated && pixels.Length >= Vector<uint>.Count)
        {
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            var mask = new Vector<uint>(alpha);
            var all = mask;
            foreach (var v in vectors)
            {
                all &= v;
            }

            if ((all & mask) != mask)
            {
                return false;
            }

            i = vectors.Length * Vector<uint>.Count;
        }

        for (; i < pixels.Length; i++)
        {
            if ((pixels[i] & alpha) != alpha)
            {
                return false;
            }
        }

        return true;
    }
}
