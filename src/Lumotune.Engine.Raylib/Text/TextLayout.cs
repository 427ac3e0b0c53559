using System.Text;

namespace Lumotune.Engine.Raylib.Text;

/// <summary>
/// Line metrics shared by measuring and drawing: sizes are the faces' pixel height (ascender to
/// descender) in canvas units, lines are split at '\n', and advances come straight from the font
/// files in floating point, so the width measured is exactly the width drawn at any window scale.
/// </summary>
internal static class TextLayout
{
    /// <summary>Codepoint drawn in place of one that no face has.</summary>
    public const int Replacement = '?';

    public static float LineHeight(FaceSet faces, float size) => faces.Primary.LineHeight * size;

    public static float Ascent(FaceSet faces, float size) => faces.Primary.Ascent * size;

    /// <summary>Advance of one codepoint in canvas units, after fallback and replacement.</summary>
    public static float Advance(FaceSet faces, int codepoint, float size)
    {
        if (codepoint == '\t')
        {
            return Advance(faces, ' ', size) * 4;
        }

        var face = faces.FaceFor(codepoint);
        if (face < 0)
        {
            face = faces.FaceFor(Replacement);
            codepoint = Replacement;
        }

        return face < 0 ? 0f : faces.Faces[face].Advance(codepoint) * size * faces.ScaleOf(face);
    }

    public static (float Width, int Lines) Measure(FaceSet faces, string text, float size)
    {
        var widest = 0f;
        var line = 0f;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (c == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0f;
                lines++;
                continue;
            }

            if (IsInvisible(c))
            {
                continue;
            }

            line += Advance(faces, c, size);
        }

        return (Math.Max(widest, line), lines);
    }

    public static bool IsInvisible(int codepoint) => codepoint != '\t' && Rune.GetUnicodeCategory(new Rune(codepoint)) is
        System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format;
}
