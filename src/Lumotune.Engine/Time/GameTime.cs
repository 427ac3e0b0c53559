namespace Lumotune.Engine.Time;

/// <summary>
/// Frame time as the game reads it. All values change only between frames, so they are the same
/// however often they are read within one.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Seconds of scaled game time since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, ignoring <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of game time (0 pauses scaled time); applied from the next frame on.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            }

            timeScale = value;
        }
    }

    /// <summary>Longest step a single frame may take, so a stall does not make the game jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled game seconds since the loop started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds summed over the frames since the loop started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Host real time since the loop started, latched at the frame's start.</summary>
    public double RealtimeSinceStartup { get; private set; }

    /// <summary>Number of frames (updates) run so far; 1 during the first.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt, double realtime)
    {
        var unscaled = float.IsFinite(dt) ? Math.Clamp(dt, 0f, MaximumDeltaTime) : 0f;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaled;
        RealtimeSinceStartup = realtime;
        FrameCount++;
    }
}
