/*
 * Records a stage unlock for the calling device's account through one POST route.
 * WriteRequests.HandleAsync reads the body and client id, then runs the first lambda, which checks
 * the fields, the reason and the catalogue before it writes to the store. When those checks refuse
 * a request whose fields are valid, HandleAsync looks for an outcome stored under the same key and
 * passes it to the second lambda.
 */
using System.Text.Json.Serialization;
using Lumotune.Server.Catalogue;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>"/songbox/stage/unlocking": a stage unlocked after a watched advertisement stays unlocked for the account.</summary>
internal static class UnlockEndpoints
{
    public const string AdReason = "ad";
    public const string DailyFreeReason = "daily_free";

    public static void MapUnlockEndpoints(this IEndpointRouteBuilder app) =>
        app.MapPost("/songbox/stage/unlocking", (HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, ILumotuneStore store, AccountCache accounts, TimeProvider clock) =>
                WriteRequests.HandleAsync(context, options, async request =>
                {
                    var sid = request.Fields.RequiredString("sid", Identifiers.MaxSidLength, Identifiers.IsSid, "a stage id");
                    var reason = request.Fields.RequiredString("reason", 32);
                    // Also covers "client_id", which HandleAsync read into this same object, so a
                    // bad client id stops here before any write.
                    if (!request.Fields.IsValid)
                    {
                        return request.Fields.ErrorResult();
                    }

                    if (reason == DailyFreeReason)
                    {
                        // The reason exists in the protocol, but this server makes no daily-free offer to redeem.
                        return ApiResult.BadRequest("daily free unlocks are not offered");
                    }

                    // The comparison is ordinal: "ad" passes, "AD" is refused.
                    if (reason != AdReason)
                    {
                        return ApiResult.BadRequest("field \"reason\" must be \"ad\"");
                    }

                    if (!catalogue.Current.Contains(sid))
                    {
                        return ApiResult.UnknownStage(sid);
                    }

                    // The key combines account, client id, path and body hash; a
                    // ClientIdConflictException thrown here becomes a conflict answer in
                    // HandleAsync.
                    var outcome = await store.UnlockAsync(request.OnceKey, request.Device.AccountId, sid, reason,
                        clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
                    // Must follow the awaited write, or the cache could pick up the account
                    // without the new unlock.
                    await accounts.ChangedAsync(request.Device.AccountId);
                    return Answer(outcome.Value);
                }, (UnlockOutcome stored) => Answer(stored)))
            .RequireCaller(CallerRequirement.Device, rateLimited: true);

    /// <summary>
    /// Takes the sid from the outcome, not the request, so a first run and a replay are answered by
    /// the same code.
    /// </summary>
    private static IResult Answer(UnlockOutcome outcome) => ApiResult.Ok(new UnlockResponse(outcome.Sid, true));

    private sealed record UnlockResponse(
        [property: JsonPropertyName("sid")] string Sid,
        [property: JsonPropertyName("unlock_status")] bool IsUnlocked);
}
