/*
 * Records a device's push token together with its enabled flag. Both fields are required, so
 * turning pushes off also needs a token. The write is keyed by the device id and not the account
 * id, and carries the request's once key and the current time.
 */
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>"/common/push/token": the device's current push token and whether pushes are enabled; the newest wins.</summary>
internal static class PushTokenEndpoints
{
    private const int MaxTokenLength = 4096;

    public static void MapPushTokenEndpoints(this IEndpointRouteBuilder app) =>
        app.MapPost("/common/push/token", (HttpContext context, LumotuneServerOptions options, ILumotuneStore store, TimeProvider clock) =>
                WriteRequests.HandleAsync(context, options, async request =>
                {
                    // The predicate rejects a token with whitespace or control characters anywhere
                    // in it, including a trailing line break; nothing is trimmed.
                    var token = request.Fields.RequiredString("token", MaxTokenLength,
                        text => !text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)), "a token without spaces or control characters");
                    var enabled = request.Fields.RequiredBoolean("enabled");
                    if (!request.Fields.IsValid)
                    {
                        return request.Fields.ErrorResult();
                    }

                    var outcome = await store.SetPushTokenAsync(request.OnceKey, request.Device.DeviceId, token, enabled,
                        clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
                    // Echoes the flag the store returned and not the one just read, in the same
                    // form as the stored result passed to the second callback.
                    return Answer(outcome.Value);
                }, (bool stored) => Answer(stored)))
            .RequireCaller(CallerRequirement.Device, rateLimited: true);

    private static IResult Answer(bool enabled) => ApiResult.Ok(new { enabled });
}
