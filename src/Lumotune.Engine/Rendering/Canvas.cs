using Lumotune.Engine.Core;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Marks a root object whose descendants are laid out in design-canvas units (1080 x 1920, origin
/// top-left, y down) and drawn without the camera. The canvas object's own transform and its parents
/// do not move it, so a dialog's canvas can live under any manager object. A canvas nested in another
/// starts a new layer with its own sorting order.
/// </summary>
public sealed class Canvas : Component
{
    public const float DesignWidth = 1080f;
    public const float DesignHeight = 1920f;

    /// <summary>Orders canvases among themselves (higher is drawn later, on top, and gets fingers first).</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// False (the default): the canvas is drawn over every world object. True: its
    /// <see cref="SortingOrder"/> competes with world renderers' orders (a canvas behind the stage).
    /// </summary>
    public bool SortWithWorld { get; set; }

    protected internal override void OnCreated() => SceneObject.CanvasCount++;

    protected internal override void OnDestroy() => SceneObject.CanvasCount--;
}
