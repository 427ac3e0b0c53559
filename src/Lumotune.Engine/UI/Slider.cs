using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;

namespace Lumotune.Engine.UI;

/// <summary>
/// A horizontal value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by touching or
/// dragging along its rectangle; <see cref="Fill"/> is sized to the value from the left edge.
/// </summary>
public sealed class Slider : UiElement
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => value;
        set
        {
            var clamped = Clamp(value);
            if (clamped.Equals(this.value))
            {
                return;
            }

            SetValueWithoutNotify(clamped);
            try
            {
                ValueChanged?.Invoke(clamped);
            }
            catch (Exception e)
            {
                Loop?.LogError(e);
            }
        }
    }

    /// <summary>0..1 position of the value in its range.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        set => Value = MinValue + ((MaxValue - MinValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>A child whose width follows the value (its pivot should be on its left edge).</summary>
    public Transform? Fill { get; set; }

    /// <summary>A child moved along the slider to the value.</summary>
    public Transform? Handle { get; set; }

    public event Action<float>? ValueChanged;

    protected internal override bool HandlesDrag => true;

    public void SetValueWithoutNotify(float newValue)
    {
        value = Clamp(newValue);
        UpdateVisuals();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnPointerDown(in Finger finger) => SetFromPoint(finger.Position);

    protected internal override void OnPointerDrag(in Finger finger, Vector2 delta) => SetFromPoint(finger.Position);

    private void SetFromPoint(Vector2 point)
    {
        var rect = Transform.Rect;
        if (rect.Width > 0)
        {
            NormalizedValue = (point.X - rect.X) / rect.Width;
        }
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v))
        {
            v = MinValue;
        }

        v = Math.Clamp(v, MinValue, Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void UpdateVisuals()
    {
        var width = Transform.Size.X;
        var left = -Transform.Pivot.X * width;
        var n = NormalizedValue;
        if (Fill is not null)
        {
            Fill.Size = Fill.Size with { X = width * n };
            Fill.LocalPosition = Fill.LocalPosition with { X = left };
        }

        if (Handle is not null)
        {
            Handle.LocalPosition = Handle.LocalPosition with { X = left + (width * n) };
        }
    }
}
