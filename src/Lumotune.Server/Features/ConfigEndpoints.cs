/*
 * Serves three stored configuration documents, each route differing only in the document name it
 * hands to DocumentAsync. That method loads the text through ConfigurationCache, checks that it
 * parses to a JSON object, and writes it into the payload. Every check comes before the success
 * result is built, so a bad document gives a server error instead of a half-written answer.
 */
using System.Text.Json;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;

namespace Lumotune.Server.Features;

/// <summary>"/app_config", "/app_config/dynamic" and "/app_config/advertise": the stored configuration documents as they stand.</summary>
internal static class ConfigEndpoints
{
    public static void MapConfigEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet("/app_config", (HttpContext context, ConfigurationCache store) =>
            DocumentAsync(store, DefaultDocuments.AppConfig, context.RequestAborted)).RequireCaller(CallerRequirement.Checked);
        app.MapGet("/app_config/dynamic", (HttpContext context, ConfigurationCache store) =>
            DocumentAsync(store, DefaultDocuments.DynamicConfig, context.RequestAborted)).RequireCaller(CallerRequirement.Checked);
        app.MapGet("/app_config/advertise", (HttpContext context, ConfigurationCache store) =>
            DocumentAsync(store, DefaultDocuments.AdConfig, context.RequestAborted)).RequireCaller(CallerRequirement.Checked);
    }

    /// <summary>A stored document as the payload; a document that is not a JSON object is an operator's mistake, answered as a server error.</summary>
    internal static async Task<IResult> DocumentAsync(ConfigurationCache store, string name, CancellationToken cancellationToken)
    {
        var json = await store.DocumentAsync(name, cancellationToken);
        if (json is null)
        {
            return ApiResult.ServerError($"the configuration document \"{name}\" is missing");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            return ApiResult.ServerError($"the configuration document \"{name}\" is not valid JSON");
        }

        // Valid JSON such as [] or null parses without an exception, so the root kind needs its
        // own check.
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // No writer callback will take over the document on this path, so it is released here.
            document.Dispose();
            return ApiResult.ServerError($"the configuration document \"{name}\" is not a JSON object");
        }

        // Ownership passes to the callback, which reads the document and then disposes it.
        // Disposing it before returning would break the write, and the callback can run only once.
        return ApiResult.OkRaw(writer =>
        {
            using (document)
            {
                document.RootElement.WriteTo(writer);
            }
        });
    }
}
