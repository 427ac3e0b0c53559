namespace Lumotune.Engine.Time;

/// <summary>A monotonic source of seconds. The bottom rung of the clock ladder.</summary>
public interface ITimeSource
{
    double Now { get; }
}
