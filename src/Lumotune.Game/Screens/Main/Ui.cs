/*
 * Creates the main room's scene objects in layers: Node makes a placed and sized child, Image and
 * Text each add a renderer to such a node, and Button adds a clickable component to an Image. The
 * builders hand back the component they added, so callers reach the object through it. SetFitted
 * works on a text that already exists and needs its box size to be set first, because it measures
 * against that width.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.UI;

namespace Lumotune.Game.Screens.Main;

/// <summary>Small builders for the main room's objects: positions are the centre relative to the parent's centre, in canvas units.</summary>
internal static class Ui
{
    public static SceneObject Node(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(centre, 0);
        obj.Transform.Size = size;
        return obj;
    }

    public static SpriteRenderer Image(SceneObject parent, string name, Texture? texture, Vector2 centre, Vector2 size, int order)
    {
        var image = Node(parent, name, centre, size).AddComponent<SpriteRenderer>();
        image.Texture = texture;
        image.SortingOrder = order;
        return image;
    }

    public static TextRenderer Text(SceneObject parent, string name, Vector2 centre, Vector2 size, float fontSize, Color color, int order,
        FontHandle? font = null, HorizontalAlignment alignment = HorizontalAlignment.Center, bool wrap = false)
    {
        var text = Node(parent, name, centre, size).AddComponent<TextRenderer>();
        text.FontSize = fontSize;
        text.Color = color;
        text.SortingOrder = order;
        text.HorizontalAlignment = alignment;
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.Wrap = wrap;
        // Without a font the renderer keeps its own setting; SetFitted then measures with the
        // default font.
        if (font is not null)
        {
            text.Font = font;
        }

        return text;
    }

    /// <summary>A button drawn as <paramref name="texture"/>; clicks closer than <paramref name="guard"/> seconds are ignored.</summary>
    public static Button Button(SceneObject parent, string name, Texture? texture, Vector2 centre, Vector2 size, int order, double guard = 1.0)
    {
        var image = Image(parent, name, texture, centre, size, order);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.GuardSeconds = guard;
        return button;
    }

    /// <summary>Text that fits its box: the size shrinks (down to 60 %) until one line fits, longer text is cut with an ellipsis.</summary>
    public static void SetFitted(TextRenderer text, string value, float baseSize, IRenderBackend? backend)
    {
        // Starts from the base size on each call, so a shrink made for an earlier, longer value
        // does not carry over.
        text.FontSize = baseSize;
        text.Text = value;
        if (backend is null || string.IsNullOrEmpty(value))
        {
            return;
        }

        var width = text.Transform.Size.X;
        var font = text.Font ?? TextRenderer.DefaultFont;
        if (font is null || width <= 0)
        {
            return;
        }

        var size = baseSize;
        // Steps of 2 can end just under the 60 % mark: from 36 the limit is 21.6, so 22 still
        // shrinks and 20 is the smallest size tried.
        while (size > baseSize * 0.6f && backend.MeasureText(font, value, size).Width > width)
        {
            size -= 2;
        }

        text.FontSize = size;
        if (backend.MeasureText(font, value, size).Width <= width)
        {
            return;
        }

        var cut = value;
        // Drops one character at a time, measuring with the ellipsis included, and keeps at least
        // one character however narrow the box is.
        while (cut.Length > 1 && backend.MeasureText(font, cut + "…", size).Width > width)
        {
            cut = cut[..^1];
        }

        text.Text = cut.TrimEnd() + "…";
    }
}
