/*
 * Serves the whole stage list and the details of a single stage, each merged with the caller's
 * account state. Both handlers work out the content base address first, take entries from the
 * catalogue's current rendering, load the account through AccountOfAsync and then let
 * StageEntryWriter write the JSON. AccountOfAsync is shared with the favourites list and falls
 * back to an empty state for a caller without a device.
 */
using Lumotune.Server.Catalogue;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>"/songbox/stage/list" and "/songbox/stage/info": catalogue entries merged with the caller's standing.</summary>
internal static class StageEndpoints
{
    public static void MapStageEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet("/songbox/stage/list", async (HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, AccountCache accounts) =>
            {
                // Resolved before the account is loaded, so a request whose host is refused costs
                // no cache access.
                if (ContentLocation.Base(context, options) is not { } contentBase)
                {
                    return ContentLocation.InvalidHost();
                }

                var rendered = catalogue.Current.Rendered;
                // Awaited here because the writer callback below is synchronous and needs the
                // finished state.
                var account = await AccountOfAsync(context, accounts);
                return ApiResult.OkRaw(writer => StageEntryWriter.WriteStageList(writer, rendered, account, contentBase));
            })
            .RequireCaller(CallerRequirement.Checked);

        app.MapGet("/songbox/stage/info", async (HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, AccountCache accounts) =>
            {
                var query = context.Request.Query;
                var sid = query["sid"].ToString();
                if (!Identifiers.IsSid(sid))
                {
                    return ApiResult.BadRequest("query parameter \"sid\" is missing or malformed");
                }

                // Only the length of "aid" is checked; the entry is found by "sid" alone.
                if (query["aid"].ToString().Length > Identifiers.MaxSidLength)
                {
                    return ApiResult.BadRequest("query parameter \"aid\" is too long");
                }

                var gameMode = query["game_mode"].ToString();
                // A missing parameter reads as an empty string and is accepted. Otherwise the
                // match is exact, so "Free" is refused.
                if (gameMode.Length > 0 && gameMode != "free")
                {
                    return ApiResult.BadRequest("query parameter \"game_mode\" must be \"free\"");
                }

                if (ContentLocation.Base(context, options) is not { } contentBase)
                {
                    return ContentLocation.InvalidHost();
                }

                // Looked up before the account, so an unknown stage is answered without loading
                // any account state.
                var entry = catalogue.Current.Rendered.Find(sid);
                if (entry is null)
                {
                    return ApiResult.UnknownStage(sid);
                }

                var account = await AccountOfAsync(context, accounts);
                return ApiResult.OkRaw(writer => StageEntryWriter.WriteEntry(writer, entry, account, withGroup: true, contentBase));
            })
            .RequireCaller(CallerRequirement.Checked);
    }

    /// <summary>The caller's standing; a caller without a device yet sees the catalogue as shipped.</summary>
    internal static Task<AccountState> AccountOfAsync(HttpContext context, AccountCache accounts) =>
        RequestCaller.Of(context).Device is { } device
            ? accounts.GetAsync(device.AccountId, context.RequestAborted)
            : Task.FromResult(AccountState.Empty);
}
