using System.Numerics;

namespace Lumotune.Engine.Input;

public enum FingerPhase : byte
{
    /// <summary>Went down this update.</summary>
    Began,

    /// <summary>Down, and moved since the previous update.</summary>
    Moved,

    /// <summary>Down, at the same place as in the previous update.</summary>
    Stationary,

    /// <summary>Lifted this update; reported once, at its last position.</summary>
    Ended,
}

/// <summary>A finger (mouse button, touch point or bound key) in design-canvas units.</summary>
public readonly record struct Finger(int Id, Vector2 Position, FingerPhase Phase, Vector2 StartPosition)
{
    public bool IsDown => Phase != FingerPhase.Ended;

    /// <summary>
    /// When the finger reached its phase, in seconds of the host's clock (<see cref="Core.EngineLoop.RealClock"/>):
    /// for a key that went down or up, the moment the event reached the process where the backend stamps
    /// key events as they arrive; otherwise the update's own time. Never later than the update.
    /// </summary>
    public double Time { get; init; }
}
