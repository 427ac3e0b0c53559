/*
 * Serves the list of an account's favourite stages and the adding and removing of them. The list
 * filters the catalogue's rendered entries by the account state from AccountCache and writes the
 * matches as raw JSON. Add and delete share ChangeAsync and differ only in the flag they pass. A
 * change checks the ids, writes them to the store under the request's once key and then notifies
 * the cache, in that order. The fresh result and the stored one handed to the second callback go
 * through the same Answer, so both have one shape.
 */
using Lumotune.Server.Catalogue;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>"/songbox/favorite/list", "/songbox/favorite/add" and "/songbox/favorite/delete".</summary>
internal static class FavoriteEndpoints
{
    /// <summary>
    /// Given to the field reader, so it bounds the list as sent, before duplicates are dropped.
    /// </summary>
    private const int MaxSidsPerRequest = 100;

    public static void MapFavoriteEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet("/songbox/favorite/list", async (HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, AccountCache accounts) =>
            {
                if (ContentLocation.Base(context, options) is not { } contentBase)
                {
                    return ContentLocation.InvalidHost();
                }

                // Read once, before the await, so the filter works on one rendering even if
                // Current changes meanwhile.
                var rendered = catalogue.Current.Rendered;
                var account = await StageEndpoints.AccountOfAsync(context, accounts);
                // Walks the catalogue and not the favourites, so the answer follows catalogue
                // order and leaves out a favourite whose stage is absent from it.
                var favorites = rendered.AllEntries().Where(entry => account.Favorites.ContainsKey(entry.Sid)).ToArray();
                return ApiResult.OkRaw(writer =>
                {
                    writer.WriteStartObject();
                    writer.WriteStartArray("items");
                    foreach (var entry in favorites)
                    {
                        // Flat: a favourite group and a favourite inner stage each appear once.
                        StageEntryWriter.WriteEntry(writer, entry, account, withGroup: false, contentBase);
                    }

                    writer.WriteEndArray();
                    writer.WriteEndObject();
                });
            })
            .RequireCaller(CallerRequirement.Device);

        app.MapPost("/songbox/favorite/add", (HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, ILumotuneStore store, AccountCache accounts, TimeProvider clock) =>
                ChangeAsync(context, options, catalogue, store, accounts, clock, favorite: true))
            .RequireCaller(CallerRequirement.Device, rateLimited: true);

        app.MapPost("/songbox/favorite/delete", (HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, ILumotuneStore store, AccountCache accounts, TimeProvider clock) =>
                ChangeAsync(context, options, catalogue, store, accounts, clock, favorite: false))
            .RequireCaller(CallerRequirement.Device, rateLimited: true);
    }

    private static Task<IResult> ChangeAsync(
        HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, ILumotuneStore store, AccountCache accounts, TimeProvider clock, bool favorite) =>
        WriteRequests.HandleAsync(context, options, async request =>
        {
            var sids = request.Fields.StringArray("sids", required: true, MaxSidsPerRequest, Identifiers.MaxSidLength,
                Identifiers.IsSid, "a stage id");
            if (!request.Fields.IsValid)
            {
                return request.Fields.ErrorResult();
            }

            if (sids.Count == 0)
            {
                return ApiResult.BadRequest("field \"sids\" must name at least one stage");
            }

            var snapshot = catalogue.Current;
            // One unknown id rejects the whole request before anything is stored: with two known
            // ids and one unknown, none of the three changes.
            if (sids.FirstOrDefault(sid => !snapshot.Contains(sid)) is { } unknown)
            {
                return ApiResult.UnknownStage(unknown);
            }

            // Ordinal, so ids that differ only in case stay separate; "a", "b", "a" is stored as
            // two ids.
            var distinct = sids.Distinct(StringComparer.Ordinal).ToArray();
            var outcome = await store.SetFavoritesAsync(request.OnceKey, request.Device.AccountId, distinct, favorite,
                clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
            // Must follow the store write, or a state reloaded because of this call could still
            // lack the change.
            await accounts.ChangedAsync(request.Device.AccountId);
            return Answer(outcome.Value);
        }, (IReadOnlyList<string> stored) => Answer(stored));

    private static IResult Answer(IReadOnlyList<string> sids) => ApiResult.Ok(new { sids });
}
