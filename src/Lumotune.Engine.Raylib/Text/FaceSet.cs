namespace Lumotune.Engine.Raylib.Text;

/// <summary>
/// The faces of one font handle in fallback order, and the choice of face for each codepoint.
/// A fallback that covers a good part of the codepoint's 256-codepoint page wins over an earlier
/// one that only has a stray glyph there, so one word never mixes two designs (a CJK face with three
/// Hangul syllables must not break up a Korean sentence). Fallback faces are scaled so that their em
/// matches the primary face's em, the way a browser mixes fonts at one font size.
/// </summary>
internal sealed class FaceSet
{
    private const int SubstantialPageCoverage = 64;

    private readonly Dictionary<int, int> faceByCodepoint = new();
    private readonly float[] scales;

    public FaceSet(IReadOnlyList<TrueTypeFace> faces)
    {
        if (faces.Count == 0)
        {
            throw new ArgumentException("a font needs at least one readable face", nameof(faces));
        }

        Faces = faces;
        scales = faces.Select(f => faces[0].EmPerPixelHeight / f.EmPerPixelHeight).ToArray();
    }

    public IReadOnlyList<TrueTypeFace> Faces { get; }

    public TrueTypeFace Primary => Faces[0];

    /// <summary>Pixel height of face <paramref name="faceIndex"/> per unit of the requested size (1 for the primary).</summary>
    public float ScaleOf(int faceIndex) => scales[faceIndex];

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
