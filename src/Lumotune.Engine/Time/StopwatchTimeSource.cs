using System.Diagnostics;

namespace Lumotune.Engine.Time;

/// <summary>Real monotonic time since construction, from the high-resolution timestamp.</summary>
public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly long origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;
}
