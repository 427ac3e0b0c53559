using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;

namespace Lumotune.Engine.UI;

/// <summary>
/// A canvas object that takes fingers inside its <see cref="Transform.Rect"/>. Of all elements under
/// a finger the top-most (drawn last) gets it and keeps it until the finger lifts.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>False: fingers pass through to what is below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>False: the element still takes (and so blocks) fingers but ignores them.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while a finger that went down on it is still down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the element acts on fingers now: interactable and not inside a non-interactable group.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!Interactable)
            {
                return false;
            }

            for (var o = SceneObject; o is not null; o = o.Parent)
            {
                if (o.GetComponent<Rendering.OpacityGroup>() is { IsLive: true, Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True when the element handles drags itself; a press on another element that starts dragging is handed to it.</summary>
    protected internal virtual bool HandlesDrag => false;

    protected internal virtual void OnPointerDown(in Finger finger)
    {
    }

    /// <summary>The finger that went down on this element moved (or stood still) this update.</summary>
    protected internal virtual void OnPointerDrag(in Finger finger, Vector2 delta)
    {
    }

    /// <summary>The finger lifted; <paramref name="inside"/> when it lifted over the element.</summary>
    protected internal virtual void OnPointerUp(in Finger finger, bool inside)
    {
    }

    /// <summary>The wheel rolled over the element (or a descendant that did not take it); true when handled.</summary>
    protected internal virtual bool OnWheel(float notches) => false;

    /// <summary>The press was taken over by an element that scrolls; no click follows.</summary>
    protected internal virtual void OnPointerCancel()
    {
    }

    protected internal override void OnEnable() => UiEventSystem.For(SceneObject.Loop!);

    protected internal override void OnDisable()
    {
        if (IsPressed)
        {
            IsPressed = false;
            OnPointerCancel();
        }
    }

    public bool Contains(Vector2 canvasPoint) => Transform.Rect.Contains(canvasPoint.X, canvasPoint.Y);
}

/// <summary>Swallows fingers over its rectangle: the full-screen backdrop of a modal dialog.</summary>
public sealed class RaycastBlocker : UiElement
{
}
