using System.Numerics;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Draws a sprite (or a whole texture). In the world it takes the sprite's world size; under a canvas
/// its pixel size, or the object's <see cref="Core.Transform.Size"/> when that is set (an image box).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// <summary>Drawn whole when no <see cref="Sprite"/> is set (an image from a texture, such as a video frame).</summary>
    public Texture? Texture { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Pixels per world unit for a bare <see cref="Texture"/> in the world.</summary>
    public float TexturePixelsPerUnit { get; set; } = 100f;

    /// <summary>Sizes the object's box to the sprite's (or texture's) pixel size, as an image shown at its native size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite)
        {
            Transform.Size = sprite.PixelSize;
        }
        else if (Texture is { } texture)
        {
            Transform.Size = new Vector2(texture.Width, texture.Height);
        }
    }

    public override void Emit(DrawList list, in RenderContext context)
    {
        Texture texture;
        RectF source;
        Vector2 pivot;
        Vector2 natural;
        if (Sprite is { } sprite)
        {
            texture = sprite.Texture;
            source = sprite.Rect;
            pivot = sprite.Pivot;
            natural = context.InCanvas ? sprite.PixelSize : sprite.WorldSize;
        }
        else if (Texture is { } bare)
        {
            texture = bare;
            source = new RectF(0, 0, bare.Width, bare.Height);
            pivot = new Vector2(0.5f, 0.5f);
            natural = context.InCanvas ? new Vector2(bare.Width, bare.Height) : new Vector2(bare.Width, bare.Height) / TexturePixelsPerUnit;
        }
        else
        {
            return;
        }

        var boxSize = Transform.Size;
        if (boxSize.X > 0 && boxSize.Y > 0)
        {
            natural = boxSize;
            pivot = Transform.Pivot;
        }

        var flipX = FlipX ^ (context.Scale.X < 0);
        var flipY = FlipY ^ (context.Scale.Y < 0);
        var dest = context.PlaceBox(natural, pivot, out var pivotInRect);
        if (flipX)
        {
            source = source with { Width = -source.Width };
        }

        if (flipY)
        {
            source = source with { Height = -source.Height };
        }

        list.Sprite(texture, source, dest, FinalColor(in context), context.Rotation, pivotInRect);
    }
}
