namespace Lumotune.Game.GameRoom;

/// <summary>
/// A main-thread timer that ticks every period a fixed number of times. It is advanced with unscaled
/// frame time by its owner, so the engine's time scale never stretches a count-in.
/// </summary>
public sealed class TickTimer
{
    private double period;
    private double elapsed;
    private int ticksLeft;
    private int ticksDone;
    private Action<int>? onTick;

    public bool IsRunning => ticksLeft > 0;

    /// <summary>Starts ticking; the first tick comes one period from now. Replaces a running schedule.</summary>
    public void Start(double periodSeconds, int count, Action<int> tick)
    {
        period = periodSeconds;
        elapsed = 0;
        ticksLeft = count;
        ticksDone = 0;
        onTick = tick;
    }

    public void Stop()
    {
        ticksLeft = 0;
        onTick = null;
    }

    public void Advance(double unscaledDeltaSeconds)
    {
        if (ticksLeft <= 0)
        {
            return;
        }

        elapsed += unscaledDeltaSeconds;

        // A small tolerance keeps a tick from slipping a frame through floating-point sums of frame times.
        while (ticksLeft > 0 && elapsed + 1e-9 >= period)
        {
            elapsed -= period;
            ticksLeft--;
            ticksDone++;
            var tick = onTick;
            tick?.Invoke(ticksDone);
        }
    }
}
