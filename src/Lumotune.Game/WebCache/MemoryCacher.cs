using System.Globalization;

namespace Lumotune.Game.WebCache;

/// <summary>
/// Decoded results kept for reuse within the run. Collection drops expired idle entries, then, over the
/// limit, the least recently used half; entries with holders or locks are never dropped.
/// </summary>
public sealed class MemoryCacher
{
    private readonly Dictionary<string, RequestData> cacheDatas = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, RequestData>> scratch = [];
    private readonly CacherSettings settings;
    private readonly CacheClock clock;
    private readonly Action<string> log;
    private readonly Timer timer;

    public MemoryCacher(CacherSettings settings, CacheClock clock, Action<string> log)
    {
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        timer = new Timer(clock);
    }

    public int Count => cacheDatas.Count;

    public bool HasKey(string key) => cacheDatas.ContainsKey(key);

    public RequestData? Get(string key) => cacheDatas.GetValueOrDefault(key);

    /// <summary>Fresh while the current Unix second is before the entry's expiry.</summary>
    public bool IsInTime(string key) => cacheDatas.TryGetValue(key, out var data) && clock.UnixSeconds < data.CacheInfo.Expires;

    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/>; an entry it replaces is not released (it may still be held).</summary>
    public void Cache(string key, RequestData data)
    {
        data.Refresh();
        cacheDatas[key] = data;
    }

    public long GetTotalRawSize()
    {
        long total = 0;
        foreach (var data in cacheDatas.Values)
        {
            total += data.Size;
        }

        return total;
    }

    public long GetTotalCacheSize()
    {
        long total = 0;
        foreach (var data in cacheDatas.Values)
        {
            total += data.MemorySize;
        }

        return total;
    }

    public void Collect(bool all, bool checkCacheSize)
    {
        var before = GetTotalCacheSize();
        if (checkCacheSize && !all && settings.MaxMemoryCacheSize >= before)
        {
            return;
        }

        var now = clock.UnixSeconds;
        scratch.Clear();
        foreach (var entry in cacheDatas)
        {
            if (Removable(entry.Value) && (all || entry.Value.CacheInfo.Expires < now))
            {
                scratch.Add(entry);
            }
        }

        foreach (var entry in scratch)
        {
            Release(entry);
        }

        if (settings.MaxMemoryCacheSize >= 0 && GetTotalCacheSize() > settings.MaxMemoryCacheSize)
        {
            var half = cacheDatas.Count / 2;
            scratch.Clear();
            foreach (var entry in cacheDatas)
            {
                if (Removable(entry.Value))
                {
                    scratch.Add(entry);
                }
            }

            // A stable sort: entries used at the same moment keep their map order.
            var oldestFirst = scratch.OrderBy(entry => entry.Value.HitTime).Take(half).ToList();
            foreach (var entry in oldestFirst)
            {
                Release(entry);
            }
        }

        scratch.Clear();
        if (settings.ShowDebugInfo)
        {
            var left = GetTotalCacheSize();
            log(string.Format(CultureInfo.InvariantCulture, "MemoryCacher:collect {0}M of {1}M, left {2}",
                Utils.ByteToM(before - left), Utils.ByteToM(before), Utils.ByteToM(left)));
        }
    }

    /// <summary>The timed collection; called once per frame by the dispatcher.</summary>
    public void Update()
    {
        if (settings.MemoryAutoGCTime >= 0 && timer.Elapsed >= settings.MemoryAutoGCTime)
        {
            Collect(false, true);
            timer.Start();
        }
    }

    private static bool Removable(RequestData data) => !data.Used && !data.Locked;

    private void Release(KeyValuePair<string, RequestData> entry)
    {
        cacheDatas.Remove(entry.Key);
        entry.Value.Dispose();
    }
}
