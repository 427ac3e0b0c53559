/*
 * Keeps an on/off value and the visibility of its checkmark in step: a tap flips IsOn, which
 * stores the value through SetIsOnWithoutNotify and then raises ValueChanged.
 */
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;

namespace Lumotune.Engine.UI;

/// <summary>An on/off switch flipped by a tap; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : UiElement
{
    private bool isOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            // Stored before the event, so handlers already read the new state.
            SetIsOnWithoutNotify(value);
            try
            {
                ValueChanged?.Invoke(value);
            }
            catch (Exception e)
            {
                Loop?.LogError(e);
            }
        }
    }

    /// <summary>Shown while on, hidden while off.</summary>
    public SceneObject? Checkmark { get; set; }

    public event Action<bool>? ValueChanged;

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Checkmark?.SetActive(value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Assigning Checkmark does not show or hide it, so enabling brings it in line with the
        // current value.
        Checkmark?.SetActive(isOn);
    }

    protected internal override void OnPointerUp(in Finger finger, bool inside)
    {
        if (inside)
        {
            IsOn = !IsOn;
        }
    }
}
