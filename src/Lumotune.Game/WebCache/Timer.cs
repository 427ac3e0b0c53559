namespace Lumotune.Game.WebCache;

/// <summary>Seconds since the last start, on the cache's clock.</summary>
public sealed class Timer
{
    private readonly CacheClock clock;
    private double startTime;

    public Timer(CacheClock clock)
    {
        this.clock = clock;
        startTime = clock.Seconds;
    }

    public double Elapsed => clock.Seconds - startTime;

    public void Start() => startTime = clock.Seconds;
}
