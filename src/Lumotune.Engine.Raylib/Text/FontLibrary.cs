/*
 * Turns font handles and strings into measured sizes and textured quads. Measure and Draw both
 * resolve the handle through FacesOf, which loads its faces on first request and remembers
 * failures too. Draw first has EnsureGlyphs fill the atlases with the glyphs a string lacks, then
 * walks the string again and places one quad per visible glyph. Both passes must arrive at the
 * same face and bucket for a codepoint, or the lookup in the second one misses. EndFrame advances
 * the frame counter that AtlasFor stamps on each atlas, and idle ones are freed by that age.
 */
using System.Numerics;
using Lumotune.Engine.Raylib.Rendering;
using Lumotune.Engine.Rendering;
using Raylib_cs;
using EngineColor = Lumotune.Engine.Rendering.Color;

namespace Lumotune.Engine.Raylib.Text;

/// <summary>
/// Text for the window: faces loaded once per file, one glyph atlas per face and pixel-size bucket,
/// glyphs rasterized the first time they are seen. Text is rasterized near the size it lands on the
/// screen (the bucket at or above it) so it stays sharp in a small window and in fullscreen alike.
/// An atlas that no text has used for a while (a size seen only during a zoom, a window size left
/// behind) is freed.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>
    /// Must stay in ascending order, since BucketFor takes the first entry that is large enough.
    /// </summary>
    private static readonly int[] Buckets =
        [8, 10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 44, 48, 56, 64, 72, 80, 96, 112, 128, 144, 160, 192, 224, 256];

    /// <summary>
    /// A null value marks a path that failed to load, so it is neither read nor warned about again.
    /// </summary>
    private readonly Dictionary<string, TrueTypeFace?> faces = new(StringComparer.Ordinal);
    private readonly Dictionary<FontHandle, FaceSet?> sets = new();
    /// <summary>
    /// Keyed by face rather than by font handle, so two fonts that list the same path share glyphs.
    /// </summary>
    private readonly Dictionary<(TrueTypeFace Face, int Pixels), GlyphAtlas> atlases = new();
    private readonly List<int> pending = new();
    private readonly List<(TrueTypeFace, int)> idle = new();
    private readonly Action<string> warn;
    private readonly int idleFramesBeforeFree;
    private long frame;

    public FontLibrary(Action<string> warn, int idleFramesBeforeFree = 1800)
    {
        this.warn = warn;
        this.idleFramesBeforeFree = idleFramesBeforeFree;
    }

    public int AtlasCount => atlases.Count;

    public IEnumerable<GlyphAtlas> Atlases => atlases.Values;

    public TextMetrics Measure(FontHandle font, string text, float size)
    {
        var set = FacesOf(font);
        if (set is null || size <= 0 || string.IsNullOrEmpty(text))
        {
            // Empty text is still one line high, so a caret or an empty row keeps its height;
            // without a face or a positive size both measures are 0.
            return new TextMetrics(0, set is null || size <= 0 ? 0 : TextLayout.LineHeight(set, size));
        }

        var (width, lines) = TextLayout.Measure(set, text, size);
        return new TextMetrics(width, lines * TextLayout.LineHeight(set, size));
    }

    /// <summary>Draws text whose top-left is <paramref name="position"/> (canvas units) through <paramref name="view"/>.</summary>
    public void Draw(FontHandle font, string text, Vector2 position, float size, EngineColor color, CanvasViewport view)
    {
        var set = FacesOf(font);
        if (set is null || size <= 0 || string.IsNullOrEmpty(text) || color.A == 0)
        {
            return;
        }

        // The loop below only looks glyphs up and skips those it does not find, so they have to be
        // in the atlases by now.
        EnsureGlyphs(set, text, size * view.Scale);

        var tint = new Raylib_cs.Color(color.R, color.G, color.B, color.A);
        var lineHeight = TextLayout.LineHeight(set, size);
        var ascent = TextLayout.Ascent(set, size);
        var pen = 0f;
        var line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == '\n')
            {
                pen = 0f;
                line++;
                continue;
            }

            if (TextLayout.IsInvisible(c))
            {
                continue;
            }

            var faceIndex = set.FaceFor(c);
            if (faceIndex < 0)
            {
                // From here on c is the replacement character, so the pen also advances by its
                // width and not by that of the missing one.
                c = TextLayout.Replacement;
                faceIndex = set.FaceFor(c);
            }

            if (faceIndex >= 0 && c != '\t')
            {
                var screenPixels = size * view.Scale * set.ScaleOf(faceIndex);
                var pixels = BucketFor(screenPixels);
                // Shrinks the bucket's glyph to the wanted size: size 20 at view scale 1.5 on the
                // primary face is 30 pixels, bucket 32, k = 0.9375. Only above the largest bucket
                // does k exceed 1.
                var k = screenPixels / pixels;
                var atlas = AtlasFor(set.Faces[faceIndex], pixels);
                if (atlas.TryGet(c, out var glyph) && glyph.Page >= 0)
                {
                    // The pen and the baseline are in canvas units and go through the view; the
                    // glyph's offsets are in atlas pixels and need only k.
                    var origin = view.ToScreen(new Vector2(position.X + pen, position.Y + (line * lineHeight) + ascent));
                    var dest = new Rectangle(
                        MathF.Round(origin.X + (glyph.OffsetX * k)),
                        MathF.Round(origin.Y + (glyph.OffsetY * k)),
                        glyph.Source.Width * k,
                        glyph.Source.Height * k);
                    Raylib_cs.Raylib.DrawTexturePro(atlas.Page(glyph.Page), glyph.Source, dest, Vector2.Zero, 0f, tint);
                }
            }

            // Advances come from the requested size, not the bucket, so line widths do not shift
            // when the window's scale picks another one.
            pen += TextLayout.Advance(set, c, size);
        }
    }

    /// <summary>Called once per drawn frame: frees atlases that text has not used for the idle period.</summary>
    public void EndFrame()
    {
        frame++;
        // Ages are checked only every 120 frames, so an atlas can outlive its limit: last used at
        // frame 0 with a limit of 1800, it survives the check at 1800 (not greater) and goes at
        // 1920.
        if (frame % 120 != 0)
        {
            return;
        }

        idle.Clear();
        foreach (var (key, atlas) in atlases)
        {
            if (frame - atlas.LastUsedFrame > idleFramesBeforeFree)
            {
                idle.Add(key);
            }
        }

        foreach (var key in idle)
        {
            atlases[key].Dispose();
            atlases.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values)
        {
            atlas.Dispose();
        }

        atlases.Clear();
    }

    /// <summary>
    /// The smallest bucket not below the wanted height: 30 gives 32, 32 gives 32, and 300 falls
    /// back to 256.
    /// </summary>
    internal static int BucketFor(float screenPixels)
    {
        foreach (var bucket in Buckets)
        {
            if (bucket >= screenPixels)
            {
                return bucket;
            }
        }

        return Buckets[^1];
    }

    /// <summary>
    /// Keeps the order of the handle's paths but drops unreadable ones, so face indices count
    /// loaded faces only. A null result is cached as well, which limits the warning to once per
    /// font.
    /// </summary>
    internal FaceSet? FacesOf(FontHandle font)
    {
        if (sets.TryGetValue(font, out var known))
        {
            return known;
        }

        var loaded = new List<TrueTypeFace>();
        foreach (var path in font.FacePaths)
        {
            if (FaceAt(path) is { } face)
            {
                loaded.Add(face);
            }
        }

        FaceSet? set = null;
        if (loaded.Count > 0)
        {
            set = new FaceSet(loaded);
        }
        else
        {
            warn($"font \"{font.Name}\" has no readable face; its text is not drawn");
        }

        sets[font] = set;
        return set;
    }

    private TrueTypeFace? FaceAt(string path)
    {
        if (faces.TryGetValue(path, out var face))
        {
            return face;
        }

        try
        {
            face = TrueTypeFace.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            warn($"font face {path} skipped: {e.Message}");
            face = null;
        }

        faces[path] = face;
        return face;
    }

    private GlyphAtlas AtlasFor(TrueTypeFace face, int pixels)
    {
        if (!atlases.TryGetValue((face, pixels), out var atlas))
        {
            atlas = new GlyphAtlas(face, pixels);
            atlases[(face, pixels)] = atlas;
        }

        // Any request counts as use, and EnsureGlyphs asks for every face of the set, so fallback
        // atlases stay alive even while the text needs none of their glyphs.
        atlas.LastUsedFrame = frame;
        return atlas;
    }

    private void EnsureGlyphs(FaceSet set, string text, float screenPixels)
    {
        for (var f = 0; f < set.Faces.Count; f++)
        {
            pending.Clear();
            var atlas = AtlasFor(set.Faces[f], BucketFor(screenPixels * set.ScaleOf(f)));
            foreach (var rune in text.EnumerateRunes())
            {
                var c = rune.Value;
                if (TextLayout.IsInvisible(c) || c == '\n')
                {
                    continue;
                }

                var chosen = set.FaceFor(c);
                if (chosen < 0)
                {
                    c = TextLayout.Replacement;
                    chosen = set.FaceFor(c);
                }

                // A repeated letter is queued once: the atlas does not hold it until Add runs
                // after the loop, so pending has to be checked too.
                if (chosen == f && !atlas.Contains(c) && !pending.Contains(c))
                {
                    pending.Add(c);
                }
            }

            if (pending.Count > 0)
            {
                // The span looks straight into the list's storage, so pending must not grow or
                // shrink while Add reads it.
                atlas.Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pending));
            }
        }
    }
}
