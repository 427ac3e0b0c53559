/*
 * Builds small scenes in a headless host, steps the loop and inspects the draw commands in the
 * renderer's last frame. The tests cover placement through the camera and on canvases, the order
 * of commands, and text wrapping. Changes to a scene show up only after Step, so a test steps
 * again before it reads a new frame. Positions are in canvas units with y downwards and the
 * default view centred on (540, 960), while world y points up.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tests.Rendering;

public sealed class DrawListTests
{
    private static readonly Texture Pixel = new(4, 4, new byte[64]);

    [Fact]
    public void World_sprites_are_placed_through_the_camera()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("Stage");
        var camera = scene.CreateObject("Main Camera").AddComponent<Camera2D>();
        camera.Position = new Vector2(1, 0);
        var role = scene.CreateObject("role");
        role.Transform.LocalPosition = new Vector3(2, 1, 0);
        // Four pixels at 2 per unit make 2 world units. Pivot y runs downwards, so (0.5, 1) is the
        // bottom centre.
        var sprite = new Sprite(Pixel, new RectF(0, 0, 4, 4), new Vector2(0.5f, 1f), pixelsPerUnit: 2f);
        role.AddComponent<SpriteRenderer>().Sprite = sprite;

        host.Step();

        // 1920 / (2 x 5) = 192 canvas units per world unit; the sprite is 2 x 2 world units, anchored bottom centre.
        var c = Assert.Single(host.Renderer.LastFrame.ToArray());
        Assert.Equal(DrawKind.Sprite, c.Kind);
        // The object is one unit right of the camera and one above, so its anchor lies at (732,
        // 768). Taking off the pivot (192, 384) gives a top left corner of (540, 384).
        Assert.Equal(new RectF(540 + 192 - 192, 960 - 192 - 384, 384, 384), c.Dest);
        Assert.Equal(new Vector2(192, 384), c.Pivot);

        camera.OrthographicSize = 10f;
        host.Step();
        // Doubling the orthographic size halves the scale to 96 canvas units per world unit, so
        // the sprite's 2 units become 192.
        Assert.Equal(192f, host.Renderer.LastFrame[0].Dest.Width);
    }

    [Fact]
    public void Commands_are_sorted_by_layer_then_order_then_hierarchy_and_canvases_draw_over_the_world()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("S");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Rect derives the width from the number of children, so the canvas rectangles are 10, 11,
        // 12 and, for "greyed" below, 13 wide. The assertion identifies them by that.
        Rect(canvas, "ui-first", 0);
        Rect(canvas, "ui-second", 0);
        Rect(canvas, "ui-raised", 5);
        var back = scene.CreateObject("back");
        back.Transform.Size = Vector2.One;
        back.AddComponent<RectRenderer>().SortingOrder = -10;
        var front = scene.CreateObject("front");
        front.Transform.Size = Vector2.One;
        front.AddComponent<RectRenderer>().SortingOrder = 10;
        var greyed = Rect(canvas, "greyed", 0);
        var group = greyed.SceneObject.AddComponent<OpacityGroup>();
        group.Alpha = 0.5f;
        greyed.Color = new Color(255, 255, 255, 200);

        host.Step();

        var tints = host.Renderer.LastFrame.ToArray().Select(c => (c.Dest.Width, c.Tint.A)).ToArray();
        // The two world rectangles come first at 192, even though one has order 10. "greyed" (13)
        // precedes "ui-raised" (12) because order outranks hierarchy, and its alpha is 200 x 0.5 =
        // 100.
        Assert.Equal([(192f, (byte)255), (192f, 255), (10f, 255), (11f, 255), (13f, 100), (12f, 255)], tints);
    }

    [Fact]
    public void Many_renderers_in_world_and_canvas_layers_come_out_by_layer_then_order_then_hierarchy()
    {
        // Enough renderers for the bulk sort, with orders on both sides of zero and canvases of two
        // layers; every rectangle has its own width, which tells it apart in the frame.
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("S");
        var random = new Random(5);
        var world = new List<(int Layer, int Order, float Width)>();
        var canvases = new List<(int Layer, int Order, float Width)>();
        for (var i = 0; i < 200; i++)
        {
            var obj = scene.CreateObject($"world{i}");
            obj.Transform.Size = new Vector2(0.01f * (i + 1), 1);
            var renderer = obj.AddComponent<RectRenderer>();
            renderer.SortingOrder = random.Next(-1000, 1000);
            // For world entries the Layer field holds the sorting order, and the width is scaled
            // by 192 canvas units per world unit.
            world.Add((renderer.SortingOrder, 0, 0.01f * (i + 1) * 192));
        }

        // The higher layer is created first, so creation order alone would give the wrong result.
        foreach (var layer in new[] { 3, -2 })
        {
            var canvas = scene.CreateObject($"Canvas{layer}");
            canvas.AddComponent<Canvas>().SortingOrder = layer;
            for (var i = 0; i < 150; i++)
            {
                // The upper bound is exclusive, so orders run from -3 to 3. With 150 rectangles
                // there are many ties, which must fall back to hierarchy order.
                var rect = Rect(canvas, $"ui{i}", random.Next(-3, 4));
                // Replaces the width set by Rect. The count is read before the entry is added, so
                // this size and the expected width below agree.
                rect.SceneObject.Transform.Size = new Vector2(1000 + canvases.Count, 1);
                canvases.Add((layer, rect.SortingOrder, 1000 + canvases.Count));
            }
        }

        host.Step();

        // OrderBy is stable: equal keys keep the hierarchy's order.
        var expected = world.OrderBy(e => e.Layer)
            .Concat(canvases.OrderBy(e => e.Layer).ThenBy(e => e.Order))
            .Select(e => e.Width)
            .ToArray();
        var drawn = host.Renderer.LastFrame.ToArray().Select(c => c.Dest.Width).ToArray();
        Assert.Equal(expected.Length, drawn.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // The tolerance absorbs float rounding and is far below the smallest gap between
            // widths, which is 1.
            Assert.Equal(expected[i], drawn[i], 0.01f);
        }
    }

    [Fact]
    public void A_canvas_under_a_moved_manager_object_still_starts_at_the_canvas_origin_and_stacks_by_order()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("S");
        var manager = scene.CreateObject("DialogManager");
        manager.Transform.LocalPosition = new Vector3(3, 4, 0);
        // If this offset and scale reached the canvases, the panels would come out a hundredth of
        // their size and away from the centre.
        manager.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1);
        SceneObject Dialog(int order, float width)
        {
            var dialog = new SceneObject($"dialog{order}", manager);
            dialog.AddComponent<Canvas>().SortingOrder = order;
            var panel = new SceneObject("panel", dialog);
            panel.Transform.LocalPosition = new Vector3(540, 960, 0);
            panel.Transform.Size = new Vector2(width, 100);
            panel.AddComponent<RectRenderer>();
            return panel;
        }

        // The dialog with the higher order is made first, so the frame shows 200 before 300 only
        // if order beats hierarchy.
        var second = Dialog(101, 300);
        Dialog(100, 200);
        host.Step();

        var frame = host.Renderer.LastFrame.ToArray();
        Assert.Equal([200f, 300f], frame.Select(c => c.Dest.Width));
        // A 300 x 100 panel centred on (540, 960) starts at (540 - 150, 960 - 50).
        Assert.Equal(new RectF(390, 910, 300, 100), second.Transform.Rect);
    }

    [Fact]
    public void Text_wraps_inside_its_box_and_aligns_each_line()
    {
        using var host = new HeadlessHost();
        var scene = host.Loop.Scenes.CreateScene("S");
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("label", canvas);
        obj.Transform.LocalPosition = new Vector3(540, 960, 0);
        obj.Transform.Size = new Vector2(200, 200);
        var text = obj.AddComponent<TextRenderer>();
        text.Font = new FontHandle("test", []);
        text.FontSize = 20;
        text.LineSpacing = 1f;
        text.Wrap = true;
        text.HorizontalAlignment = HorizontalAlignment.Right;
        text.VerticalAlignment = VerticalAlignment.Top;
        text.Text = "one two three four five six\n日本語のテキストです";

        host.Step();

        // Headless measure: 10 units per Latin character, 20 per CJK one; the box holds 200.
        Assert.Equal(["one two three four", "five six", "日本語のテキストです"], text.Lines);
        var lines = host.Renderer.LastFrame.ToArray();
        Assert.Equal(3, lines.Length);
        // The box spans x 440 to 640 and y 860 to 1060. Right alignment subtracts the line's width
        // from 640, and lines step down by 20.
        Assert.Equal(new Vector2(640 - 180, 860), new Vector2(lines[0].Dest.X, lines[0].Dest.Y));
        Assert.Equal(new Vector2(640 - 80, 880), new Vector2(lines[1].Dest.X, lines[1].Dest.Y));
        Assert.Equal(900f, lines[2].Dest.Y);

        text.Text = "本当に長い日本語の文章は文字の間で折り返されます";
        host.Step();
        // The text has 24 characters and no spaces; at ten to a line that makes three lines.
        Assert.Equal(3, text.Lines.Count);
        Assert.All(text.Lines, l => Assert.True(l.Length <= 10));
    }

    private static RectRenderer Rect(SceneObject parent, string name, int order)
    {
        var obj = new SceneObject(name, parent);
        // The new object is already among the parent's children, so the first one gets width 10,
        // the second 11.
        obj.Transform.Size = new Vector2(10 + parent.Children.Count - 1, 1);
        var r = obj.AddComponent<RectRenderer>();
        r.SortingOrder = order;
        return r;
    }
}
