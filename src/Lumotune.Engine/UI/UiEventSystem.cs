/*
 * Turns finger phases and wheel movement into calls on UI elements, and holds the keyboard focus.
 * For creates one system per loop and registers it for the early update phase. Update sends a new
 * finger through Raycast to Press, which records a capture; Drag and Release then follow that
 * capture rather than what lies under the finger. Raycast walks the scene trees with a Search
 * passed by reference, while IsModalAbove makes a similar walk for blockers only. Both rank
 * canvases by CanvasLayer.
 */
using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Scenes;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.UI;

/// <summary>
/// Routes the loop's fingers to UI elements before components update: a finger that goes down is
/// given to the top-most element under it (canvas order, then hierarchy order) and stays with it until
/// it lifts. A press that starts dragging is handed to the nearest enclosing element that scrolls.
/// </summary>
public sealed class UiEventSystem : IUpdatable
{
    /// <summary>Canvas units a finger must travel before a press becomes a drag.</summary>
    public const float DragThreshold = 12f;

    /// <summary>
    /// Lifts canvases that do not sort with the world above those that do: sorting order 5 becomes
    /// layer 200005 against 5. This holds while sorting orders differ by less than this offset.
    /// </summary>
    private const int OverlayOffset = 200_000;
    private readonly EngineLoop loop;
    /// <summary>
    /// Keyed by finger id. Entries are made in Press, rewritten in Drag, and removed in Release or
    /// at the end of Update.
    /// </summary>
    private readonly Dictionary<int, Capture> captures = [];
    /// <summary>
    /// Scratch list for Update, kept as a field to avoid a new list each time and emptied after
    /// use.
    /// </summary>
    private readonly List<int> ended = [];

    private UiEventSystem(EngineLoop loop) => this.loop = loop;

    /// <summary>The text field receiving the keyboard, if any.</summary>
    public TextField? Focused { get; private set; }

    /// <summary>
    /// UiElement.OnEnable calls this, so enabling an element is enough to have the system running.
    /// </summary>
    public static UiEventSystem For(EngineLoop loop) =>
        loop.Services.GetOrAdd(loop, static loop =>
        {
            var system = new UiEventSystem(loop);
            loop.AddUpdatable(system, UpdatePhase.Early);
            return system;
        });

    /// <summary>The element a finger at <paramref name="point"/> would go to, or null when it would reach the game.</summary>
    public UiElement? Raycast(Vector2 point)
    {
        // One Search serves all scenes, so its object count runs on from scene to scene. On equal
        // layers a later scene wins, and the persistent scene, visited last, beats the others.
        var search = new Search(point);
        var scenes = loop.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            VisitScene(scenes[i], ref search);
        }

        VisitScene(loop.Scenes.PersistentScene, ref search);
        return search.Best;
    }

    /// <summary>True when a finger at <paramref name="point"/> lands on UI (a widget or a modal blocker).</summary>
    public bool IsOverUi(Vector2 point) => Raycast(point) is not null;

    /// <summary>
    /// True when a modal blocker (a live <see cref="RaycastBlocker"/>) lies on a canvas drawn above the one
    /// <paramref name="obj"/> is on. Fingers already stop at such a blocker; a component that reads the keyboard
    /// asks this so the keys, too, belong to what is on top.
    /// </summary>
    public bool IsModalAbove(SceneObject obj)
    {
        var layer = LayerOf(obj);
        var top = int.MinValue;
        var scenes = loop.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++)
        {
            TopBlockerLayer(scenes[i], ref top);
        }

        TopBlockerLayer(loop.Scenes.PersistentScene, ref top);
        // Strictly greater, so a blocker on the object's own layer does not count. An object under
        // no live canvas has the lowest layer, so a blocker on any canvas is above it.
        return top > layer;
    }

    /// <summary>True when the finger with <paramref name="fingerId"/> is held by a UI element.</summary>
    public bool IsCaptured(int fingerId) => captures.ContainsKey(fingerId);

    public void Focus(TextField? field)
    {
        // Without this check, refocusing the same field would end its edit and raise Submitted.
        if (Focused == field)
        {
            return;
        }

        var previous = Focused;
        // Set before the callbacks, so a Submitted handler of the previous field already sees the
        // new one here. The old field is told first, then the new.
        Focused = field;
        previous?.OnFocusChanged(false);
        field?.OnFocusChanged(true);
    }

    public void Update(GameTime time)
    {
        // A field that is no longer live must not keep the keyboard.
        if (Focused is { IsLive: false })
        {
            Focus(null);
        }

        var fingers = loop.Input.Fingers;
        for (var i = 0; i < fingers.Length; i++)
        {
            var finger = fingers[i];
            switch (finger.Phase)
            {
                case FingerPhase.Began:
                    Press(finger);
                    break;
                case FingerPhase.Moved:
                case FingerPhase.Stationary:
                    Drag(finger);
                    break;
                case FingerPhase.Ended:
                    Release(finger);
                    break;
            }
        }

        var wheel = loop.Input.Wheel;
        if (wheel.Delta != 0f)
        {
            RouteWheel(wheel);
        }

        // Fingers that vanished without an Ended phase (the element went away) are dropped.
        foreach (var (id, capture) in captures)
        {
            if (!capture.Element.IsLive)
            {
                ended.Add(id);
            }
        }

        // Only the entry goes; no callback is made here. UiElement.OnDisable does its own
        // cancelling of a press.
        foreach (var id in ended)
        {
            captures.Remove(id);
        }

        ended.Clear();
    }

    private void Press(in Finger finger)
    {
        var element = Raycast(finger.Position);
        // Checked before interactability, so a press on empty space or on a disabled element also
        // ends text editing.
        if (Focused is not null && element != Focused)
        {
            Focus(null);
        }

        // A non-interactable element still stops the press: nothing below it is tried and no
        // capture is made, so the finger's later phases are ignored.
        if (element is null || !element.IsInteractableInHierarchy)
        {
            return;
        }

        captures[finger.Id] = new Capture(element, finger.Position, false);
        element.IsPressed = true;
        element.OnPointerDown(in finger);
    }

    private void Drag(in Finger finger)
    {
        if (!captures.TryGetValue(finger.Id, out var capture) || !capture.Element.IsLive)
        {
            return;
        }

        var delta = finger.Position - capture.LastPosition;
        // Measures the straight distance from where the finger went down, not the path travelled.
        // From (100, 100), a finger at (100, 112) is still a press, and at (100, 113) it is a
        // drag.
        if (!capture.Dragging && !capture.Element.HandlesDrag && Vector2.Distance(finger.Position, finger.StartPosition) > DragThreshold)
        {
            // Starts at the parent, as the pressed element has just been found not to handle
            // drags.
            var scroller = FindDragHandler(capture.Element.SceneObject.Parent);
            if (scroller is not null)
            {
                capture.Element.IsPressed = false;
                capture.Element.OnPointerCancel();
                scroller.IsPressed = true;
                // The scroller is pressed at the finger's starting point and then given the whole
                // movement since, so the distance used up by the threshold is not lost. As the
                // capture now names the scroller, the first element gets no OnPointerUp and thus
                // no click.
                scroller.OnPointerDown(finger with { Position = finger.StartPosition });
                capture = new Capture(scroller, finger.StartPosition, true);
                delta = finger.Position - finger.StartPosition;
            }
            else
            {
                // No scroller encloses the element, so it keeps the finger and can still be
                // tapped. The flag stops the search from being repeated on each move.
                capture = capture with { Dragging = true };
            }
        }

        // The capture is a value copy, so it has to be stored again, or the next delta would be
        // measured from an old position.
        captures[finger.Id] = capture with { LastPosition = finger.Position };
        capture.Element.OnPointerDrag(in finger, delta);
    }

    /// <summary>
    /// The capture and the pressed flag are cleared before the callback, so an element that
    /// disables itself in OnPointerUp is not cancelled as well. An element that became
    /// non-interactable during the press is told the finger lifted outside.
    /// </summary>
    private void Release(in Finger finger)
    {
        if (!captures.Remove(finger.Id, out var capture))
        {
            return;
        }

        var element = capture.Element;
        element.IsPressed = false;
        if (element.IsLive)
        {
            element.OnPointerUp(in finger, element.Contains(finger.Position) && element.IsInteractableInHierarchy);
        }
    }

    private void RouteWheel(WheelInput wheel)
    {
        // Climbs from the top-most element's object through its parents until an OnWheel returns
        // true. The base method returns false, so a button inside a list lets the list scroll.
        for (var o = Raycast(new Vector2(wheel.X, wheel.Y))?.SceneObject; o is not null; o = o.Parent)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is UiElement { IsLive: true } e && e.IsInteractableInHierarchy && e.OnWheel(wheel.Delta))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Searches upwards, so with nested scrollers the innermost one is found.
    /// </summary>
    private static UiElement? FindDragHandler(SceneObject? from)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            foreach (var c in o.ComponentList)
            {
                if (c is UiElement { IsLive: true, HandlesDrag: true } e)
                {
                    return e;
                }
            }
        }

        return null;
    }

    private static void VisitScene(Scene scene, ref Search search)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            // Each root starts outside any canvas and unclipped; Visit picks both up on the way
            // down.
            Visit(roots[i], ref search, inCanvas: false, layer: 0, hasClip: false, clip: default);
        }
    }

    /// <summary>
    /// Depth-first walk, parent before children. Canvas, layer and clip are passed by value, so
    /// they reach descendants but not siblings, while search is shared by reference. An inactive or
    /// destroyed object hides its whole subtree.
    /// </summary>
    private static void Visit(SceneObject obj, ref Search search, bool inCanvas, int layer, bool hasClip, RectF clip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.ComponentList;
        // A full pass of its own before elements are tested, so a canvas or clip applies to
        // elements on the same object whatever the component order.
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { IsLive: true } canvas:
                    inCanvas = true;
                    // A nested canvas replaces the outer layer, it does not add to it, so its
                    // content can rank below its parent's.
                    layer = CanvasLayer(canvas);
                    break;
                case OpacityGroup { IsLive: true, BlocksRaycasts: false }:
                    // Leaves out the object's own elements along with its descendants.
                    return;
                case ClipRect { IsLive: true }:
                    var area = obj.Transform.Rect;
                    // Nested clips narrow each other: 0 to 100 inside which lies 80 to 180 leaves
                    // 80 to 100.
                    clip = hasClip ? Intersect(clip, area) : area;
                    hasClip = true;
                    break;
            }
        }

        if (inCanvas)
        {
            // Numbers objects in visiting order, so children rank over their parent and later
            // siblings over earlier ones.
            var order = search.NextIndex++;
            for (var i = 0; i < components.Count; i++)
            {
                // The layer decides first, then the order: layer 200001 with order 1 beats layer
                // 200000 with order 3. The >= lets the later of two elements on one object win.
                if (components[i] is UiElement { IsLive: true, RaycastTarget: true } element
                    && (!hasClip || clip.Contains(search.Point.X, search.Point.Y))
                    && element.Contains(search.Point)
                    && (search.Best is null || layer > search.BestLayer || (layer == search.BestLayer && order >= search.BestOrder)))
                {
                    search.Best = element;
                    search.BestLayer = layer;
                    search.BestOrder = order;
                }
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], ref search, inCanvas, layer, hasClip, clip);
        }
    }

    /// <summary>The raycast layer of the nearest canvas at or above <paramref name="obj"/>; the lowest when none.</summary>
    private static int LayerOf(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { IsLive: true } canvas)
            {
                return CanvasLayer(canvas);
            }
        }

        return int.MinValue;
    }

    private static int CanvasLayer(Canvas canvas) => canvas.SortingOrder + (canvas.SortWithWorld ? 0 : OverlayOffset);

    private static void TopBlockerLayer(Scene scene, ref int top)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            TopBlockerLayer(roots[i], int.MinValue, ref top);
        }
    }

    /// <summary>
    /// Raises top to the highest layer holding a live blocker. The layer stays int.MinValue until a
    /// canvas is met, and since that is never greater than top, blockers outside a canvas are
    /// ignored.
    /// </summary>
    private static void TopBlockerLayer(SceneObject obj, int layer, ref int top)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }

        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { IsLive: true } canvas:
                    layer = CanvasLayer(canvas);
                    break;
                case OpacityGroup { IsLive: true, BlocksRaycasts: false }:
                    return;
            }
        }

        // Skips only this object's blocker check. The children are still visited, as a nested
        // canvas may lie on a higher layer.
        if (layer > top)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is RaycastBlocker { IsLive: true, RaycastTarget: true })
                {
                    top = layer;
                    break;
                }
            }
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            TopBlockerLayer(children[i], layer, ref top);
        }
    }

    /// <summary>
    /// Rectangles that do not meet give zero size, not a negative one: 0 to 10 and 20 to 30 yield x
    /// 20 and width max(0, 10 - 20) = 0.
    /// </summary>
    private static RectF Intersect(RectF a, RectF b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    private readonly record struct Capture(UiElement Element, Vector2 LastPosition, bool Dragging);

    /// <summary>
    /// A mutable struct that must travel by ref; a copy would lose the best match and the running
    /// index.
    /// </summary>
    private struct Search(Vector2 point)
    {
        public readonly Vector2 Point = point;
        public UiElement? Best;
        public int BestLayer;
        public int BestOrder;
        public int NextIndex;
    }
}
