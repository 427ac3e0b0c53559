/*
 * Checks the shipped fonts against the showcase's sample texts, then the text measuring that
 * relies on them. Each test loads its own face set from the regular or bold handle, and a lookup
 * goes from code point to face index, with a negative index meaning that no face has the glyph.
 * The layout tests compare measurements with one another instead of with fixed widths, so they
 * hold for whatever advances the fonts carry.
 */
using Lumotune.Desktop.Hosting;
using Lumotune.Desktop.Showcase;
using Lumotune.Engine.Raylib.Text;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The shipped family covers the nine languages, and a run of text stays in one design.</summary>
public sealed class ShippedFontTests
{
    private static readonly DesktopFonts Fonts = DesktopFonts.Shipped();

    private static FaceSet Faces(bool bold = false)
    {
        var handle = bold ? Fonts.Bold : Fonts.Regular;
        return new FaceSet(handle.FacePaths.Select(TrueTypeFace.Load).ToList());
    }

    [Fact]
    public void Every_character_of_the_showcase_languages_has_a_glyph_in_both_weights()
    {
        foreach (var bold in new[] { false, true })
        {
            var faces = Faces(bold);
            foreach (var (tag, sample) in ShowcaseScene.Languages)
            {
                foreach (var rune in sample.EnumerateRunes())
                {
                    // Runes are tested rather than chars, so a character stored as a surrogate
                    // pair is looked up once as a whole. The message names the language, code
                    // point and weight, because the loops stop at the first gap.
                    Assert.True(faces.FaceFor(rune.Value) >= 0, $"{tag}: U+{rune.Value:X4} '{rune}' has no glyph (bold: {bold})");
                }
            }
        }
    }

    [Theory]
    [InlineData("a", "NotoSans-Regular.ttf")]
    [InlineData("ß", "NotoSans-Regular.ttf")]
    [InlineData("가", "NanumSquareR.ttf")]
    [InlineData("힣", "NanumSquareR.ttf")]
    [InlineData("あ", "DroidSansFallbackFull.ttf")]
    [InlineData("ノ", "DroidSansFallbackFull.ttf")]
    [InlineData("體", "DroidSansFallbackFull.ttf")]
    public void Each_script_comes_from_the_face_made_for_it(string character, string expectedFile)
    {
        var faces = Faces();
        var index = faces.FaceFor(char.ConvertToUtf32(character, 0));
        Assert.True(index >= 0);
        Assert.Equal(expectedFile, Path.GetFileName(faces.Faces[index].Path));
    }

    [Fact]
    public void Measured_width_is_the_sum_of_the_advances_and_scales_with_size()
    {
        var faces = Faces();
        var (whole, lines) = TextLayout.Measure(faces, "Hit 비트 ノーツ", 40);
        var (left, _) = TextLayout.Measure(faces, "Hit 비트", 40);
        // The space belongs to the right half, so both halves together hold exactly the characters
        // of the whole string. Dropping it would make the sum short by one advance.
        var (right, _) = TextLayout.Measure(faces, " ノーツ", 40);
        Assert.Equal(1, lines);
        Assert.Equal(whole, left + right, 3);
        Assert.Equal(whole * 2, TextLayout.Measure(faces, "Hit 비트 ノーツ", 80).Width, 3);
    }

    [Fact]
    public void Lines_split_at_newlines_and_the_widest_line_counts()
    {
        var faces = Faces();
        var (width, lines) = TextLayout.Measure(faces, "short\nmuch longer line", 30);
        Assert.Equal(2, lines);
        Assert.Equal(TextLayout.Measure(faces, "much longer line", 30).Width, width, 3);
    }

    [Fact]
    public void A_codepoint_no_face_has_is_measured_as_the_replacement()
    {
        var faces = Faces();
        // U+1F9FF takes two UTF-16 chars, yet the expected width is that of a single question
        // mark, so measuring must go by code point.
        var missing = char.ConvertFromUtf32(0x1F9FF);
        Assert.Equal(TextLayout.Measure(faces, "?", 30).Width, TextLayout.Measure(faces, missing, 30).Width, 3);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_with_its_name()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, [0, 1, 0, 0, 0, 9, 1, 2, 3]);
            var error = Assert.Throws<InvalidDataException>(() => TrueTypeFace.Load(path));
            // The path in the message lets a user find the bad file among several faces.
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
