using Lumotune.Engine.Hosting;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Tests.WebCache;

/// <summary>
/// A <see cref="WebCacher"/> on the headless host over a disk folder of its own. Expiry runs on the host's
/// manual clock: <see cref="Advance"/> moves it; <see cref="PumpUntil"/> runs frames without moving it while
/// real transfers finish on their threads.
/// </summary>
public sealed class CacheRig : IDisposable
{
    public static readonly DateTimeOffset WallOrigin = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    private readonly bool ownsFolder;

    public CacheRig(string? dataPath = null, CacherSettings? settings = null, DateTimeOffset? wallOrigin = null)
    {
        ownsFolder = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "lumotune-webcache-" + Guid.NewGuid().ToString("N"));
        Settings = settings ?? new CacherSettings { ShowDebugInfo = true };
        Host = new HeadlessHost();
        Host.Step(0f);
        Cacher = new WebCacher(Host.Loop, DataPath, Settings, new CacheClock(Host.Loop.RealClock, wallOrigin ?? WallOrigin), 48_000, Log.Add);
    }

    public HeadlessHost Host { get; }

    public WebCacher Cacher { get; }

    public CacherSettings Settings { get; }

    public string DataPath { get; }

    public List<string> Log { get; } = [];

    public string CacheDir => Cacher.DiskCacher.CacheDir;

    /// <summary>Moves the manual clock (and so expiry) by whole seconds in one frame.</summary>
    public void Advance(double seconds) => Host.Step((float)seconds);

    public void PumpUntil(Func<bool> condition, int timeoutSeconds = 30)
    {
        // The wall-clock limit only guards against a hang; no outcome depends on it.
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the cache did not reach the expected state in time");
            }

            Host.Step(0f);
            Thread.Yield();
        }
    }

    /// <summary>Loads <paramref name="request"/> and runs frames until its callback.</summary>
    public Outcome Load(Request request, bool memory = true, bool disk = true, int timeout = 10, bool obey = true)
    {
        Outcome? outcome = null;
        request.SetCallback((r, success, code, error) => outcome = new Outcome(r, success, code, error, r.SourceType));
        request.Load(memory, disk, timeout, obey);
        PumpUntil(() => outcome is not null);
        return outcome!;
    }

    public void Dispose()
    {
        Cacher.Dispose();
        Host.Dispose();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataPath, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }
}

public sealed record Outcome(Request Request, bool Success, long Code, string Error, ESourceType Source);
