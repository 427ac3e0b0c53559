/*
 * Parses a single-face font file once, so that text can be measured and a face chosen without
 * rasterizing. Load reads the bytes and the private constructor walks them: table directory first,
 * then the vertical metrics, the advance widths and the character map, which ends in Map filling
 * both dictionaries. After that the queries only look things up. Lengths come out as fractions of
 * the pixel height, so a caller such as TextLayout multiplies them by its text size. Data keeps
 * the whole file because GlyphAtlas hands the same bytes to raylib.
 */
using System.Buffers.Binary;

namespace Lumotune.Engine.Raylib.Text;

/// <summary>
/// The parts of a TrueType/OpenType font file that layout needs: which codepoints it maps, their
/// advances and the vertical metrics. Rasterizing is left to raylib's stb_truetype, which sizes a
/// face by "pixel height" = ascender - descender; the ratios here use the same unit so measured
/// and drawn text agree.
/// </summary>
public sealed class TrueTypeFace
{
    /// <summary>
    /// Holds only codepoints with a real glyph; Map leaves out glyph 0, so a key's presence is what
    /// HasGlyph reports.
    /// </summary>
    private readonly Dictionary<int, int> glyphByCodepoint = new();
    /// <summary>
    /// Mapped codepoints per block of 256, keyed by codepoint &gt;&gt; 8 and kept in step with
    /// glyphByCodepoint by Map.
    /// </summary>
    private readonly Dictionary<int, int> codepointsPerPage = new();
    private readonly ushort[] advanceWidths;
    private readonly float heightUnits;

    private TrueTypeFace(string path, byte[] data)
    {
        Path = path;
        Data = data;
        var font = FirstFontOffset(data);
        var tables = ReadTableDirectory(data, font);

        var head = Table(tables, "head");
        UnitsPerEm = U16(data, head + 18);

        var hhea = Table(tables, "hhea");
        var ascender = I16(data, hhea + 4);
        var descender = I16(data, hhea + 6);
        var lineGap = I16(data, hhea + 8);
        var metricCount = U16(data, hhea + 34);
        // Font units that make up one pixel height, and the divisor of every ratio here: ascender
        // 1900 and descender -500 give 2400, so Ascent is about 0.79. The floor of 1 prevents
        // division by zero, and the float field keeps the divisions fractional.
        heightUnits = Math.Max(1, ascender - descender);
        Ascent = ascender / heightUnits;
        Descent = -descender / heightUnits;
        LineHeight = (ascender - descender + lineGap) / heightUnits;

        var hmtx = Table(tables, "hmtx");
        advanceWidths = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            // Each record is 4 bytes, an advance followed by a side bearing; only the advance is
            // read.
            advanceWidths[i] = U16(data, hmtx + (i * 4));
        }

        ReadCharacterMap(data, Table(tables, "cmap"));
    }

    public string Path { get; }

    /// <summary>The whole file, handed to the rasterizer.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascender as a fraction of the pixel height.</summary>
    public float Ascent { get; }

    /// <summary>Descender (positive, below the baseline) as a fraction of the pixel height.</summary>
    public float Descent { get; }

    /// <summary>Baseline-to-baseline distance as a fraction of the pixel height.</summary>
    public float LineHeight { get; }

    /// <summary>
    /// Counts mapped codepoints, so two codepoints that share a glyph count twice.
    /// </summary>
    public int GlyphCount => glyphByCodepoint.Count;

    /// <summary>The em as a fraction of the pixel height: faces differ a lot here (0.73 to 0.9).</summary>
    public float EmPerPixelHeight => UnitsPerEm / heightUnits;

    public static TrueTypeFace Load(string path)
    {
        // Outside the try, so a missing or locked file surfaces as its own I/O exception and not
        // as a bad font.
        var data = File.ReadAllBytes(path);
        try
        {
            // Reads past the end of the array throw from AsSpan or GetString; the catch turns
            // these into one exception type that names the file.
            return new TrueTypeFace(path, data);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"{path} is not a readable TrueType font: {e.Message}", e);
        }
    }

    public bool HasGlyph(int codepoint) => glyphByCodepoint.ContainsKey(codepoint);

    /// <summary>How many of the 256 codepoints around <paramref name="codepoint"/> this face maps.</summary>
    public int PageCoverage(int codepoint) => codepointsPerPage.GetValueOrDefault(codepoint >> 8);

    /// <summary>Horizontal advance as a fraction of the pixel height; 0 for an unmapped codepoint.</summary>
    public float Advance(int codepoint)
    {
        if (!glyphByCodepoint.TryGetValue(codepoint, out var glyph) || advanceWidths.Length == 0)
        {
            return 0f;
        }

        // Glyphs past the last long metric share its advance (monospaced tails).
        var width = advanceWidths[Math.Min(glyph, advanceWidths.Length - 1)];
        // With 2400 height units a width of 1200 gives 0.5, which is 16 units at text size 32.
        return width / heightUnits;
    }

    private static int FirstFontOffset(byte[] data)
    {
        // The fixed header takes 12 bytes, so the signature and the table count can be read after
        // this check.
        if (data.Length < 12)
        {
            throw new InvalidDataException("file too short");
        }

        // The rasterizer reads a face at file offset 0 only, so a collection's faces cannot be drawn.
        if (BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366)
        {
            throw new InvalidDataException("font collections (.ttc) are not supported; use a single-face .ttf or .otf");
        }

        return 0;
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] data, int font)
    {
        var count = U16(data, font + 4);
        var tables = new Dictionary<string, int>(count);
        for (var i = 0; i < count; i++)
        {
            var record = font + 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = (int)U32(data, record + 8);
            var length = (int)U32(data, record + 12);
            // An offset or length above int.MaxValue is negative after the cast and is caught
            // here; the long sum keeps the addition from overflowing.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
            {
                throw new InvalidDataException($"table {tag} lies outside the file");
            }

            tables[tag] = offset;
        }

        return tables;
    }

    private static int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var offset) ? offset : throw new InvalidDataException($"no {tag} table");

    /// <summary>
    /// Picks one Unicode subtable and reads only that one. Rank 0 is format 12, which reaches
    /// codepoints above 0xFFFF; ranks 1 and 2 are format 4, limited to 16 bits. Other combinations
    /// keep int.MaxValue and can't be chosen.
    /// </summary>
    private void ReadCharacterMap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        var best = -1;
        var bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var subtable = cmap + (int)U32(data, record + 4);
            var format = U16(data, subtable);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 0,
                (3, 1, 4) or (0, 3, 4) => 1,
                (0, _, 4) => 2,
                _ => int.MaxValue,
            };
            // Strictly less, so the earlier subtable wins a tie.
            if (rank < bestRank)
            {
                bestRank = rank;
                best = subtable;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("no Unicode character map");
        }

        if (U16(data, best) == 12)
        {
            ReadFormat12(data, best);
        }
        else
        {
            ReadFormat4(data, best);
        }
    }

    private void ReadFormat4(byte[] data, int table)
    {
        // The file stores twice the segment count. Four parallel arrays follow, and the extra 2
        // bytes after the end codes are a padding field.
        var segments = U16(data, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + (s * 2));
            int start = U16(data, starts + (s * 2));
            var delta = I16(data, deltas + (s * 2));
            int rangeOffset = U16(data, rangeOffsets + (s * 2));
            // 0xFFFF is skipped because the format reserves it for the closing segment. The int
            // counter can pass 0xFFFF without wrapping.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: codepoint 0xF000 with delta 4100 gives 65540,
                    // which becomes glyph 4.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from its own slot in the array, not from the table start.
                    // For segment 2, offset 10 and the fourth codepoint this is rangeOffsets + 4 +
                    // 10 + 6.
                    var at = rangeOffsets + (s * 2) + rangeOffset + ((c - start) * 2);
                    glyph = U16(data, at);
                    // Zero means no glyph, and adding the delta would turn it into a wrong one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                Map(c, glyph);
            }
        }
    }

    private void ReadFormat12(byte[] data, int table)
    {
        var groups = (int)U32(data, table + 12);
        for (var g = 0; g < groups; g++)
        {
            var record = table + 16 + (g * 12);
            var start = (int)U32(data, record);
            var end = (int)U32(data, record + 4);
            var glyph = (int)U32(data, record + 8);
            // Checked before the loop, so a damaged end value can't run it past the last Unicode
            // codepoint.
            if (end < start || end > 0x10FFFF)
            {
                throw new InvalidDataException("bad character map group");
            }

            for (var c = start; c <= end; c++)
            {
                Map(c, glyph + (c - start));
            }
        }
    }

    private void Map(int codepoint, int glyph)
    {
        // The first mapping of a codepoint wins, and returning here on a repeat keeps the page
        // count from rising twice.
        if (glyph == 0 || !glyphByCodepoint.TryAdd(codepoint, glyph))
        {
            return;
        }

        var page = codepoint >> 8;
        codepointsPerPage[page] = codepointsPerPage.GetValueOrDefault(page) + 1;
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private static short I16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
