using System.Numerics;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tweening;

/// <summary>
/// Animates a value read and written through delegates, from wherever it stands when the tween begins
/// (so a tween started later picks up what earlier ones left) to <see cref="End"/>.
/// </summary>
public abstract class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private T start = default!;

    protected ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        End = end;
        Duration = Math.Max(0f, duration);
    }

    public T End { get; }

    protected sealed override void Begin() => start = getter();

    protected sealed override void Apply(float eased) => setter(Interpolate(start, End, eased));

    /// <summary>The value at <paramref name="eased"/> between <paramref name="from"/> (0) and <paramref name="to"/> (1).</summary>
    protected abstract T Interpolate(T from, T to, float eased);
}

/// <summary>Animates a float read and written through delegates.</summary>
public sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
    : ValueTween<float>(getter, setter, end, duration)
{
    protected override float Interpolate(float from, float to, float eased) => from + ((to - from) * eased);
}

/// <summary>Animates a vector read and written through delegates.</summary>
public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : ValueTween<Vector3>(getter, setter, end, duration)
{
    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float eased) => from + ((to - from) * eased);
}

/// <summary>Animates a colour channel by channel.</summary>
public sealed class ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration)
    : ValueTween<Color>(getter, setter, end, duration)
{
    protected override Color Interpolate(Color from, Color to, float eased)
    {
        var v = Vector4.Lerp(ToVector(from), ToVector(to), eased);
        return new Color(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W));
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f), 0, 255);
}

/// <summary>Waits, then calls an action (a delayed call, or a callback placed in a sequence).</summary>
public sealed class CallbackTween : Tween
{
    private readonly Action? action;

    public CallbackTween(Action? action, float duration)
    {
        this.action = action;
        Duration = Math.Max(0f, duration);
        SetEase(Ease.Linear);
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float eased)
    {
        if (eased >= 1f)
        {
            action?.Invoke();
        }
    }
}
