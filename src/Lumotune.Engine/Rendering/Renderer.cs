using Lumotune.Engine.Core;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// A component that draws. Renderers are drawn in order of their layer (world renderers by
/// <see cref="SortingOrder"/>; canvas renderers by their canvas's order, above the world unless the
/// canvas sorts with it), then <see cref="SortingOrder"/> within a canvas, then hierarchy order.
/// </summary>
public abstract class Renderer : Component
{
    private float opacity = 1f;
    private int sortingOrder;
    private Color color = Color.White;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            DrawVersion++;
        }
    }

    /// <summary>Tint multiplied into what is drawn (white leaves it as it is).</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            DrawVersion++;
        }
    }

    /// <summary>0..1, multiplied with the colour's alpha and the enclosing <see cref="OpacityGroup"/>s.</summary>
    public float Opacity
    {
        get => opacity;
        set
        {
            opacity = Math.Clamp(value, 0f, 1f);
            DrawVersion++;
        }
    }

    /// <summary>Moves on every change of what this renderer draws, so the render pass redoes only what changed.</summary>
    internal int DrawVersion { get; private protected set; }

    /// <summary>The tint with every opacity applied.</summary>
    protected Color FinalColor(in RenderContext context) => Color.WithOpacity(opacity * context.Opacity);

    /// <summary>Appends this renderer's commands. Called during draw for live renderers only.</summary>
    public abstract void Emit(DrawList list, in RenderContext context);
}
