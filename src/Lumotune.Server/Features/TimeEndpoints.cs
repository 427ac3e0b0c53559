using Lumotune.Server.Protocol;
using Lumotune.Server.Security;

namespace Lumotune.Server.Features;

/// <summary>"/common/time/sync": the server clock, for the client's offset measurement. Needs no signature or fresh clock.</summary>
internal static class TimeEndpoints
{
    public static void MapTimeEndpoints(this IEndpointRouteBuilder app) =>
        app.MapGet("/common/time/sync", (TimeProvider clock) =>
                ApiResult.Ok(new { timestamp = clock.GetUtcNow().ToUnixTimeMilliseconds() }))
            .RequireCaller(CallerRequirement.None);
}
