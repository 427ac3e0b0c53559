using Lumotune.Engine.Assets;

namespace Lumotune.Game.WebCache;

/// <summary>
/// A result as the requests and the memory cache hold it. Holders count themselves with <see cref="Ref"/>
/// and <see cref="UnRef"/>; an entry with holders, or a locked one, is never collected.
/// </summary>
public sealed class RequestData
{
    private readonly CacheClock clock;

    public RequestData(CacheClock clock, CacheInfo cacheInfo)
    {
        this.clock = clock;
        CacheInfo = cacheInfo;
        HitTime = (float)clock.Seconds;
    }

    public CacheInfo CacheInfo { get; set; }

    public string ETag { get; set; } = "";

    public string LastModified { get; set; } = "";

    /// <summary>Number of holders.</summary>
    public int Tick { get; private set; }

    public bool Used => Tick > 0;

    /// <summary>Body length in bytes.</summary>
    public long Size { get; private set; }

    /// <summary>Estimated memory taken, counted against the memory limit.</summary>
    public long MemorySize { get; set; }

    /// <summary>Last use, seconds on the cache clock.</summary>
    public float HitTime { get; private set; }

    public object? Data { get; private set; }

    public bool Locked
    {
        get => CacheInfo.Locked;
        set => CacheInfo.Locked = value;
    }

    public void Ref()
    {
        Tick++;
        HitTime = (float)clock.Seconds;
    }

    public void UnRef()
    {
        if (Tick > 0)
        {
            Tick--;
        }
    }

    public void Refresh() => HitTime = (float)clock.Seconds;

    public void SetData(object? data, long size)
    {
        Data = data;
        Size = size;
        MemorySize = size;
    }

    /// <summary>Releases the result object: a bundle is closed, any other disposable is disposed.</summary>
    public void Dispose()
    {
        switch (Data)
        {
            case BundleArchive bundle:
                bundle.Dispose();
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}
