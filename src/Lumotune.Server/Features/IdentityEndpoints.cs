/*
 * Turns an install id into a device record and returns its ids, its creation time and the "shms"
 * flag. The handler checks the id's form, takes from the identity budget, and only then looks the
 * record up or creates it. The flag comes from the app configuration document through
 * ReadShmsAsync. The endpoint's rate limiting policy applies in addition to the budget taken
 * inside the handler.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>
/// "/common/unique_device_id": one device id and one account id per install, made on the first request and the
/// same ever after. Unsigned by nature (the client has nothing to sign with yet), so it is rate limited per address.
/// </summary>
internal static class IdentityEndpoints
{
    public static void MapIdentityEndpoints(this IEndpointRouteBuilder app) =>
        app.MapGet("/common/unique_device_id", async (HttpContext context, DeviceDirectory devices, ConfigurationCache configuration, RequestBudgets budgets, TimeProvider clock) =>
            {
                var installId = context.Request.Query["install_id"].ToString();
                // Checked before the budget, so a malformed id takes nothing from it.
                if (!Identifiers.IsHex32(installId))
                {
                    return ApiResult.BadRequest("query parameter \"install_id\" must be 32 hexadecimal digits");
                }

                if (await budgets.TryTakeIdentityAsync(context) is { } wait)
                {
                    return ApiResult.TooManyRequests(wait);
                }

                // Lower-cased before the lookup and the insert, so spellings that differ only in
                // case lead to one device.
                installId = installId.ToLowerInvariant();
                // New ids are generated only when the lookup finds nothing. The answer is built
                // from the record GetOrCreateAsync returns, not from the one proposed here, so it
                // follows whatever that call settled on.
                var device = await devices.FindByInstallAsync(installId, context.RequestAborted)
                    ?? await devices.GetOrCreateAsync(
                        new DeviceRecord(installId, Identifiers.NewHex32(), Identifiers.NewHex32(), clock.GetUtcNow().ToUnixTimeMilliseconds()),
                        context.RequestAborted);
                var shms = await ReadShmsAsync(configuration, context.RequestAborted);
                return ApiResult.Ok(new IdentityResponse(device.DeviceId, device.AccountId, device.CreatedMs, shms));
            })
            .RequireCaller(CallerRequirement.None)
            .RequireRateLimiting(RateLimits.IdentityPolicy);

    /// <summary>
    /// The flag is on by default: a missing document, invalid JSON or an absent property all give
    /// true.
    /// </summary>
    private static async Task<bool> ReadShmsAsync(ConfigurationCache configuration, CancellationToken cancellationToken)
    {
        var json = await configuration.DocumentAsync(DefaultDocuments.AppConfig, cancellationToken);
        if (json is null)
        {
            return true;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            // Only the JSON literal false turns it off; 0, null or the string "false" still count
            // as true.
            return !document.RootElement.TryGetProperty("shms", out var value) || value.ValueKind != JsonValueKind.False;
        }
        catch (JsonException)
        {
            return true;
        }
    }

    private sealed record IdentityResponse(
        [property: JsonPropertyName("unique_device_id")] string DeviceId,
        [property: JsonPropertyName("auid")] string AccountId,
        [property: JsonPropertyName("user_ts")] long UserTs,
        [property: JsonPropertyName("shms")] bool Shms);
}
