using System.Text.Json.Serialization;
using Lumotune.Content.Protocol;
using Lumotune.Server.Catalogue;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Shared;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>"/songbox/result/report": one finished play, checked by its "rjm" token, stored once, answered with new_record.</summary>
internal static class ResultEndpoints
{
    private const long MaxScore = 1_000_000_000_000;
    private const long MaxCount = 1_000_000;
    private const int MaxRecommended = 50;

    /// <summary>What one note adds to the full score: the score of a Perfect.</summary>
    private const long NoteScore = 3;

    public static void MapResultEndpoints(this IEndpointRouteBuilder app) =>
        app.MapPost("/songbox/result/report", (HttpContext context, LumotuneServerOptions options, CatalogueService catalogue, ILumotuneStore store, AccountCache accounts, TimeProvider clock) =>
                WriteRequests.HandleAsync(context, options, async request =>
                {
                    var fields = request.Fields;
                    var sid = fields.RequiredString("sid", Identifiers.MaxSidLength, Identifiers.IsSid, "a stage id");
                    var aid = fields.OptionalString("aid", Identifiers.MaxSidLength);
                    var progress = fields.RequiredInteger("progress", 0, 110);
                    var score = fields.RequiredInteger("score", 0, MaxScore);
                    var perfect = fields.RequiredInteger("perfect", 0, MaxCount);
                    var great = fields.RequiredInteger("great", 0, MaxCount);
                    var good = fields.RequiredInteger("good", 0, MaxCount);
                    var miss = fields.RequiredInteger("miss", 0, MaxCount);
                    var fullCombo = fields.RequiredBoolean("has_full_combo");
                    var blood = fields.RequiredInteger("blood", -MaxCount, MaxCount);
                    var fullScore = fields.RequiredInteger("full_score", 0, MaxScore);
                    var recommended = fields.StringArray("rsids", required: false, MaxRecommended, Identifiers.MaxSidLength,
                        Identifiers.IsSid, "a stage id");
                    var gameMode = fields.RequiredString("game_mode", 16);
                    if (!fields.IsValid)
                    {
                        return fields.ErrorResult();
                    }

                    if (gameMode != "free")
                    {
                        return ApiResult.BadRequest("field \"game_mode\" must be \"free\"");
                    }

                    if (ImpossibleResult(score, fullScore, perfect, great, good, miss, fullCombo) is { } impossible)
                    {
                        return ApiResult.BadRequest(impossible);
                    }

                    if (!catalogue.Current.Contains(sid))
                    {
                        return ApiResult.UnknownStage(sid);
                    }

                    var device = request.Device;
                    if (!ResultReportToken.Verify(context.Request.Query["rjm"].ToString(), score, device.DeviceId,
                            device.AccountId, request.ClientId, sid))
                    {
                        return ApiResult.IntegrityFailed("the report's integrity token \"rjm\" is missing or wrong");
                    }

                    var report = new ResultReport(device.AccountId, request.ClientId, sid, aid, (int)progress, score,
                        (int)perfect, (int)great, (int)good, (int)miss, fullCombo, (int)blood, fullScore, recommended,
                        gameMode, clock.GetUtcNow().ToUnixTimeMilliseconds());
                    var outcome = await store.ReportResultAsync(request.OnceKey, report, context.RequestAborted);
                    await accounts.ChangedAsync(device.AccountId);
                    return Answer(outcome.Value);
                }, (ResultOutcome stored) => Answer(stored)))
            .RequireCaller(CallerRequirement.Device, rateLimited: true);

    /// <summary>
    /// Why these numbers cannot come from a play, or null. A play's full score is 3 per player note; every note
    /// counts once in the judgement counts, a hold twice at most (its head, and a miss when it is let go); a score
    /// needs at least one hit; a full combo has no miss. The score itself may pass the full score: a hold scores
    /// each checkpoint kept but counts as one note in the full score.
    /// </summary>
    internal static string? ImpossibleResult(long score, long fullScore, long perfect, long great, long good, long miss, bool fullCombo)
    {
        if (fullScore % NoteScore != 0)
        {
            return $"field \"full_score\" must be a multiple of {NoteScore}, the score of one note";
        }

        var notes = fullScore / NoteScore;
        if (perfect + great + good + miss > 2 * notes)
        {
            return "the judgement counts are more than the stage's notes allow";
        }

        if (score > 0 && perfect + great + good == 0)
        {
            return "a score without a single hit is impossible";
        }

        if (fullCombo && miss > 0)
        {
            return "a full combo with misses is impossible";
        }

        return null;
    }

    private static IResult Answer(ResultOutcome outcome) => ApiResult.Ok(new ReportResponse(outcome.NewRecord, 0, 0, []));

    private sealed record ReportResponse(
        [property: JsonPropertyName("new_record")] bool NewRecord,
        [property: JsonPropertyName("gain_diamond")] int GainDiamond,
        [property: JsonPropertyName("point")] int Point,
        [property: JsonPropertyName("multiple_factors")] float[] MultipleFactors);
}
