/*
 * Builds a dialog's object tree from its template in one pass: root canvas, backdrop, then a
 * "Content" object holding the nodes. DialogManager calls it first, then adds the dialog component
 * to the returned root and sets the canvas order. It indexes positions and sizes unchecked,
 * relying on DialogTemplate.Parse having validated them.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;
using Lumotune.Game.Foundation.Localization;

namespace Lumotune.Game.Foundation.Dialogs;

/// <summary>
/// Turns a dialog template into scene objects: a root with its own canvas, a full-screen backdrop
/// that takes every finger not meant for the dialog, and the template's nodes.
/// </summary>
public static class DialogBuilder
{
    public const string BACKDROP_NAME = "Backdrop";

    public static SceneObject Build(string name, DialogTemplate template, SceneObject parent)
    {
        var root = new SceneObject(name);
        root.AddComponent<Canvas>();

        var backdrop = new SceneObject(BACKDROP_NAME, root);
        backdrop.Transform.LocalPosition = new Vector3(Canvas.DesignWidth / 2, Canvas.DesignHeight / 2, 0);
        backdrop.Transform.Size = new Vector2(Canvas.DesignWidth, Canvas.DesignHeight);
        backdrop.AddComponent<RectRenderer>().Color = DialogTemplate.ParseColor(name, template.Backdrop);
        backdrop.AddComponent<RaycastBlocker>();

        // Sits at the canvas centre, so top-level node positions count from there. BaseDialog
        // finds parts under this name, so the two must change together.
        var origin = new SceneObject("Content", root);
        origin.Transform.LocalPosition = new Vector3(Canvas.DesignWidth / 2, Canvas.DesignHeight / 2, 0);
        // One counter runs through the whole tree: a rect holding a button with a text label gets
        // 1, 2 and 3.
        var order = 1;
        foreach (var node in template.Nodes)
        {
            BuildNode(name, node, origin, ref order);
        }

        // Attached last, so an exception while building leaves the parent without a half-made
        // dialog.
        root.SetParent(parent);
        return root;
    }

    private static void BuildNode(string dialog, DialogNode node, SceneObject parent, ref int order)
    {
        var obj = new SceneObject(node.Name, parent);
        obj.Transform.LocalPosition = new Vector3(node.Position[0], node.Position[1], 0);
        obj.Transform.Size = new Vector2(node.Size[0], node.Size[1]);
        var color = DialogTemplate.ParseColor(dialog, node.Color);
        // A "node" matches no case: it gets no component and uses no order, and only groups and
        // positions its children.
        switch (node.Kind)
        {
            case "rect":
                var rect = obj.AddComponent<RectRenderer>();
                rect.Color = color;
                rect.SortingOrder = order++;
                break;
            case "button":
                var background = obj.AddComponent<RectRenderer>();
                background.Color = color;
                background.SortingOrder = order++;
                obj.AddComponent<Button>().TargetGraphic = background;
                break;
            case "text":
                var text = obj.AddComponent<TextRenderer>();
                text.Color = color;
                text.FontSize = node.FontSize;
                text.Wrap = node.Wrap;
                text.SortingOrder = order++;
                // A null or empty key skips the lookup and uses the literal text, or an empty
                // string if there is none.
                text.Text = node.TextKey is { Length: > 0 } key ? I18N.Text(key, node.Text ?? string.Empty) : node.Text ?? string.Empty;
                break;
            case "spinner":
                var spinner = obj.AddComponent<BusyIndicator>();
                spinner.DotColor = color;
                spinner.SortingOrder = order++;
                break;
        }

        // Children come after their parent has taken its number, so theirs are higher.
        foreach (var child in node.Children)
        {
            BuildNode(dialog, child, obj, ref order);
        }
    }
}
