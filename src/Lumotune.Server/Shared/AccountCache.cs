using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Shared;

/// <summary>
/// Accounts' favourites, unlocks and best results for the stage list, kept for a few seconds so that reading the
/// list costs no database round trip. A write to an account drops its entry here at once and, through the shared
/// store's messages, on every other instance; without a shared store other instances see it when the entry ages out.
/// </summary>
internal sealed class AccountCache
{
    private const string Channel = "account-changed";

    private readonly ILumotuneStore store;
    private readonly SharedStore shared;
    private readonly TimeProvider clock;
    private readonly long lifetimeTicks;
    private readonly LruCache<string, (AccountState State, long Expiry)> entries;

    // Raised by every drop: a read that began before a write must not put its older state back afterwards.
    private long generation;

    public AccountCache(ILumotuneStore store, SharedStore shared, LumotuneServerOptions options, TimeProvider clock)
    {
        this.store = store;
        this.shared = shared;
        this.clock = clock;
        lifetimeTicks = (long)(Math.Max(0, options.Caches.AccountSeconds) * clock.TimestampFrequency);
        entries = new LruCache<string, (AccountState, long)>(options.Caches.DeviceEntries);
        if (shared.IsConfigured)
        {
            shared.Subscribe(Channel, DropLocal);
        }
    }

    public async Task<AccountState> GetAsync(string accountId, CancellationToken cancellationToken)
    {
        var now = clock.GetTimestamp();
        if (entries.TryGet(accountId, out var entry) && entry.Expiry > now)
        {
            return entry.State;
        }

        var before = Volatile.Read(ref generation);
        var state = await store.GetAccountStateAsync(accountId, cancellationToken);
        if (lifetimeTicks > 0 && Volatile.Read(ref generation) == before)
        {
            entries.Set(accountId, (state, now + lifetimeTicks));
        }

        return state;
    }

    /// <summary>The account was written: forget it here and on every instance.</summary>
    public async Task ChangedAsync(string accountId)
    {
        DropLocal(accountId);
        if (shared.IsConfigured)
        {
            await shared.PublishAsync(Channel, accountId);
        }
    }

    private void DropLocal(string accountId)
    {
        Interlocked.Increment(ref generation);
        entries.Remove(accountId);
    }
}
