namespace Lumotune.Engine.Rendering;

/// <summary>
/// A TrueType font the backends rasterize on demand. Fallbacks are tried in order for glyphs the
/// primary face lacks (a Latin face first, then a CJK face).
/// </summary>
public sealed class FontHandle
{
    private static int nextId;

    public FontHandle(string name, IReadOnlyList<string> facePaths)
    {
        Id = Interlocked.Increment(ref nextId);
        Name = name;
        FacePaths = facePaths;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>Font files, primary first, each a .ttf or .otf (collections: the first face).</summary>
    public IReadOnlyList<string> FacePaths { get; }
}
