namespace Lumotune.Engine.Rendering;

/// <summary>
/// Draws one frame's command list. Coordinates in the list are design-canvas units
/// (1080 x 1920, origin top-left, y down); the backend maps the canvas into its window.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Size of the drawable area in device pixels (the window, or the headless canvas).</summary>
    (int Width, int Height) SurfaceSize { get; }

    /// <summary>Measures a line of text in canvas units for the given font and size.</summary>
    TextMetrics MeasureText(FontHandle font, string text, float size);

    /// <summary>Draws the frame. The list is only valid during the call.</summary>
    void Render(DrawList frame);

    /// <summary>
    /// Uploads <paramref name="texture"/> now (main thread), so that loading pays for it rather than the
    /// frame that first draws it. Backends without a GPU do nothing.
    /// </summary>
    void Prepare(Texture texture)
    {
    }

    /// <summary>Saves the last presented frame as PNG; false when the backend has no pixels.</summary>
    bool SaveScreenshot(string path);
}
