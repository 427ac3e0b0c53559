using System.Collections.Concurrent;

namespace Lumotune.Server.Shared;

/// <summary>
/// A bounded map that forgets its least recently used entries when full, so that a large population of keys costs
/// a look-up for the coldest ones only, never a wholesale reset. A hit takes no lock and writes no shared counter
/// (it stamps the entry with the insertion counter), since every request of a busy device hits the same entries; going over the bound evicts the
/// oldest tenth at once under a lock, so eviction is rare and its cost spread over many insertions.
/// </summary>
internal sealed class LruCache<TKey, TValue>(int capacity)
    where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, Entry> entries = new();
    private readonly Lock evictionLock = new();
    private readonly int capacity = Math.Max(1, capacity);
    private long clock;

    public int Count => entries.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        if (entries.TryGetValue(key, out var entry))
        {
            // Stamped with the newest insertion's number: hits never write the shared counter, and write the
            // entry only when something was inserted since its last use.
            var now = Volatile.Read(ref clock);
            if (entry.LastUse < now)
            {
                entry.LastUse = now;
            }

            value = entry.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        entries[key] = new Entry(value) { LastUse = Interlocked.Increment(ref clock) };
        if (entries.Count > capacity)
        {
            Evict();
        }
    }

    public void Remove(TKey key) => entries.TryRemove(key, out _);

    private void Evict()
    {
        lock (evictionLock)
        {
            var excess = entries.Count - capacity;
            if (excess <= 0)
            {
                return;
            }

            // Down to nine tenths of the bound (at least the excess), oldest uses first.
            var remove = Math.Max(excess, capacity / 10);
            foreach (var (key, _) in entries.OrderBy(pair => pair.Value.LastUse).Take(remove).ToArray())
            {
                entries.TryRemove(key, out _);
            }
        }
    }

    private sealed class Entry(TValue value)
    {
        public TValue Value { get; } = value;

        public long LastUse { get; set; }
    }
}
