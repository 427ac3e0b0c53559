using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.UI;

/// <summary>
/// A tap target. A click is a finger that went down and lifted over the button. The click is
/// guarded: after a click counts, further clicks within <see cref="GuardSeconds"/> (real time, so a
/// paused game does not extend it) are ignored, so a double tap cannot run an action twice.
/// </summary>
public sealed class Button : UiElement
{
    private double lastAccepted = double.NegativeInfinity;

    /// <summary>Window after an accepted click in which clicks are ignored; 0 accepts every click.</summary>
    public double GuardSeconds { get; set; } = 1.0;

    /// <summary>Tint applied to <see cref="TargetGraphic"/> while pressed; null leaves it alone.</summary>
    public Color? PressedColor { get; set; } = new Color(200, 200, 200);

    /// <summary>The renderer tinted while pressed (the button's background, usually).</summary>
    public Renderer? TargetGraphic { get; set; }

    public event Action? Clicked;

    /// <summary>Number of clicks that were ignored by the guard.</summary>
    public int IgnoredClicks { get; private set; }

    private Color normalColor;

    /// <summary>Clicks the button as a finger would (through the guard); true when it counted.</summary>
    public bool Click()
    {
        if (!IsLive || !IsInteractableInHierarchy)
        {
            return false;
        }

        var now = Time.UnscaledTime;
        if (now - lastAccepted < GuardSeconds)
        {
            IgnoredClicks++;
            return false;
        }

        lastAccepted = now;
        try
        {
            Clicked?.Invoke();
        }
        catch (Exception e)
        {
            Loop?.LogError(e);
        }

        return true;
    }

    protected internal override void OnCreated() => TargetGraphic ??= GetComponent<Renderer>();

    protected internal override void OnPointerDown(in Finger finger)
    {
        if (TargetGraphic is not null && PressedColor is { } pressed)
        {
            normalColor = TargetGraphic.Color;
            TargetGraphic.Color = pressed;
        }
    }

    protected internal override void OnPointerUp(in Finger finger, bool inside)
    {
        RestoreColor();
        if (inside)
        {
            Click();
        }
    }

    protected internal override void OnPointerCancel() => RestoreColor();

    private void RestoreColor()
    {
        if (TargetGraphic is not null && PressedColor is not null)
        {
            TargetGraphic.Color = normalColor;
        }
    }
}
