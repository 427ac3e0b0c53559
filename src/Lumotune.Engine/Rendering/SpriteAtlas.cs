/*
 * Keeps sprites of one texture under their own names; Get throws for an unknown name, while TryGet
 * returns false.
 */
namespace Lumotune.Engine.Rendering;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas
{
    /// <summary>
    /// Ordinal keys make names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture texture) => Texture = texture;

    public Texture Texture { get; }

    public int Count => sprites.Count;

    public IEnumerable<string> Names => sprites.Keys;

    public Sprite Add(Sprite sprite)
    {
        if (sprite.Texture != Texture)
        {
            throw new ArgumentException("The sprite is cut from another texture.", nameof(sprite));
        }

        // A second sprite of the same name replaces the first, leaving Count unchanged.
        sprites[sprite.Name] = sprite;
        return sprite;
    }

    public Sprite Get(string name) =>
        sprites.TryGetValue(name, out var sprite) ? sprite : throw new KeyNotFoundException($"The atlas has no sprite '{name}'.");

    /// <summary>
    /// On false, sprite is null despite its non-nullable type.
    /// </summary>
    public bool TryGet(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);
}
