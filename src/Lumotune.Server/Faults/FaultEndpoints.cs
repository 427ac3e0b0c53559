/*
 * Lets a separate test process steer two shared states over HTTP: the switch that makes coming
 * requests fail, and the ad network's rates. Each handler first turns away callers that aren't on
 * loopback, then checks its input, and only then changes the injected object, so a refused call
 * leaves the state as it was. FaultMiddleware spends what is set here, taking one from the count
 * for each request it fails.
 */
using System.Net;
using Lumotune.Server.AdNetwork;
using Lumotune.Server.Protocol;

namespace Lumotune.Server.Faults;

/// <summary>
/// "/_admin/faults": sets the fault switch from another process. Mapped only when the "EnableFaultEndpoint"
/// setting is on, and answers loopback callers only.
/// </summary>
internal static class FaultEndpoints
{
    /// <summary>
    /// FaultMiddleware lets paths under this prefix through without taking a fault, so the switch
    /// can still be read back or cleared while faults are pending.
    /// </summary>
    public const string AdminPath = "/_admin";

    public static void MapFaultEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(AdminPath + "/faults", (HttpContext context, FaultSwitch faults, string? kind, int? count, string? path) =>
        {
            if (!IsLoopback(context))
            {
                return ApiResult.Forbidden("the fault switch answers loopback callers only", ApiErrorCode.Unauthorized);
            }

            // Matching is case-sensitive; a missing or unknown kind becomes null and is refused
            // below.
            FaultKind? parsed = kind switch
            {
                "500" or "error" => FaultKind.ServerError,
                "reset" => FaultKind.ResetConnection,
                "stall" => FaultKind.Stall,
                _ => null,
            };
            if (parsed is null || count is null or < 0 or > 10_000)
            {
                return ApiResult.Malformed("expected kind=error|reset|stall and count=0..10000");
            }

            // Replaces the pending count, kind and path instead of adding to them: count=3 after
            // count=5 leaves 3, and count=0 switches faults off.
            faults.FailNext(count.Value, parsed.Value, path);
            return ApiResult.Ok(new { remaining = faults.Remaining });
        });

        app.MapDelete(AdminPath + "/faults", (HttpContext context, FaultSwitch faults) =>
        {
            if (!IsLoopback(context))
            {
                return ApiResult.Forbidden("the fault switch answers loopback callers only", ApiErrorCode.Unauthorized);
            }

            faults.Clear();
            return ApiResult.Ok(new { remaining = 0 });
        });
    }

    /// <summary>
    /// "/_admin/adnet": lays fill, failure and display-failure rates (0 to 1) over one unit ("unit") or every unit,
    /// so that another process can drive no fill, load failures and display failures; DELETE returns to the settings.
    /// </summary>
    public static void MapAdRateEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(AdminPath + "/adnet", (HttpContext context, AdNetworkRates rates, string? unit, double? fill, double? failure, double? display_failure) =>
        {
            if (!IsLoopback(context))
            {
                return ApiResult.Forbidden("the fault switch answers loopback callers only", ApiErrorCode.Unauthorized);
            }

            if (!IsRate(fill) || !IsRate(failure) || !IsRate(display_failure) || (unit is not null && !AdFormats.IsUnitId(unit)))
            {
                return ApiResult.Malformed("expected fill, failure and display_failure in 0..1 and an optional unit id");
            }

            // Omitted rates take defaults rather than keeping earlier values: failure=0.5 alone
            // passes fill 1, failure 0.5 and display failure 0.
            rates.Set(unit, new AdUnitRates(fill ?? 1, failure ?? 0, display_failure ?? 0));
            return ApiResult.Ok(rates.For(unit ?? ""));
        });

        app.MapDelete(AdminPath + "/adnet", (HttpContext context, AdNetworkRates rates) =>
        {
            if (!IsLoopback(context))
            {
                return ApiResult.Forbidden("the fault switch answers loopback callers only", ApiErrorCode.Unauthorized);
            }

            rates.Reset();
            return ApiResult.Ok(new { reset = true });
        });
    }

    /// <summary>
    /// Null passes because the rate is optional; NaN fails both comparisons and is refused.
    /// </summary>
    private static bool IsRate(double? rate) => rate is null || (rate >= 0 && rate <= 1);

    /// <summary>
    /// A connection without a remote address counts as not loopback.
    /// </summary>
    private static bool IsLoopback(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);
}
