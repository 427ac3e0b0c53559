/*
 * Builds the small scene that the UI tests share: a host, one scene and a canvas to which Box adds
 * sized objects.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;

namespace Lumotune.Engine.Tests.UI;

internal static class UiTestScene
{
    /// <summary>
    /// The caller owns the host and has to dispose it.
    /// </summary>
    public static (HeadlessHost Host, Scene Scene, SceneObject Canvas) Create()
    {
        var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("UI");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (host, scene, canvas);
    }

    /// <summary>An object under <paramref name="parent"/> centred at (x, y) with the given size.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var obj = new SceneObject(name, parent);
        // The position is relative to the parent, so (0, 0) under a panel is the panel's centre.
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        obj.Transform.Size = new Vector2(w, h);
        return obj;
    }
}
