/*
 * Appends one filled rectangle to the draw list, placed by the context so that the transform's
 * pivot lands on its origin; a zero or negative size appends nothing.
 */
namespace Lumotune.Engine.Rendering;

/// <summary>Fills the object's <see cref="Core.Transform.Size"/> box with <see cref="Renderer.Color"/>.</summary>
public sealed class RectRenderer : Renderer
{
    public override void Emit(DrawList list, in RenderContext context)
    {
        var size = Transform.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }

        var dest = context.PlaceBox(size, Transform.Pivot, out var pivot);
        list.Rect(dest, FinalColor(in context), context.Rotation, pivot);
    }
}
