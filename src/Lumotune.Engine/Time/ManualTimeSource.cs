namespace Lumotune.Engine.Time;

/// <summary>A source that only moves when told: the headless host and tests drive it.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    public double Now { get; set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Time only moves forward.");
        }

        Now += seconds;
    }
}
