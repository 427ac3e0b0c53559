using Lumotune.Engine.Core;
using Lumotune.Engine.Time;

namespace Lumotune.Game.WebCache;

/// <summary>
/// The cache's two clocks from one source: seconds since start (last use, collection timers) and the
/// wall clock in Unix seconds (expiry). Both advance with the source, so on the headless host the manual
/// clock moves expiry too and no test has to wait for real time.
/// </summary>
public sealed class CacheClock
{
    private readonly ITimeSource source;
    private readonly double sourceOrigin;
    private readonly DateTimeOffset wallOrigin;

    public CacheClock(ITimeSource source, DateTimeOffset wallOrigin)
    {
        this.source = source;
        sourceOrigin = source.Now;
        this.wallOrigin = wallOrigin;
    }

    /// <summary>The loop's real clock (latched once per frame), with the wall clock read now as its origin.</summary>
    public static CacheClock ForLoop(EngineLoop loop) => new(loop.RealClock, DateTimeOffset.UtcNow);

    /// <summary>Seconds since this clock was made.</summary>
    public double Seconds => source.Now - sourceOrigin;

    public DateTimeOffset UtcNow => wallOrigin.AddSeconds(Seconds);

    /// <summary>Whole Unix seconds now, held to the 32-bit range the cache index stores.</summary>
    public int UnixSeconds => Utils.ConvertDateTimeInt(UtcNow);
}
