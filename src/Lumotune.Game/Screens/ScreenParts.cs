using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Screens;

/// <summary>Pieces the screens draw with, in design-canvas units.</summary>
public static class ScreenParts
{
    /// <summary>A filled rectangle centred at <paramref name="centre"/>.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 centre, Vector2 size, Color color, int order)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(centre, 0);
        obj.Transform.Size = size;
        var rect = obj.AddComponent<RectRenderer>();
        rect.Color = color;
        rect.SortingOrder = order;
        return obj;
    }
}
