namespace Lumotune.Engine.Raylib.Text;

/// <summary>
/// The faces of one font handle in fallback order, and the choice of face for each codepoint.
/// A fallback that covers a good part of the codepoint's 256-codepoint page wins over an earlier
/// one that only has a stray glyph there, so one word never mixes two designs (a CJK face with three
/// Hangul syllables must not break up a Korean sentence).
/// </summary>
internal sealed class FaceSet
{
    private const int SubstantialPageCoverage = 64;

    private readonly Dictionary<int, int> faceByCodepoint = new();

    public FaceSet(IReadOnlyList<TrueTypeFace> faces)
    {
        if (faces.Count == 0)
        {
            throw new ArgumentException("a font needs at least one readable face", nameof(faces));
        }

        Faces = faces;
    }

    public IReadOnlyList<TrueTypeFace> Faces { get; }

    public TrueTypeFace Primary => Faces[0];

    /// <summary>Index into <see cref="Faces"/> of the face that draws <paramref name="codepoint"/>, or -1 when none has it.</summary>
    public int FaceFor(int codepoint)
    {
        if (faceByCodepoint.TryGetValue(codepoint, out var cached))
        {
            return cached;
        }

        var chosen = Choose(codepoint);
        faceByCodepoint[codepoint] = chosen;
        return chosen;
    }

    private int Choose(int codepoint)
    {
        if (Primary.HasGlyph(codepoint))
        {
            return 0;
        }

        var firstWithGlyph = -1;
        for (var i = 1; i < Faces.Count; i++)
        {
            if (!Faces[i].HasGlyph(codepoint))
            {
                continue;
            }

            if (Faces[i].PageCoverage(codepoint) >= SubstantialPageCoverage)
            {
                return i;
            }

            if (firstWithGlyph < 0)
            {
                firstWithGlyph = i;
            }
        }

        return firstWithGlyph;
    }
}
