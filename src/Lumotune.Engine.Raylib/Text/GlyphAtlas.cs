using Raylib_cs;

namespace Lumotune.Engine.Raylib.Text;

/// <summary>A rasterized glyph: where it sits in the atlas and where its top-left sits relative to the pen on the baseline.</summary>
internal readonly record struct AtlasGlyph(int Page, Rectangle Source, float OffsetX, float OffsetY);

/// <summary>
/// The glyphs of one face at one pixel size, rasterized on demand and packed into grey+alpha pages (a
/// new page when one fills), so text in any script only costs the glyphs it actually shows. The first
/// page holds a few dozen glyphs of its size and each next one is twice as large, up to 1024 x 1024:
/// most sizes only ever show digits or a word, and a software renderer keeps every page in memory.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private const int MaxPageSize = 1024;
    private const int MinPageSize = 128;
    private const int Padding = 2;

    private readonly TrueTypeFace face;
    private readonly Dictionary<int, AtlasGlyph> glyphs = new();
    private readonly HashSet<int> missing = new();
    private readonly List<Texture2D> pages = new();
    private int pageSize;
    private int shelfX;
    private int shelfY;
    private int shelfHeight;

    public GlyphAtlas(TrueTypeFace face, int pixelSize)
    {
        this.face = face;
        PixelSize = pixelSize;
    }

    public int PixelSize { get; }

    /// <summary>The renderer's frame number when text last used this atlas.</summary>
    public long LastUsedFrame { get; set; }

    public int PageCount => pages.Count;

    public int GlyphCount => glyphs.Count;

    public Texture2D Page(int index) => pages[index];

    public bool TryGet(int codepoint, out AtlasGlyph glyph) => glyphs.TryGetValue(codepoint, out glyph);

    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint) || missing.Contains(codepoint);

    /// <summary>Rasterizes every codepoint of <paramref name="codepoints"/> not yet in the atlas, in one pass.</summary>
    public void Add(ReadOnlySpan<int> codepoints)
    {
        if (codepoints.IsEmpty)
        {
            return;
        }

        GlyphInfo* infos;
        fixed (byte* data = face.Data)
        fixed (int* wanted = codepoints)
        {
            infos = Raylib_cs.Raylib.LoadFontData(data, face.Data.Length, PixelSize, wanted, codepoints.Length, FontType.Default);
        }

        if (infos == null)
        {
            foreach (var c in codepoints)
            {
                missing.Add(c);
            }

            return;
        }

        try
        {
            var ascentPixels = (int)(face.Ascent * PixelSize);
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = infos[i];
                var image = info.Image;
                if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                {
                    // Blank glyphs (spaces) still count as present: they only advance the pen.
                    glyphs[codepoints[i]] = new AtlasGlyph(-1, default, 0, 0);
                    continue;
                }

                var (page, x, y) = Reserve(image.Width, image.Height);
                Upload(pages[page], x, y, image);
                glyphs[codepoints[i]] = new AtlasGlyph(
                    page,
                    new Rectangle(x, y, image.Width, image.Height),
                    info.OffsetX,
                    info.OffsetY - ascentPixels);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    public void Dispose()
    {
        foreach (var page in pages)
        {
            Raylib_cs.Raylib.UnloadTexture(page);
        }

        pages.Clear();
        glyphs.Clear();
    }

    /// <summary>Pixels a side of the page after the current one: about six glyphs a row at first, then twice the last.</summary>
    internal static int NextPageSize(int pixelSize, int current, int glyphSide)
    {
        var side = current == 0 ? (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, pixelSize * 6)) : current * 2;
        while (side < glyphSide && side < MaxPageSize)
        {
            side *= 2;
        }

        return Math.Clamp(side, MinPageSize, MaxPageSize);
    }

    private (int Page, int X, int Y) Reserve(int width, int height)
    {
        width = Math.Min(width + Padding, MaxPageSize);
        height = Math.Min(height + Padding, MaxPageSize);
        if (pages.Count > 0 && shelfX + width > pageSize)
        {
            shelfY += shelfHeight;
            shelfX = 0;
            shelfHeight = 0;
        }

        if (pages.Count == 0 || shelfY + height > pageSize || width > pageSize)
        {
            pageSize = NextPageSize(PixelSize, pageSize, Math.Max(width, height));
            pages.Add(NewPage(pageSize));
            shelfX = 0;
            shelfY = 0;
            shelfHeight = 0;
        }

        var at = (pages.Count - 1, shelfX + 1, shelfY + 1);
        shelfX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return at;
    }

    private static Texture2D NewPage(int side)
    {
        // Zeroed native memory: a blank page is not left to the collector's large object heap.
        var bytes = (nuint)(side * side * 2);
        var pixels = System.Runtime.InteropServices.NativeMemory.AllocZeroed(bytes);
        try
        {
            var image = new Image
            {
                Data = pixels,
                Width = side,
                Height = side,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(pixels);
        }
    }

    private static void Upload(Texture2D page, int x, int y, Image glyph)
    {
        // Coverage becomes alpha over white, so a tint colours the glyph and straight alpha blends it.
        var count = glyph.Width * glyph.Height;
        var grey = new ReadOnlySpan<byte>(glyph.Data, count);
        var pixels = new byte[count * 2];
        for (var i = 0; i < count; i++)
        {
            pixels[i * 2] = 255;
            pixels[(i * 2) + 1] = grey[i];
        }

        fixed (byte* p = pixels)
        {
            Raylib_cs.Raylib.UpdateTextureRec(page, new Rectangle(x, y, glyph.Width, glyph.Height), p);
        }
    }
}
