using System.Numerics;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Draws a sprite (or a whole texture). In the world it takes the sprite's world size; under a canvas
/// its pixel size, or the object's <see cref="Core.Transform.Size"/> when that is set (an image box).
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? sprite;
    private Texture? texture;
    private bool flipX;
    private bool flipY;
    private float texturePixelsPerUnit = 100f;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            DrawVersion++;
        }
    }

    /// <summary>Drawn whole when no <see cref="Sprite"/> is set (an image from a texture, such as a video frame).</summary>
    public Texture? Texture
    {
        get => texture;
        set
        {
            texture = value;
            DrawVersion++;
        }
    }

    public bool FlipX
    {
        get => flipX;
        set
        {
            flipX = value;
            DrawVersion++;
        }
    }

    public bool FlipY
    {
        get => flipY;
        set
        {
            flipY = value;
            DrawVersion++;
        }
    }

    /// <summary>Pixels per world unit for a bare <see cref="Texture"/> in the world.</summary>
    public float TexturePixelsPerUnit
    {
        get => texturePixelsPerUnit;
        set
        {
            texturePixelsPerUnit = value;
            DrawVersion++;
        }
    }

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
        if (TryPlace(in context, out var draw))
        {
            list.Sprite(draw.Texture, draw.Source, draw.Dest, draw.Tint, draw.Rotation, draw.Pivot);
        }
    }

    /// <summary>
    /// The command this renderer draws in <paramref name="context"/>; false when it has nothing to draw.
    /// The render pass works it out while it places the object, when the object is already at hand.
    /// </summary>
    internal bool TryPlace(in RenderContext context, out SpriteDraw draw)
    {
        Texture texture;
        RectF source;
        Vector2 pivot;
        Vector2 natural;
        var sprite = Sprite;
        if (sprite is not null)
        {
            texture = sprite.Texture;
            source = sprite.Rect;
            pivot = sprite.Pivot;
            natural = context.InCanvas ? new Vector2(source.Width, source.Height) : sprite.WorldSize;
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
            draw = default;
            return false;
        }

        var transform = Transform;
        var boxSize = transform.Size;
        if (boxSize.X > 0 && boxSize.Y > 0)
        {
            natural = boxSize;
            pivot = transform.Pivot;
        }

        var scale = context.Scale;
        draw.Texture = texture;
        draw.Dest = context.PlaceBox(natural, pivot, out draw.Pivot);
        var width = FlipX ^ (scale.X < 0) ? -source.Width : source.Width;
        var height = FlipY ^ (scale.Y < 0) ? -source.Height : source.Height;
        draw.Source = new RectF(source.X, source.Y, width, height);
        draw.Tint = FinalColor(in context);
        draw.Rotation = context.Rotation;
        return true;
    }
}

/// <summary>One sprite's draw command, worked out ahead of the draw list it goes into.</summary>
internal struct SpriteDraw
{
    public Texture Texture;
    public RectF Source;
    public RectF Dest;
    public Vector2 Pivot;
    public float Rotation;
    public Color Tint;
}
