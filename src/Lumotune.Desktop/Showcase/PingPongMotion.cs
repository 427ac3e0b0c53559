/*
 * Slides its object's local position between two points, recomputed each update from the summed
 * frame time.
 */
using System.Numerics;
using Lumotune.Engine.Core;

namespace Lumotune.Desktop.Showcase;

/// <summary>Moves its object between two points and back with an ease-in-out curve.</summary>
internal sealed class PingPongMotion : Component
{
    private float elapsed;

    public Vector3 From { get; set; }

    public Vector3 To { get; set; }

    public float Duration { get; set; } = 1f;

    protected override void Update()
    {
        elapsed += Time.DeltaTime;
        // One cycle is two Durations: with Duration 2, elapsed 5 gives 0.5 going out, elapsed 7
        // gives 1.5, mirrored to 0.5.
        var cycle = elapsed / Duration % 2f;
        var t = cycle <= 1f ? cycle : 2f - cycle;
        var eased = t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
        Transform.LocalPosition = Vector3.Lerp(From, To, eased);
    }
}
