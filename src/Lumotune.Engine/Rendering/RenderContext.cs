using System.Numerics;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Where a renderer's object lands on the canvas this frame: the canvas position of its origin,
/// canvas units per local unit on each axis (negative when mirrored), its rotation in canvas
/// degrees (clockwise on screen) and the opacity inherited from its groups.
/// </summary>
public readonly struct RenderContext
{
    public RenderContext(Vector2 position, Vector2 scale, float rotation, float opacity, bool inCanvas, IRenderBackend backend)
    {
        Position = position;
        Scale = scale;
        Rotation = rotation;
        Opacity = opacity;
        InCanvas = inCanvas;
        Backend = backend;
    }

    public Vector2 Position { get; }

    public Vector2 Scale { get; }

    public float Rotation { get; }

    public float Opacity { get; }

    /// <summary>True for objects under a <see cref="Canvas"/> (design units, y down).</summary>
    public bool InCanvas { get; }

    /// <summary>The renderer that will draw the list, for measuring text.</summary>
    public IRenderBackend Backend { get; }

    /// <summary>
    /// The canvas rectangle of a local box of <paramref name="size"/> whose point <paramref name="pivot"/>
    /// (fractions from its top-left) sits at the origin, with that point inside the rectangle.
    /// </summary>
    public RectF PlaceBox(Vector2 size, Vector2 pivot, out Vector2 pivotInRect)
    {
        var w = size.X * MathF.Abs(Scale.X);
        var h = size.Y * MathF.Abs(Scale.Y);
        var px = Scale.X < 0 ? 1f - pivot.X : pivot.X;
        var py = Scale.Y < 0 ? 1f - pivot.Y : pivot.Y;
        pivotInRect = new Vector2(px * w, py * h);
        return new RectF(Position.X - pivotInRect.X, Position.Y - pivotInRect.Y, w, h);
    }
}
