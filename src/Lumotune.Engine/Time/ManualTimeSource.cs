namespace Lumotune.Engine.Time;

/// <summary>
/// A source that only moves when told: the headless host and tests drive it. It counts whole ticks of
/// 100 ns, so stepping 1 ms a thousand times is exactly one second (summing 0.001 in floating point
/// drifts, and a clock read in whole milliseconds would then repeat or skip one).
/// </summary>
public sealed class ManualTimeSource : ITimeSource
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    /// <summary>Ticks of 100 ns since the start.</summary>
    public long Ticks { get; private set; }

    public double Now
    {
        get => Ticks / (double)TicksPerSecond;
        set => Ticks = ToTicks(value);
    }

    /// <summary>Moves on by <paramref name="seconds"/>, rounded to whole ticks; returns the exact step taken in seconds.</summary>
    public double Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        }

        var step = ToTicks(seconds);
        Ticks += step;
        return step / (double)TicksPerSecond;
    }

    /// <summary>
    /// Whole ticks nearest to <paramref name="seconds"/>. A float step such as 0.001f is 1.0000000475 ms;
    /// rounding to 100 ns makes it the millisecond that was meant.
    /// </summary>
    public static long ToTicks(double seconds) =>
        double.IsFinite(seconds) ? (long)Math.Round(seconds * TicksPerSecond, MidpointRounding.AwayFromZero) : 0;
}
