using System.Threading.RateLimiting;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Shared;

namespace Lumotune.Server.Security;

/// <summary>
/// The identity endpoint's limit per address, applied by the rate-limiting middleware: it is unsigned by nature,
/// so its caller's address is all there is to key on. Signed endpoints are charged by <see cref="RequestBudgets"/>
/// after the signature check instead.
/// </summary>
internal static class RateLimits
{
    public const string IdentityPolicy = "identity";

    public static IServiceCollection AddLumotuneRateLimits(this IServiceCollection services, LumotuneServerOptions options)
    {
        var limits = options.RateLimits;
        // With a shared store the identity budget is charged there by the endpoint (RequestBudgets), for all instances.
        var shared = options.SharedStore.Redis.Length > 0;
        services.AddSingleton<RequestBudgets>();
        return services.AddRateLimiter(rateLimiter =>
        {
            rateLimiter.OnRejected = async (rejection, _) =>
            {
                TimeSpan? retryAfter = rejection.Lease.TryGetMetadata(MetadataName.RetryAfter, out var delay) ? delay : TimeSpan.FromSeconds(1);
                await ApiResult.TooManyRequests(retryAfter).ExecuteAsync(rejection.HttpContext);
            };

            rateLimiter.AddPolicy(IdentityPolicy, context => shared ? RateLimitPartition.GetNoLimiter("") : RateLimitPartition.GetFixedWindowLimiter(
                Address(context),
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = Math.Max(1, limits.IdentityPermitsPerMinute),
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });
    }

    /// <summary>The caller's address: the connection's, or the client's as a configured proxy forwarded it.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}

/// <summary>
/// Token buckets that signed endpoints and the event log charge once the caller is known: a verified device pays
/// from its own budget, anything else (an install without a device yet, a forged or stale request) from its
/// address's, so that requests naming someone else's device cannot spend that device's budget. With a shared store
/// the buckets live there, so a budget holds across instances and restarts; without one, each process has its own.
/// </summary>
internal sealed class RequestBudgets : IDisposable
{
    private readonly PartitionedRateLimiter<string> writes;
    private readonly PartitionedRateLimiter<string> eventBytes;
    private readonly EventLogOptions eventLog;
    private readonly RateLimitOptions limits;
    private readonly SharedStore shared;

    public RequestBudgets(LumotuneServerOptions options, SharedStore shared)
    {
        limits = options.RateLimits;
        eventLog = options.EventLog;
        this.shared = shared;
        writes = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => PerMinute(
            WriteBurst, WritesPerMinute)));
        eventBytes = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => PerMinute(
            key.StartsWith("a:", StringComparison.Ordinal) ? BytesPerAddress : BytesPerInstall,
            key.StartsWith("a:", StringComparison.Ordinal) ? BytesPerAddress : BytesPerInstall)));
    }

    private int WriteBurst => Math.Max(1, limits.WriteBurst);

    private int WritesPerMinute => Math.Max(1, limits.WritePermitsPerMinute);

    private int BytesPerAddress => Math.Max(1, eventLog.BytesPerMinutePerAddress);

    private int BytesPerInstall => Math.Max(1, eventLog.BytesPerMinutePerInstall);

    public static string DeviceKey(string deviceId) => "d:" + deviceId;

    public static string AddressKey(HttpContext context) => "a:" + RateLimits.Address(context);

    /// <summary>
    /// With a shared store, takes one identity request from the caller's address's budget there; null when granted.
    /// Without one the rate-limiting middleware holds that budget in this process.
    /// </summary>
    public ValueTask<TimeSpan?> TryTakeIdentityAsync(HttpContext context)
    {
        if (!shared.IsConfigured)
        {
            return ValueTask.FromResult<TimeSpan?>(null);
        }

        var perMinute = Math.Max(1, limits.IdentityPermitsPerMinute);
        return new ValueTask<TimeSpan?>(shared.TryTakeAsync("id:" + RateLimits.Address(context), perMinute, perMinute, 1));
    }

    /// <summary>Takes one request from the budget of <paramref name="key"/>; null when granted, else when to try again.</summary>
    public ValueTask<TimeSpan?> TryTakeRequestAsync(string key) => shared.IsConfigured
        ? new ValueTask<TimeSpan?>(shared.TryTakeAsync("w:" + key, WriteBurst, WritesPerMinute, 1))
        : ValueTask.FromResult(Take(writes, key, 1));

    /// <summary>
    /// Takes <paramref name="bytes"/> of event log from the address's budget and, when known, the install's; null when
    /// granted, else when to try again.
    /// </summary>
    public async ValueTask<TimeSpan?> TryTakeEventBytesAsync(HttpContext context, string? installId, int bytes)
    {
        var address = "a:" + RateLimits.Address(context);
        if (bytes > BytesPerAddress || (installId is not null && bytes > BytesPerInstall))
        {
            return TimeSpan.FromSeconds(60);
        }

        // The install first: an install over its own budget then spends nothing of its address's, which the
        // other installs behind it share.
        return (installId is null ? null : await TakeBytesAsync("i:" + installId, BytesPerInstall, bytes))
            ?? await TakeBytesAsync(address, BytesPerAddress, bytes);
    }

    public void Dispose()
    {
        writes.Dispose();
        eventBytes.Dispose();
    }

    private async ValueTask<TimeSpan?> TakeBytesAsync(string key, int perMinute, int bytes) => shared.IsConfigured
        ? await shared.TryTakeAsync("e:" + key, perMinute, perMinute, bytes)
        : Take(eventBytes, key, bytes);

    private static TimeSpan? Take(PartitionedRateLimiter<string> limiter, string key, int permits)
    {
        using var lease = limiter.AttemptAcquire(key, permits);
        if (lease.IsAcquired)
        {
            return null;
        }

        return lease.TryGetMetadata(MetadataName.RetryAfter, out var delay) ? delay : TimeSpan.FromSeconds(1);
    }

    /// <summary>A bucket of <paramref name="burst"/> tokens refilled at <paramref name="perMinute"/> a minute, a second at a time.</summary>
    private static TokenBucketRateLimiterOptions PerMinute(int burst, int perMinute) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = Math.Max(1, perMinute / 60),
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
