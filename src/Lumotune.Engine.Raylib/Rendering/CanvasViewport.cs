using System.Numerics;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Raylib.Rendering;

/// <summary>
/// Where the portrait design canvas sits in the window: scaled uniformly to fit, centred, with bars
/// on the two sides that do not fit. Maps canvas units to window pixels and back.
/// </summary>
public readonly record struct CanvasViewport(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public const float DesignWidth = Canvas.DesignWidth;
    public const float DesignHeight = Canvas.DesignHeight;

    /// <summary>The canvas area in window pixels.</summary>
    public RectF ScreenArea => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    public static CanvasViewport Fit(float windowWidth, float windowHeight, float canvasWidth = DesignWidth, float canvasHeight = DesignHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new CanvasViewport(0f, 0f, 0f, canvasWidth, canvasHeight);
        }

        var scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        return new CanvasViewport(
            scale,
            MathF.Floor((windowWidth - (canvasWidth * scale)) / 2f),
            MathF.Floor((windowHeight - (canvasHeight * scale)) / 2f),
            canvasWidth,
            canvasHeight);
    }

    public Vector2 ToScreen(Vector2 canvas) => new((canvas.X * Scale) + OffsetX, (canvas.Y * Scale) + OffsetY);

    public RectF ToScreen(RectF canvas) =>
        new((canvas.X * Scale) + OffsetX, (canvas.Y * Scale) + OffsetY, canvas.Width * Scale, canvas.Height * Scale);

    /// <summary>The canvas point under a window pixel; false when it lies in a bar (or the window has no area).</summary>
    public bool TryToCanvas(Vector2 screen, out Vector2 canvas)
    {
        if (Scale <= 0f)
        {
            canvas = default;
            return false;
        }

        canvas = new Vector2((screen.X - OffsetX) / Scale, (screen.Y - OffsetY) / Scale);
        return canvas.X >= 0f && canvas.Y >= 0f && canvas.X < CanvasWidth && canvas.Y < CanvasHeight;
    }

    /// <summary>The canvas point under a window pixel, clamped onto the canvas.</summary>
    public Vector2 ToCanvasClamped(Vector2 screen)
    {
        TryToCanvas(screen, out var canvas);
        return Vector2.Clamp(canvas, Vector2.Zero, new Vector2(CanvasWidth, CanvasHeight));
    }
}
