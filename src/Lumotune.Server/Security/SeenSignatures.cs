using System.Collections.Concurrent;
using Lumotune.Server.Hosting;
using Lumotune.Server.Shared;

namespace Lumotune.Server.Security;

/// <summary>
/// The signatures of writes accepted while their "ts" is still fresh, so that a captured write cannot be sent again:
/// once its "ts" is out of the tolerance the clock check refuses it anyway, and the entry is dropped.
/// Kept in the shared store when one is configured, so a write accepted by one instance is refused by the others
/// and after a restart; otherwise in this process's memory, where servers behind one balancer each keep their own.
/// </summary>
internal sealed class SeenSignatures(LumotuneServerOptions options, TimeProvider clock, SharedStore shared)
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan FullSweepInterval = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, long> expiries = new(StringComparer.Ordinal);
    private readonly Lock sweepLock = new();
    private long nextSweepMs;

    public enum Outcome
    {
        New,
        Replayed,
        Full,
    }

    public int Count => expiries.Count;

    /// <summary>As <see cref="Remember"/>, in the shared store when one is configured.</summary>
    public async ValueTask<Outcome> RememberAsync(string signature, long ts)
    {
        if (!shared.IsConfigured)
        {
            return Remember(signature, ts);
        }

        // Kept until the "ts" leaves the tolerance, after which the clock check refuses the request anyway.
        var lifetime = TimeSpan.FromMilliseconds(ts + (options.TimestampToleranceSeconds * 1000L) - clock.GetUtcNow().ToUnixTimeMilliseconds());
        return lifetime <= TimeSpan.Zero || await shared.RememberOnceAsync(signature, lifetime) ? Outcome.New : Outcome.Replayed;
    }

    /// <summary>Remembers <paramref name="signature"/> of a request sent at <paramref name="ts"/>, unless it was seen before.</summary>
    public Outcome Remember(string signature, long ts)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var capacity = Math.Max(1, options.Signature.ReplayCapacity);
        if (now >= Volatile.Read(ref nextSweepMs))
        {
            Sweep(now, capacity);
        }

        if (expiries.Count >= capacity)
        {
            // Forgetting a live signature would let its request be replayed: refuse new ones until some expire.
            return Outcome.Full;
        }

        var expiry = ts + (options.TimestampToleranceSeconds * 1000L);
        return expiries.TryAdd(signature, expiry) ? Outcome.New : Outcome.Replayed;
    }

    private void Sweep(long now, int capacity)
    {
        lock (sweepLock)
        {
            if (now < nextSweepMs)
            {
                return;
            }

            foreach (var (signature, expiry) in expiries)
            {
                if (expiry < now)
                {
                    expiries.TryRemove(signature, out _);
                }
            }

            // Full: look again soon, as entries expire; otherwise now and then is enough.
            var wait = expiries.Count >= capacity ? FullSweepInterval : SweepInterval;
            Volatile.Write(ref nextSweepMs, now + (long)wait.TotalMilliseconds);
        }
    }
}
