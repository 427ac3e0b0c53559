using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Shared;

/// <summary>
/// Configuration documents and the active alert, read from the database at most once per few seconds per instance:
/// every game start asks for them, and an operator's edit may take that long to show.
/// </summary>
internal sealed class ConfigurationCache(ILumotuneStore store, LumotuneServerOptions options, TimeProvider clock)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (object? Value, long Expiry)> entries = new(StringComparer.Ordinal);
    private readonly long lifetimeTicks = (long)(Math.Max(0, options.Caches.ConfigurationSeconds) * clock.TimestampFrequency);

    public Task<string?> DocumentAsync(string name, CancellationToken cancellationToken) =>
        GetAsync("doc:" + name, async () => await store.GetConfigDocumentAsync(name, cancellationToken));

    public Task<AlertRecord?> ActiveAlertAsync(CancellationToken cancellationToken) =>
        GetAsync("alert", async () => await store.GetActiveAlertAsync(cancellationToken));

    private async Task<T?> GetAsync<T>(string key, Func<Task<T?>> load)
        where T : class
    {
        var now = clock.GetTimestamp();
        if (entries.TryGetValue(key, out var entry) && entry.Expiry > now)
        {
            return (T?)entry.Value;
        }

        var value = await load();
        if (lifetimeTicks > 0)
        {
            entries[key] = (value, now + lifetimeTicks);
        }

        return value;
    }
}
