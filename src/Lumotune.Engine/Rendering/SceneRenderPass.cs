using System.Numerics;
using System.Runtime.CompilerServices;
using Lumotune.Engine.Core;
using Lumotune.Engine.Scenes;

namespace Lumotune.Engine.Rendering;

/// <summary>
/// Places every live renderer of the live scenes on the canvas (through the main camera for world
/// objects), sorts them and lets them emit into the frame's draw list. The objects that can draw, and
/// their ancestors, are kept as a flat list in draw order that is rebuilt only when a scene's shape
/// changes (<see cref="Scenes.SceneManager.ShapeVersion"/>); each frame walks that list front to back, reading activity,
/// enabled flags and transforms fresh. All buffers are kept between frames, so a steady frame
/// allocates nothing.
/// </summary>
/// <summary>
/// Places every live renderer of the live scenes on the canvas (through the main camera for world
/// objects), sorts them and lets them emit into the frame's draw list. The objects that can draw, and
/// their ancestors, are kept as a flat list in draw order that is rebuilt only when a scene's shape
/// changes (<see cref="Scenes.SceneManager.ShapeVersion"/>). Each frame walks that list front to back, reading activity and
/// enabled flags fresh; an object is placed again only when its transform, its parent's placement or
/// its own modifiers changed, and an engine sprite is worked out again only when that or the sprite
/// itself changed; the draw order is sorted again only when it may have changed. All buffers are kept
/// between frames, so a steady frame allocates nothing.
/// </summary>
internal sealed class SceneRenderPass
{
    private const int OverlayOffset = 200_000;
    private const int LayerLimit = 199_999;
    private const int OrderLimit = 1023;
    private const int NoClip = -1;
    private const int MaxBuckets = 64;

    private readonly EngineLoop loop;
    private readonly int[] digitCounts = new int[3 << 11];
    private readonly int[] bucketHighs = new int[MaxBuckets];
    private readonly int[] bucketStarts = new int[MaxBuckets];
    private readonly byte[] bucketRank = new byte[MaxBuckets];
    private long[] keys = new long[1024];
    private long[] scratch = new long[1024];
    private long[] signatures = new long[1024];
    private byte[] bucketOf = new byte[1024];
    private int[] order = new int[1024];
    private Entry[] entries = new Entry[1024];
    private int count;
    private int sortedCount = -1;
    private bool orderChanged;
    private int bucketCount;
    private bool overflowed;
    private Node[] nodes = new Node[256];
    private Placement[] placements = new Placement[256];
    private bool[] moved = new bool[256];
    private int nodeCount;
    private Component[] parts = new Component[256];
    private PartKind[] partKinds = new PartKind[256];
    private PartState[] partStates = new PartState[256];
    private RenderPlace[] renderPlaces = new RenderPlace[256];
    private SpriteDraw[] sprites = new SpriteDraw[256];
    private RectF[] clips = new RectF[256];
    private int partCount;

    // The previous build's lists, kept through a rebuild so what did not change keeps its placement.
    private Node[] oldNodes = new Node[256];
    private Placement[] oldPlacements = new Placement[256];
    private Component[] oldParts = new Component[256];
    private PartState[] oldPartStates = new PartState[256];
    private RenderPlace[] oldRenderPlaces = new RenderPlace[256];
    private SpriteDraw[] oldSprites = new SpriteDraw[256];
    private int[] partMoves = new int[256];
    private int oldNodeCount;
    private int oldPartCount;
    private long builtVersion = -1;
    private long pass = 1;
    private Vector2 cameraPosition;
    private float pixelsPerUnit;
    private bool cameraMoved;
    private IRenderBackend backend = null!;

    public SceneRenderPass(EngineLoop loop) => this.loop = loop;

    private enum PartKind : byte
    {
        Canvas,
        OpacityGroup,
        ClipRect,
        Renderer,
    }

    private enum EntryKind : byte
    {
        /// <summary>The renderer emits its own commands.</summary>
        Emit,

        /// <summary>An engine sprite, worked out while placing it.</summary>
        Sprite,

        /// <summary>An engine sprite with nothing to draw.</summary>
        Nothing,
    }

    public void Build(DrawList list)
    {
        list.Clear();
        backend = loop.Host.Renderer;
        var camera = loop.MainCamera;
        var position = camera?.Position ?? Vector2.Zero;
        var ppu = camera?.PixelsPerUnit ?? (Canvas.DesignHeight / 10f);
        cameraMoved = !Same(position.X, cameraPosition.X) || !Same(position.Y, cameraPosition.Y) || !Same(ppu, pixelsPerUnit);
        cameraPosition = position;
        pixelsPerUnit = ppu;
        list.Background = camera?.Background ?? Color.Black;
        pass++;
        count = 0;
        orderChanged = false;

        var version = loop.Scenes.ShapeVersion;
        if (version != builtVersion)
        {
            Collect();
            builtVersion = version;
        }

        Place();
        if (orderChanged || count != sortedCount)
        {
            Sort();
            sortedCount = count;
        }

        Emit(list);
    }

    private void Emit(DrawList list)
    {
        var clipped = false;
        var currentClip = default(RectF);
        var order = this.order;
        for (var i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[order[i]];
            var hasClip = e.Clip != NoClip;
            if (hasClip != clipped || (hasClip && !SameRect(clips[e.Clip], currentClip)))
            {
                if (clipped)
                {
                    list.PopClip();
                }

                if (hasClip)
                {
                    currentClip = clips[e.Clip];
                    list.PushClip(currentClip);
                }

                clipped = hasClip;
            }

            switch (e.Kind)
            {
                case EntryKind.Sprite:
                    ref readonly var sprite = ref sprites[e.Part];
                    list.Sprite(sprite.Texture, sprite.Source, sprite.Dest, sprite.Tint, sprite.Rotation, sprite.Pivot);
                    break;
                case EntryKind.Emit:
                    var renderer = Unsafe.As<Renderer>(parts[e.Part]);
                    ref readonly var at = ref renderPlaces[e.Part];
                    var context = new RenderContext(at.Position, at.Scale, at.Rotation, at.Opacity, at.InCanvas, backend);
                    try
                    {
                        renderer.Emit(list, in context);
                    }
                    catch (Exception ex)
                    {
                        loop.LogError(renderer, "Emit", ex);
                    }

                    break;
            }
        }

        if (clipped)
        {
            list.PopClip();
        }
    }

    /// <summary>
    /// Rebuilds the flat list: every object that draws or shapes drawing, with its ancestors, depth
    /// first. An object still under the same parent keeps its placement and its renderers keep theirs,
    /// so a change of shape redoes only what it touched.
    /// </summary>
    private void Collect()
    {
        (oldNodes, nodes) = (nodes, oldNodes);
        (oldPlacements, placements) = (placements, oldPlacements);
        (oldParts, parts) = (parts, oldParts);
        (oldPartStates, partStates) = (partStates, oldPartStates);
        (oldRenderPlaces, renderPlaces) = (renderPlaces, oldRenderPlaces);
        (oldSprites, sprites) = (sprites, oldSprites);
        oldNodeCount = nodeCount;
        oldPartCount = partCount;
        if (partMoves.Length < oldPartCount)
        {
            partMoves = new int[oldParts.Length];
        }

        partMoves.AsSpan(0, oldPartCount).Fill(NoClip);
        nodeCount = 0;
        partCount = 0;
        sortedCount = -1;
        var scenes = loop.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            CollectScene(scenes[i]);
        }

        CollectScene(loop.Scenes.PersistentScene);

        // Kept placements point at their clips by part index: move them to the clips' new places.
        for (var i = 0; i < nodeCount; i++)
        {
            ref var node = ref nodes[i];
            if (node.SeenPass != 0 && node.Clip != NoClip)
            {
                var clip = partMoves[node.Clip];
                if (clip == NoClip)
                {
                    node.SeenPass = 0;
                }

                node.Clip = clip;
                placements[i].Clip = clip;
            }
        }

        // The old lists hold nothing alive, and the new ones nothing past their ends.
        Array.Clear(oldNodes, 0, oldNodeCount);
        Array.Clear(oldParts, 0, oldPartCount);
        Array.Clear(oldSprites, 0, oldPartCount);
        if (nodeCount < oldNodeCount)
        {
            Array.Clear(nodes, nodeCount, Math.Min(oldNodeCount, nodes.Length) - nodeCount);
        }

        if (partCount < oldPartCount)
        {
            var end = Math.Min(oldPartCount, parts.Length);
            Array.Clear(parts, partCount, end - partCount);
            Array.Clear(sprites, partCount, end - partCount);
        }
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.RootList;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectObject(roots[i], -1, null);
        }
    }

    private void CollectObject(SceneObject obj, int parent, SceneObject? parentObject)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        var index = nodeCount;
        if (index == nodes.Length)
        {
            Grow(ref nodes, index * 2);
            Grow(ref placements, index * 2);
        }

        Grow(ref moved, nodes.Length);

        nodeCount++;
        var firstPart = partCount;
        var components = obj.ComponentList;
        var modifiers = 0;

        // Modifiers first, then renderers, each in component order: a renderer is placed with all of
        // its object's modifiers applied, wherever it stands among them.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c:
                    AddPart(c, PartKind.Canvas);
                    modifiers++;
                    break;
                case OpacityGroup g:
                    AddPart(g, PartKind.OpacityGroup);
                    modifiers++;
                    break;
                case ClipRect r:
                    AddPart(r, PartKind.ClipRect);
                    modifiers++;
                    break;
            }
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer renderer)
            {
                AddPart(renderer, PartKind.Renderer);
            }
        }

        var renderers = partCount - firstPart - modifiers;

        // Where the object stood in the previous build, if it stands under the same parent still and
        // lost no modifier (an object with modifiers is placed afresh every frame anyway).
        var was = obj.RenderSlot;
        var kept = was >= 0 && was < oldNodeCount && ReferenceEquals(oldNodes[was].Object, obj)
            && (oldNodes[was].Parent < 0 ? parentObject is null : ReferenceEquals(oldNodes[oldNodes[was].Parent].Object, parentObject))
            && (oldNodes[was].ModifierCount == 0 || modifiers > 0);
        if (kept)
        {
            placements[index] = oldPlacements[was];
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectObject(children[i], index, obj);
        }

        if (partCount == firstPart && nodeCount == index + 1)
        {
            // Nothing below draws or shapes drawing: leave the object out.
            nodeCount = index;
            nodes[index] = default;
            obj.RenderSlot = -1;
            return;
        }

        obj.RenderSlot = index;
        ref var node = ref nodes[index];
        node = new Node
        {
            Object = obj,
            Transform = obj.Transform,
            Parent = parent,
            End = nodeCount,
            FirstPart = firstPart,
            ModifierCount = modifiers,
            RendererCount = renderers,
        };
        if (kept)
        {
            ref readonly var before = ref oldNodes[was];
            node.SeenVersion = before.SeenVersion;
            node.SeenPass = before.SeenPass;
            node.Hidden = before.Hidden;
            node.Clip = before.Clip;
            node.InCanvas = before.InCanvas;
        }
    }

    private void AddPart(Component component, PartKind kind)
    {
        if (partCount == parts.Length)
        {
            var size = partCount * 2;
            Grow(ref parts, size);
            Grow(ref partStates, size);
            Grow(ref renderPlaces, size);
            Grow(ref sprites, size);
        }

        Grow(ref partKinds, parts.Length);
        Grow(ref clips, parts.Length);

        var p = partCount++;
        parts[p] = component;
        partKinds[p] = kind;
        var was = component.RenderSlot;
        component.RenderSlot = p;
        if (was >= 0 && was < oldPartCount && ReferenceEquals(oldParts[was], component))
        {
            partMoves[was] = p;
            partStates[p] = oldPartStates[was];
            renderPlaces[p] = oldRenderPlaces[was];
            sprites[p] = oldSprites[was];
        }
        else
        {
            partStates[p] = default;
            renderPlaces[p] = default;
            sprites[p] = default;
        }
    }

    /// <summary>Walks the flat list front to back: a parent's placement is ready before its children's.</summary>
    private void Place()
    {
        var nodes = this.nodes;
        var placements = this.placements;
        var moved = this.moved;
        var n = Math.Min(nodeCount, Math.Min(nodes.Length, Math.Min(placements.Length, moved.Length)));
        var previousPass = pass - 1;
        var root = new Placement { Matrix = Affine.Identity, Scale = Vector2.One, Opacity = 1f, Clip = NoClip };
        var i = 0;
        while (i < n)
        {
            ref var node = ref nodes[i];
            var obj = node.Object;
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                i = node.End;
                continue;
            }

            var t = node.Transform;
            var version = t.Version;
            var parentIndex = node.Parent;
            var seen = node.SeenPass == previousPass;
            var dirty = !seen || version != node.SeenVersion || node.ModifierCount > 0 || (parentIndex >= 0 && moved[parentIndex]);
            node.SeenPass = pass;
            node.SeenVersion = version;
            ref var place = ref placements[i];
            if (dirty)
            {
                var before = place;
                ref readonly var parent = ref parentIndex >= 0 ? ref placements[parentIndex] : ref root;
                var localScale = t.LocalScale;
                var localRotation = t.LocalRotation;
                place.Matrix = Affine.Multiply(Affine.Compose(t.LocalPosition, localScale, localRotation), in parent.Matrix);
                place.Scale = parent.Scale * new Vector2(localScale.X, localScale.Y);
                place.Rotation = parent.Rotation + localRotation;
                place.Opacity = parent.Opacity;
                place.Clip = parent.Clip;
                place.InCanvas = parent.InCanvas;
                place.Layer = parent.Layer;
                if (node.ModifierCount > 0)
                {
                    ApplyModifiers(in node, ref place);
                }

                moved[i] = !seen || !Same(in before, in place);
                node.Hidden = place.Opacity <= 0f;
                node.Clip = place.Clip;
                node.InCanvas = place.InCanvas;
            }
            else
            {
                moved[i] = false;
            }

            if (node.Hidden)
            {
                i = node.End;
                continue;
            }

            if (node.RendererCount > 0)
            {
                AddRenderers(in node, in place, dirty);
            }

            i++;
        }
    }

    private void ApplyModifiers(in Node node, ref Placement place)
    {
        var end = node.FirstPart + node.ModifierCount;
        for (var p = node.FirstPart; p < end; p++)
        {
            var part = parts[p];
            if (!part.IsLive)
            {
                continue;
            }

            switch (partKinds[p])
            {
                case PartKind.Canvas:
                    var canvas = Unsafe.As<Canvas>(part);
                    place.InCanvas = true;
                    place.Matrix = Affine.Identity;
                    place.Scale = Vector2.One;
                    place.Rotation = 0f;
                    place.Layer = Math.Clamp(canvas.SortingOrder, -LayerLimit + 1, LayerLimit - 1) + (canvas.SortWithWorld ? 0 : OverlayOffset);
                    break;
                case PartKind.OpacityGroup:
                    place.Opacity *= Unsafe.As<OpacityGroup>(part).Alpha;
                    break;
                case PartKind.ClipRect:
                    // Each clip has its own slot, so what was placed under it in an earlier frame still
                    // points at this frame's area.
                    var t = node.Transform;
                    var area = BoxOf(t.Size, t.Pivot, in place.Matrix, place.Scale, place.InCanvas);
                    clips[p] = place.Clip != NoClip ? Intersect(clips[place.Clip], area) : area;
                    place.Clip = p;
                    break;
            }
        }
    }

    private void AddRenderers(in Node node, in Placement place, bool placed)
    {
        var stale = placed || (cameraMoved && !node.InCanvas);
        var previousPass = pass - 1;
        var end = node.FirstPart + node.ModifierCount + node.RendererCount;
        for (var p = node.FirstPart + node.ModifierCount; p < end; p++)
        {
            var renderer = Unsafe.As<Renderer>(parts[p]);
            if (!renderer.IsLive)
            {
                continue;
            }

            ref var state = ref partStates[p];
            var version = renderer.DrawVersion;
            if (stale || version != state.SeenVersion || state.SeenPass != previousPass)
            {
                Prepare(renderer, p, in place, ref state);
                state.SeenVersion = version;
            }

            state.SeenPass = pass;
            if (count == entries.Length)
            {
                var size = count * 2;
                Array.Resize(ref entries, size);
                Array.Resize(ref signatures, size);
                Array.Resize(ref keys, size);
                Array.Resize(ref bucketOf, size);
                Array.Resize(ref order, size);
            }

            entries[count] = new Entry { Part = p, Clip = node.Clip, Kind = state.Kind };

            // The draw order is sorted again only when some entry's part or layer and order differ
            // from the last sorted frame's at the same place.
            var signature = ((long)state.High << 32) | (uint)p;
            if (signatures[count] != signature)
            {
                signatures[count] = signature;
                orderChanged = true;
            }

            count++;
        }
    }

    /// <summary>Works out where a renderer draws, its sort key, and for an engine sprite its command.</summary>
    private void Prepare(Renderer renderer, int part, in Placement place, ref PartState state)
    {
        var origin = new Vector2(place.Matrix.X, place.Matrix.Y);
        ref var at = ref renderPlaces[part];
        if (place.InCanvas)
        {
            at.Position = origin;
            at.Scale = place.Scale;
            at.Rotation = place.Rotation;
        }
        else
        {
            at.Position = Camera2D.View.WorldToCanvas(cameraPosition, pixelsPerUnit, origin);
            at.Scale = place.Scale * pixelsPerUnit;
            at.Rotation = -place.Rotation;
        }

        at.Opacity = place.Opacity;
        at.InCanvas = place.InCanvas;
        var sortingOrder = renderer.SortingOrder;
        var layer = place.InCanvas ? place.Layer : Math.Clamp(sortingOrder, -LayerLimit, LayerLimit);
        var order = place.InCanvas ? sortingOrder : 0;
        var primary = (layer + (1 << 19)) & 0xFFFFF;
        var secondary = (Math.Clamp(order, -OrderLimit, OrderLimit) + 1024) & 0x7FF;
        state.High = (primary << 11) | secondary;
        state.Kind = EntryKind.Emit;
        if (renderer.GetType() == typeof(SpriteRenderer))
        {
            // The engine's own sprites are worked out here, while their object is at hand, and kept
            // until they or their placement change.
            var context = new RenderContext(at.Position, at.Scale, at.Rotation, at.Opacity, at.InCanvas, backend);
            state.Kind = Unsafe.As<SpriteRenderer>(renderer).TryPlace(in context, out sprites[part]) ? EntryKind.Sprite : EntryKind.Nothing;
        }
    }

    /// <summary>
    /// The bucket of a layer and order: a frame has only a few distinct ones, so the entries are sorted
    /// by counting them into buckets (in visit order, which keeps the sort stable). Past
    /// <see cref="MaxBuckets"/> distinct ones, the keys are sorted instead.
    /// </summary>
    private int BucketOf(int high, ref int lastHigh, ref int lastBucket)
    {
        if (high == lastHigh)
        {
            return lastBucket;
        }

        lastHigh = high;
        for (var b = 0; b < bucketCount; b++)
        {
            if (bucketHighs[b] == high)
            {
                lastBucket = b;
                return b;
            }
        }

        if (bucketCount == MaxBuckets)
        {
            overflowed = true;
            lastBucket = 0;
            return 0;
        }

        bucketHighs[bucketCount] = high;
        lastBucket = bucketCount;
        return bucketCount++;
    }

    /// <summary>Fills <see cref="order"/> with the entries' indices in draw order.</summary>
    private void Sort()
    {
        var n = count;
        bucketCount = 0;
        overflowed = false;
        var lastHigh = -1;
        var lastBucket = 0;
        var of = bucketOf.AsSpan(0, n);
        var signed = signatures.AsSpan(0, n);
        for (var i = 0; i < signed.Length; i++)
        {
            of[i] = (byte)BucketOf((int)(signed[i] >> 32), ref lastHigh, ref lastBucket);
        }

        if (overflowed)
        {
            // Too many distinct layers and orders to count: sort keys whose low 32 bits are the
            // entry's index, so the entries themselves never move.
            for (var i = 0; i < n; i++)
            {
                keys[i] = (signed[i] & ~0xFFFFFFFFL) | (uint)i;
            }

            SortKeys(n);
            for (var i = 0; i < n; i++)
            {
                order[i] = (int)(keys[i] & 0xFFFFFFFFL);
            }

            return;
        }

        // Rank the few buckets by their layer and order, then place each entry after those before it.
        var buckets = bucketCount;
        var starts = bucketStarts.AsSpan(0, buckets);
        starts.Clear();
        foreach (var b in of)
        {
            starts[b]++;
        }

        for (var b = 0; b < buckets; b++)
        {
            var rank = 0;
            for (var other = 0; other < buckets; other++)
            {
                if (bucketHighs[other] < bucketHighs[b])
                {
                    rank++;
                }
            }

            bucketRank[rank] = (byte)b;
        }

        var start = 0;
        for (var r = 0; r < buckets; r++)
        {
            var b = bucketRank[r];
            var size = starts[b];
            starts[b] = start;
            start += size;
        }

        var sorted = order.AsSpan(0, n);
        for (var i = 0; i < of.Length; i++)
        {
            sorted[starts[of[i]]++] = i;
        }
    }

    private RectF BoxOf(Vector2 size, Vector2 pivot, in Affine matrix, Vector2 scale, bool inCanvas)
    {
        var origin = new Vector2(matrix.X, matrix.Y);
        var context = inCanvas
            ? new RenderContext(origin, scale, 0, 1, true, backend)
            : new RenderContext(Camera2D.View.WorldToCanvas(cameraPosition, pixelsPerUnit, origin), scale * pixelsPerUnit, 0, 1, false, backend);
        return context.PlaceBox(size, pivot, out _);
    }

    /// <summary>
    /// Orders the keys. Their low 32 bits are the visit order, already ascending, so a stable sort on
    /// the high bits alone (layer and order) gives the full order: a radix sort on 11-bit digits whose
    /// counts are all taken in one read, and which skips the digits every key shares (usually the
    /// order, and most of the layer).
    /// </summary>
    private void SortKeys(int n)
    {
        if (n < 64)
        {
            Array.Sort(keys, 0, n);
            return;
        }

        if (scratch.Length < n)
        {
            scratch = new long[keys.Length];
        }

        var counts = digitCounts.AsSpan();
        counts.Clear();
        var source = keys.AsSpan(0, n);
        foreach (var key in source)
        {
            var high = (int)((ulong)key >> 32);
            counts[high & 0x7FF]++;
            counts[(1 << 11) + ((high >> 11) & 0x7FF)]++;
            counts[(2 << 11) + ((high >> 22) & 0x3FF)]++;
        }

        var target = scratch.AsSpan(0, n);
        var inScratch = false;
        for (var digit = 0; digit < 3; digit++)
        {
            var shift = 32 + (digit * 11);
            var digitCount = counts.Slice(digit << 11, 1 << 11);
            if (digitCount[(int)((source[0] >> shift) & 0x7FF)] == n)
            {
                continue;
            }

            var total = 0;
            for (var d = 0; d < digitCount.Length; d++)
            {
                var c = digitCount[d];
                digitCount[d] = total;
                total += c;
            }

            foreach (var key in source)
            {
                target[digitCount[(int)((key >> shift) & 0x7FF)]++] = key;
            }

            var swap = source;
            source = target;
            target = swap;
            inScratch = !inScratch;
        }

        if (inScratch)
        {
            source.CopyTo(keys);
        }
    }

    /// <summary>Grows an array to at least <paramref name="size"/>, never shrinking it: the kept and current lists trade places.</summary>
    private static void Grow<T>(ref T[] array, int size)
    {
        if (array.Length < size)
        {
            Array.Resize(ref array, size);
        }
    }

    private static bool SameRect(in RectF a, in RectF b) =>
        a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Width.Equals(b.Width) && a.Height.Equals(b.Height);

    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0, r - x), MathF.Max(0, bottom - y));
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool Same(in Placement a, in Placement b) =>
        Same(a.Matrix.M11, b.Matrix.M11) && Same(a.Matrix.M12, b.Matrix.M12) && Same(a.Matrix.M21, b.Matrix.M21)
        && Same(a.Matrix.M22, b.Matrix.M22) && Same(a.Matrix.X, b.Matrix.X) && Same(a.Matrix.Y, b.Matrix.Y)
        && Same(a.Scale.X, b.Scale.X) && Same(a.Scale.Y, b.Scale.Y) && Same(a.Rotation, b.Rotation)
        && Same(a.Opacity, b.Opacity) && a.Clip == b.Clip && a.Layer == b.Layer && a.InCanvas == b.InCanvas;

    /// <summary>An object of the flat list and the range of its draw parts.</summary>
    private struct Node
    {
        public SceneObject Object;
        public Transform Transform;
        public int Parent;

        /// <summary>The index after the object's last descendant: where a hidden object's walk resumes.</summary>
        public int End;
        public int FirstPart;
        public int ModifierCount;
        public int RendererCount;

        /// <summary>The transform's version when the object was last placed.</summary>
        public int SeenVersion;

        /// <summary>The pass that last walked the object; an object not walked in the previous pass is placed afresh.</summary>
        public long SeenPass;

        /// <summary>Faded out entirely when last placed: neither it nor anything below draws.</summary>
        public bool Hidden;

        /// <summary>The placement's clip and space, which every frame's entries take.</summary>
        public int Clip;
        public bool InCanvas;
    }

    /// <summary>An object's placement, which its children build on; kept while nothing it depends on changes.</summary>
    private struct Placement
    {
        public Affine Matrix;
        public Vector2 Scale;
        public float Rotation;
        public float Opacity;

        /// <summary>The part index of the innermost clip, whose area this frame is in <see cref="clips"/>.</summary>
        public int Clip;
        public int Layer;
        public bool InCanvas;
    }

    /// <summary>What the walk checks of a renderer every frame: whether its placement still holds, its sort key and kind.</summary>
    private struct PartState
    {
        public long SeenPass;
        public int SeenVersion;
        public int High;
        public EntryKind Kind;
    }

    /// <summary>Where a renderer draws, kept while it and its object's placement are unchanged.</summary>
    private struct RenderPlace
    {
        public Vector2 Position;
        public Vector2 Scale;
        public float Rotation;
        public float Opacity;
        public bool InCanvas;
    }

    private struct Entry
    {
        public int Part;
        public int Clip;
        public EntryKind Kind;
    }

    /// <summary>
    /// A 2D affine matrix (row vectors), multiplied in plain arithmetic with exactly the results of
    /// <see cref="Matrix3x2"/>'s product, which the JIT did not inline here.
    /// </summary>
    private struct Affine
    {
        public float M11;
        public float M12;
        public float M21;
        public float M22;
        public float X;
        public float Y;

        public static Affine Identity => new() { M11 = 1f, M22 = 1f };

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Affine Compose(Vector3 position, Vector3 scale, float rotationDegrees)
        {
            if (rotationDegrees == 0f)
            {
                return new Affine { M11 = scale.X, M22 = scale.Y, X = position.X, Y = position.Y };
            }

            var m = Transform.Compose(position, scale, rotationDegrees);
            return new Affine { M11 = m.M11, M12 = m.M12, M21 = m.M21, M22 = m.M22, X = m.M31, Y = m.M32 };
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Affine Multiply(in Affine a, in Affine b) => new()
        {
            M11 = (a.M11 * b.M11) + (a.M12 * b.M21),
            M12 = (a.M11 * b.M12) + (a.M12 * b.M22),
            M21 = (a.M21 * b.M11) + (a.M22 * b.M21),
            M22 = (a.M21 * b.M12) + (a.M22 * b.M22),
            X = (a.X * b.M11) + (a.Y * b.M21) + b.X,
            Y = (a.X * b.M12) + (a.Y * b.M22) + b.Y,
        };
    }
}
