using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Scenes;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Walks the live scenes once per draw, places every live renderer on the canvas (through the main
/// camera for world objects), sorts them and lets them emit into the frame's draw list. All buffers
/// are kept between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class SceneRenderPass
{
    private const int OverlayOffset = 200_000;
    private const int LayerLimit = 199_999;
    private const int OrderLimit = 1023;

    private readonly EngineLoop loop;
    private long[] keys = new long[1024];
    private long[] scratch = new long[1024];
    private readonly int[] digitCounts = new int[256];
    private Entry[] entries = new Entry[1024];
    private int count;
    private Vector2 cameraPosition;
    private float pixelsPerUnit;
    private IRenderBackend backend = null!;

    public SceneRenderPass(EngineLoop loop) => this.loop = loop;

    public void Build(DrawList list)
    {
        list.Clear();
        backend = loop.Host.Renderer;
        var camera = loop.MainCamera;
        cameraPosition = camera?.Position ?? Vector2.Zero;
        pixelsPerUnit = camera?.PixelsPerUnit ?? (Canvas.DesignHeight / 10f);
        list.Background = camera?.Background ?? Color.Black;
        count = 0;

        var scenes = loop.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            VisitScene(scenes[i]);
        }

        VisitScene(loop.Scenes.PersistentScene);

        // The keys' low 32 bits are the entry's index, so sorting the keys alone orders the entries
        // without moving the large entry structs around.
        SortKeys(keys, ref scratch, count);
        var clipped = false;
        var currentClip = default(RectF);
        for (var i = 0; i < count; i++)
        {
            ref var e = ref entries[(int)(keys[i] & 0xFFFFFFFFL)];
            if (e.HasClip != clipped || (e.HasClip && e.Clip != currentClip))
            {
                if (clipped)
                {
                    list.PopClip();
                }

                if (e.HasClip)
                {
                    list.PushClip(e.Clip);
                }

                clipped = e.HasClip;
                currentClip = e.Clip;
            }

            try
            {
                e.Renderer.Emit(list, in e.Context);
            }
            catch (Exception ex)
            {
                loop.LogError(e.Renderer, "Emit", ex);
            }

            e.Renderer = null!;
        }

        if (clipped)
        {
            list.PopClip();
        }
    }

    private void VisitScene(Scene scene)
    {
        var roots = scene.RootObjects;
        var state = new VisitState(Matrix3x2.Identity, Vector2.One, 0f, 1f, default, false, false, 0);
        for (var i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], in state);
        }
    }

    private void Visit(SceneObject obj, in VisitState parent)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var t = obj.Transform;
        var local = t.LocalPosition;
        var localScale = t.LocalScale;
        var matrix = Transform.Compose(local, localScale, t.LocalRotation) * parent.Matrix;
        var scale = parent.Scale * new Vector2(localScale.X, localScale.Y);
        var rotation = parent.Rotation + t.LocalRotation;
        var opacity = parent.Opacity;
        var clip = parent.Clip;
        var hasClip = parent.HasClip;
        var inCanvas = parent.InCanvas;
        var layer = parent.Layer;
        var components = obj.ComponentList;
        var hasRenderer = false;

        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { IsLive: true } canvas:
                    inCanvas = true;
                    matrix = Matrix3x2.Identity;
                    scale = Vector2.One;
                    rotation = 0f;
                    layer = Math.Clamp(canvas.SortingOrder, -LayerLimit + 1, LayerLimit - 1) + (canvas.SortWithWorld ? 0 : OverlayOffset);
                    break;
                case OpacityGroup { IsLive: true } group:
                    opacity *= group.Alpha;
                    break;
                case ClipRect { IsLive: true }:
                    var area = BoxOf(t.Size, t.Pivot, matrix, scale, inCanvas);
                    clip = hasClip ? Intersect(clip, area) : area;
                    hasClip = true;
                    break;
                case Renderer { IsLive: true }:
                    hasRenderer = true;
                    break;
            }
        }

        if (opacity <= 0f)
        {
            return;
        }

        if (hasRenderer)
        {
            var origin = new Vector2(matrix.M31, matrix.M32);
            var context = inCanvas
                ? new RenderContext(origin, scale, rotation, opacity, true, backend)
                : new RenderContext(Camera2D.View.WorldToCanvas(cameraPosition, pixelsPerUnit, origin), scale * pixelsPerUnit, -rotation, opacity, false, backend);
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Renderer { IsLive: true } renderer)
                {
                    Add(renderer, in context, inCanvas ? layer : Math.Clamp(renderer.SortingOrder, -LayerLimit, LayerLimit), inCanvas ? renderer.SortingOrder : 0, clip, hasClip);
                }
            }
        }

        var state = new VisitState(matrix, scale, rotation, opacity, clip, hasClip, inCanvas, layer);
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], in state);
        }
    }

    private RectF BoxOf(Vector2 size, Vector2 pivot, in Matrix3x2 matrix, Vector2 scale, bool inCanvas)
    {
        var origin = new Vector2(matrix.M31, matrix.M32);
        var context = inCanvas
            ? new RenderContext(origin, scale, 0, 1, true, backend)
            : new RenderContext(Camera2D.View.WorldToCanvas(cameraPosition, pixelsPerUnit, origin), scale * pixelsPerUnit, 0, 1, false, backend);
        return context.PlaceBox(size, pivot, out _);
    }

    /// <summary>
    /// Orders the keys. Their low 32 bits are the visit order, already ascending, so a stable sort on
    /// the high bits alone (layer and order) gives the full order: a byte-wise radix sort, which skips
    /// the bytes every key shares (usually most of the layer).
    /// </summary>
    private void SortKeys(long[] data, ref long[] spare, int n)
    {
        if (n < 64)
        {
            Array.Sort(data, 0, n);
            return;
        }

        if (spare.Length < n)
        {
            spare = new long[data.Length];
        }

        var source = data;
        var target = spare;
        for (var shift = 32; shift < 64; shift += 8)
        {
            Array.Clear(digitCounts);
            for (var i = 0; i < n; i++)
            {
                digitCounts[(int)((source[i] >> shift) & 0xFF)]++;
            }

            if (digitCounts[(int)((source[0] >> shift) & 0xFF)] == n)
            {
                continue;
            }

            var total = 0;
            for (var d = 0; d < digitCounts.Length; d++)
            {
                var c = digitCounts[d];
                digitCounts[d] = total;
                total += c;
            }

            for (var i = 0; i < n; i++)
            {
                var key = source[i];
                target[digitCounts[(int)((key >> shift) & 0xFF)]++] = key;
            }

            (source, target) = (target, source);
        }

        if (!ReferenceEquals(source, data))
        {
            Array.Copy(source, data, n);
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }

    private void Add(Renderer renderer, in RenderContext context, int layer, int order, RectF clip, bool hasClip)
    {
        if (count == keys.Length)
        {
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref entries, count * 2);
        }

        var primary = (long)(layer + (1 << 19)) & 0xFFFFF;
        var secondary = (long)(Math.Clamp(order, -OrderLimit, OrderLimit) + 1024) & 0x7FF;
        // The low bits are the entry's index (the visit order), which also keeps the sort stable.
        keys[count] = (primary << 43) | (secondary << 32) | (uint)count;
        entries[count] = new Entry { Renderer = renderer, Context = context, Clip = clip, HasClip = hasClip };
        count++;
    }

    private readonly record struct VisitState(Matrix3x2 Matrix, Vector2 Scale, float Rotation, float Opacity, RectF Clip, bool HasClip, bool InCanvas, int Layer);

    private struct Entry
    {
        public Renderer Renderer;
        public RenderContext Context;
        public RectF Clip;
        public bool HasClip;
    }
}
