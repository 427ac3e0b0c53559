using System.Net;
using Lumotune.Server.Protocol;

namespace Lumotune.Server.Faults;

/// <summary>
/// "/_admin/faults": sets the fault switch from another process. Mapped only when the "EnableFaultEndpoint"
/// setting is on, and answers loopback callers only.
/// </summary>
internal static class FaultEndpoints
{
    public const string AdminPath = "/_admin";

    public static void MapFaultEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(AdminPath + "/faults", (HttpContext context, FaultSwitch faults, string? kind, int? count, string? path) =>
        {
            if (!IsLoopback(context))
            {
                return ApiResult.Forbidden("the fault switch answers loopback callers only", ApiErrorCode.Unauthorized);
            }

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

    private static bool IsLoopback(HttpContext context) =>
        context.Connection.RemoteIpAddress is { } address && IPAddress.IsLoopback(address);
}
