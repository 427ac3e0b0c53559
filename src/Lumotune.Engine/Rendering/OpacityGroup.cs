using Lumotune.Engine.Core;

namespace Lumotune.Engine.Rendering;

/// <summary>Fades a whole subtree, and can make it ignore fingers, like a dialog that fades in.</summary>
public sealed class OpacityGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, UI elements in the subtree do not take fingers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, the subtree is invisible to the UI raycast (fingers go to what is below).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
