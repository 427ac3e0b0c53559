using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.Foundation.Dialogs;

/// <summary>
/// A ring of dots in the object's box whose brightness runs round once every
/// <see cref="RevolutionSeconds"/> of real time, so it keeps turning while the game is paused.
/// </summary>
public sealed class BusyIndicator : Component
{
    public const int DOT_COUNT = 8;

    private readonly RectRenderer[] dots = new RectRenderer[DOT_COUNT];

    public Color DotColor { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    public float RevolutionSeconds { get; set; } = 0.9f;

    /// <summary>The index of the brightest dot now.</summary>
    public int LeadDot { get; private set; }

    public IReadOnlyList<RectRenderer> Dots => dots;

    protected override void OnCreated()
    {
        var size = Transform.Size;
        var radius = MathF.Min(size.X, size.Y) * 0.38f;
        var dotSize = MathF.Max(4f, MathF.Min(size.X, size.Y) * 0.16f);
        for (var i = 0; i < DOT_COUNT; i++)
        {
            var angle = i * MathF.Tau / DOT_COUNT;
            var dot = new SceneObject("Dot" + i, SceneObject);
            dot.Transform.LocalPosition = new Vector3(MathF.Sin(angle) * radius, -MathF.Cos(angle) * radius, 0);
            dot.Transform.Size = new Vector2(dotSize, dotSize);
            dots[i] = dot.AddComponent<RectRenderer>();
            dots[i].SortingOrder = SortingOrder;
        }

        Paint(0);
    }

    protected override void Update() => Paint(Time.UnscaledTime);

    private void Paint(double seconds)
    {
        var turn = seconds / Math.Max(0.05, RevolutionSeconds);
        var phase = (float)((turn - Math.Floor(turn)) * DOT_COUNT);
        LeadDot = (int)phase % DOT_COUNT;
        for (var i = 0; i < DOT_COUNT; i++)
        {
            // Dots trail the lead one, fading over the ring.
            var behind = (phase - i + DOT_COUNT) % DOT_COUNT;
            dots[i].Color = DotColor;
            dots[i].Opacity = 0.2f + (0.8f * (1f - (behind / DOT_COUNT)));
            dots[i].SortingOrder = SortingOrder;
        }
    }
}
