using System.Threading.RateLimiting;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;

namespace Lumotune.Server.Security;

/// <summary>Rate limits of the endpoints that write: per device, or per address before a device exists.</summary>
internal static class RateLimits
{
    public const string WritePolicy = "write";
    public const string IdentityPolicy = "identity";

    public static IServiceCollection AddLumotuneRateLimits(this IServiceCollection services, RateLimitOptions limits)
    {
        var perSecond = Math.Max(1, limits.WritePermitsPerMinute / 60);
        return services.AddRateLimiter(options =>
        {
            options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            options.OnRejected = async (rejection, _) =>
            {
                TimeSpan? retryAfter = rejection.Lease.TryGetMetadata(MetadataName.RetryAfter, out var delay) ? delay : TimeSpan.FromSeconds(1);
                await ApiResult.TooManyRequests(retryAfter).ExecuteAsync(rejection.HttpContext);
            };

            options.AddPolicy(WritePolicy, context => RateLimitPartition.GetTokenBucketLimiter(
                DeviceOrAddress(context),
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = Math.Max(1, limits.WriteBurst),
                    TokensPerPeriod = perSecond,
                    ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));

            options.AddPolicy(IdentityPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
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

    private static string DeviceOrAddress(HttpContext context)
    {
        var device = context.Request.Query["unique_device_id"].ToString();
        return Identifiers.IsHex32(device) ? "d:" + device : "a:" + Address(context);
    }

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
