/*
 * Answers with the active alert as one flat JSON object, built from the alert row's id and the
 * properties of its stored document. The document is parsed before the response writer is created,
 * so broken JSON can still become a server error.
 */
using System.Text.Json;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;

namespace Lumotune.Server.Features;

/// <summary>"/common/prompt": the newest active alert, or an empty object (no "id") when there is none.</summary>
internal static class PromptEndpoints
{
    public static void MapPromptEndpoints(this IEndpointRouteBuilder app) =>
        app.MapGet("/common/prompt", async (HttpContext context, ConfigurationCache store) =>
            {
                var alert = await store.ActiveAlertAsync(context.RequestAborted);
                if (alert is null)
                {
                    // Having no alert is a normal, successful answer, so the client tells the
                    // cases apart by the presence of "id".
                    return ApiResult.OkRaw(writer =>
                    {
                        writer.WriteStartObject();
                        writer.WriteEndObject();
                    });
                }

                JsonDocument document;
                try
                {
                    document = JsonDocument.Parse(alert.Document);
                }
                catch (JsonException)
                {
                    return ApiResult.ServerError("the active alert is not valid JSON");
                }

                return ApiResult.OkRaw(writer =>
                {
                    // The callback reads the parsed document, so it is disposed here, after the
                    // last property; disposing it before the callback ran would make these reads
                    // throw.
                    using (document)
                    {
                        // The row's id is the alert's id, whatever the stored document says.
                        writer.WriteStartObject();
                        writer.WriteString("id", alert.Id);
                        // Valid JSON that is not an object, such as an array, adds nothing, and
                        // the answer holds only the id.
                        if (document.RootElement.ValueKind == JsonValueKind.Object)
                        {
                            foreach (var property in document.RootElement.EnumerateObject())
                            {
                                // Skipping the stored "id" keeps the name from being written
                                // twice.
                                if (property.Name != "id")
                                {
                                    property.WriteTo(writer);
                                }
                            }
                        }

                        writer.WriteEndObject();
                    }
                });
            })
            .RequireCaller(CallerRequirement.Checked);
}
