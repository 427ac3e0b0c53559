using System.Numerics;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Finds where a frame's visible painting starts: everything drawn before the last opaque sprite that
/// covers the whole surface is painted over by it, pixel for pixel, so a backend may skip it. A software
/// rasterizer spends most of a frame blending full-screen layers that the next full-screen layer (a
/// stage's background video over its still background) hides.
/// </summary>
public static class Occlusion
{
    /// <summary>
    /// The index of the first command that can show. A covering sprite is untinted in alpha (255),
    /// unrotated, of a texture whose every pixel is opaque (<see cref="Texture.IsOpaque"/>), drawn outside
    /// any clip, and its box covers the centre of every pixel of <paramref name="pixels"/> (the surface's
    /// drawn area in pixels, which canvas units map into as <c>unit * scale + offset</c>). Blending is
    /// "over", so such a sprite's pixels are its own whatever lay below; clips pushed and popped before it
    /// leave no clip open at it, so skipping them keeps the clip state.
    /// </summary>
    public static int FirstShown(ReadOnlySpan<DrawCommand> commands, float scale, Vector2 offset, RectF pixels)
    {
        var first = 0;
        var depth = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    depth++;
                    break;
                case DrawKind.PopClip when depth > 0:
                    depth--;
                    break;
                case DrawKind.Sprite when depth == 0 && Covers(in c, scale, offset, pixels):
                    first = i;
                    break;
            }
        }

        return first;
    }

    private static bool Covers(in DrawCommand c, float scale, Vector2 offset, RectF pixels)
    {
        if (c.Tint.A != 255 || c.Rotation != 0f || c.Texture is not { } texture
            || c.Source.Width == 0f || c.Source.Height == 0f || !(c.Dest.Width > 0f) || !(c.Dest.Height > 0f))
        {
            return false;
        }

        // Unrotated, the backend's placement at the pivot less the scaled pivot is the box's own corner.
        var atX = (c.Dest.X * scale) + offset.X;
        var atY = (c.Dest.Y * scale) + offset.Y;
        var right = atX + (c.Dest.Width * scale);
        var bottom = atY + (c.Dest.Height * scale);

        // A pixel is painted when its centre is inside: the outermost centres lie half a pixel in.
        var covers = atX < pixels.X + 0.5f && atY < pixels.Y + 0.5f && right > pixels.Right - 0.5f && bottom > pixels.Bottom - 0.5f;
        return covers && texture.IsOpaque;
    }
}
