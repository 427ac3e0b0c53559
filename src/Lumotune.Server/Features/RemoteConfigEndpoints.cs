using System.Text.Json;
using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>
/// The remote-configuration service: a platform service beside the game's API, not part of it, so it
/// answers in its own plain form (no game envelope, no request signature). GET
/// "/remote-config/v1/parameters" gives the experiment parameters and the minimum fetch interval the
/// client keeps between two fetches.
/// </summary>
internal static class RemoteConfigEndpoints
{
    public const string Path = "/remote-config/v1/parameters";

    /// <summary>The shortest time between two fetches of one client.</summary>
    public const long MinimumFetchIntervalMs = 60_000;

    public static void MapRemoteConfigEndpoints(this IEndpointRouteBuilder app) =>
        app.MapGet(Path, async (HttpContext context, ILumotuneStore store) =>
        {
            var json = await store.GetConfigDocumentAsync(DefaultDocuments.RemoteConfig, context.RequestAborted);
            JsonDocument? document = null;
            try
            {
                document = json is null ? null : JsonDocument.Parse(json);
            }
            catch (JsonException)
            {
                document = null;
            }

            if (document is null || document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document?.Dispose();
                return Results.Json(new { error = "the remote-configuration document is missing or not a JSON object" }, statusCode: StatusCodes.Status500InternalServerError);
            }

            using (document)
            {
                var parameters = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    parameters[property.Name] = property.Value.Clone();
                }

                context.Response.Headers.CacheControl = "no-store";
                return Results.Json(new RemoteConfigAnswer(parameters, MinimumFetchIntervalMs));
            }
        });

    private sealed record RemoteConfigAnswer(
        [property: System.Text.Json.Serialization.JsonPropertyName("parameters")] Dictionary<string, JsonElement> Parameters,
        [property: System.Text.Json.Serialization.JsonPropertyName("minimum_fetch_interval_ms")] long MinimumFetchIntervalMs);
}
