using System.Numerics;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.Tweening;

/// <summary>Animates a float read and written through delegates.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> getter;
    private readonly Action<float> setter;
    private float start;

    public FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        End = end;
        Duration = Math.Max(0f, duration);
    }

    public float End { get; }

    protected override void Begin() => start = getter();

    protected override void Apply(float eased) => setter(start + ((End - start) * eased));
}

/// <summary>Animates a vector read and written through delegates.</summary>
public sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private Vector3 start;

    public Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        End = end;
        Duration = Math.Max(0f, duration);
    }

    public Vector3 End { get; }

    protected override void Begin() => start = getter();

    protected override void Apply(float eased) => setter(start + ((End - start) * eased));
}

/// <summary>Animates a colour channel by channel.</summary>
public sealed class ColorTween : Tween
{
    private readonly Func<Color> getter;
    private readonly Action<Color> setter;
    private Vector4 start;

    public ColorTween(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        this.getter = getter;
        this.setter = setter;
        End = end;
        Duration = Math.Max(0f, duration);
    }

    public Color End { get; }

    protected override void Begin()
    {
        var c = getter();
        start = new Vector4(c.R, c.G, c.B, c.A);
    }

    protected override void Apply(float eased)
    {
        var v = Vector4.Lerp(start, new Vector4(End.R, End.G, End.B, End.A), eased);
        setter(new Color(ToByte(v.X), ToByte(v.Y), ToByte(v.Z), ToByte(v.W)));
    }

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
