using Lumotune.Server.Catalogue;

namespace Lumotune.Server.Features;

/// <summary>
/// "/health/ready" for a balancer's probe: 200 once this instance has its catalogue (it loads before listening, so
/// an instance that answers at all is ready), 503 while it has none, so no player meets an empty catalogue.
/// </summary>
internal static class HealthEndpoints
{
    public const string ReadyPath = "/health/ready";

    public static void MapHealthEndpoints(this IEndpointRouteBuilder app) =>
        app.MapMethods(ReadyPath, [HttpMethods.Get, HttpMethods.Head], (CatalogueService catalogue) =>
            catalogue.Current is { FileBytes: not null } snapshot
                ? Results.Json(new { ready = true, content_version = snapshot.ContentVersion })
                : Results.Json(new { ready = false }, statusCode: StatusCodes.Status503ServiceUnavailable));
}
