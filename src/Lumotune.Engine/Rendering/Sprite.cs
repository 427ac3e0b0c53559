using System.Numerics;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with an anchor. <see cref="Rect"/> is in texture pixels (top-left origin),
/// <see cref="Pivot"/> a fraction of the rectangle from its top-left, <see cref="PixelsPerUnit"/>
/// how many texture pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, string name = "")
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.Right > texture.Width || rect.Bottom > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The sprite rectangle must lie inside the {texture.Width} x {texture.Height} texture.");
        }

        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        }

        Texture = texture;
        Rect = rect;
        WorldSize = new Vector2(rect.Width / pixelsPerUnit, rect.Height / pixelsPerUnit);
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public Texture Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; }

    /// <summary>Size in world units.</summary>
    /// <summary>The size in world units (worked out once: every draw of the sprite in the world reads it).</summary>
    public Vector2 WorldSize { get; }

    /// <summary>Size in texture pixels (its natural size on the canvas).</summary>
    public Vector2 PixelSize => new(Rect.Width, Rect.Height);

    /// <summary>The whole texture as one sprite, anchored at its centre.</summary>
    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = 100f, string name = "") =>
        new(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);
}
