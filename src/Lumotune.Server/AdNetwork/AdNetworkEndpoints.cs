/*
 * Answers a device's ad requests from the store, over four POST routes under one prefix. A fill
 * draws against the unit's rates, picks a creative at random and stores an impression, whose token
 * the other three calls must present. Those three share WithTokenAsync, which reads the token and
 * hands it, with the signed device, to a handler that has the store mark the event and turns the
 * outcome into an answer. The order is fill, impression, then click or reward: the last two are
 * refused while the store reports the ad as not displayed. Nothing is kept here between requests;
 * that state lives in the store, and the rates in AdNetworkRates.
 */
using System.Text.Json.Serialization;
using Lumotune.Server.Features;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.AdNetwork;

/// <summary>
/// The house ad network, beside the game's API: a signed device asks a unit for an ad ("fill") and reports what
/// became of it ("impression", "click", "reward") by the token the fill handed it. Ad outcomes (filled, no fill,
/// the network's own failure, a refused display) are answers with a "code"; bad input is refused as the API
/// refuses it. A token answers only to the device it was handed to.
/// </summary>
internal static class AdNetworkEndpoints
{
    public const string PathPrefix = "/adnet/v1";

    /// <summary>
    /// These go out in the body's "code" through ApiResult.Ok, so a client has to read the code to
    /// tell a filled ad from an outcome without one. Bad input takes ApiResult.BadRequest instead.
    /// </summary>
    public const int OkCode = 0;
    public const int NoFillCode = 204;
    public const int UnspecifiedCode = -1;
    public const int DisplayFailedCode = -4205;
    public const int ExpiredCode = -4206;

    /// <summary>
    /// The handlers read RequestCaller.Of(context).Device without a null check, so each route here
    /// has to keep CallerRequirement.Device.
    /// </summary>
    public static void MapAdNetworkEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(PathPrefix + "/fill", FillAsync).RequireCaller(CallerRequirement.Device, rateLimited: true);
        app.MapPost(PathPrefix + "/impression", ImpressionAsync).RequireCaller(CallerRequirement.Device, rateLimited: true);
        app.MapPost(PathPrefix + "/click", ClickAsync).RequireCaller(CallerRequirement.Device, rateLimited: true);
        app.MapPost(PathPrefix + "/reward", RewardAsync).RequireCaller(CallerRequirement.Device, rateLimited: true);
    }

    /// <summary>
    /// Every refusal of bad input comes before the first random draw and the first
    /// RecordAdRequestAsync, so a refused call is not recorded as an ad request.
    /// </summary>
    private static async Task<IResult> FillAsync(
        HttpContext context, LumotuneServerOptions options, ILumotuneStore store, AdNetworkRates rates, TimeProvider clock)
    {
        var (document, error) = await RequestBody.ReadJsonObjectAsync(context, options.Limits.MaxJsonBodyBytes);
        if (error is not null)
        {
            return error;
        }

        using (document)
        {
            var fields = new BodyFields(document!.RootElement);
            // The same id rule decides which configured units AdInventorySeeder stores, so an id
            // refused here is one the seeder would have skipped.
            var unitId = fields.RequiredString("unit_id", 64, AdFormats.IsUnitId, "1 to 64 letters, digits, \"_\" or \"-\"");
            var format = fields.RequiredString("format", 16, AdFormats.IsKnown, "\"interstitial\", \"rewarded\" or \"banner\"");
            if (!fields.IsValid)
            {
                return fields.ErrorResult();
            }

            var unit = await store.FindAdUnitAsync(unitId, context.RequestAborted);
            if (unit is null)
            {
                return ApiResult.BadRequest($"unknown ad unit \"{unitId}\"");
            }

            // The client states the format it expects, so asking a banner unit for a rewarded ad
            // is refused rather than filled with the wrong kind.
            if (unit.Format != format)
            {
                return ApiResult.BadRequest($"the ad unit \"{unitId}\" serves {unit.Format} ads, not {format}");
            }

            // Resolved before an impression is stored, because the answer needs it for the image
            // URL; an unusable host then leaves no impression behind.
            var contentBase = ContentLocation.Base(context, options);
            if (contentBase is null)
            {
                return ContentLocation.InvalidHost();
            }

            var device = RequestCaller.Of(context).Device!;
            var unitRates = rates.For(unitId);
            // NextDouble gives 0 up to but not including 1, so a rate of 0 never fails and a rate
            // of 1 always does.
            if (Random.Shared.NextDouble() < unitRates.FailureRate)
            {
                // The null impression records the request as one that handed out no token.
                await store.RecordAdRequestAsync(unitId, null, context.RequestAborted);
                return ApiResult.Ok(new Outcome(UnspecifiedCode, "Unspecified", "the ad network could not serve an ad"));
            }

            var creatives = await store.ActiveAdCreativesAsync(unitId, context.RequestAborted);
            // The fill rate applies only to requests that survived the failure draw. With a
            // failure rate of 0.1 and a fill rate of 0.5, 10% fail, 45% are filled and 45% get no
            // fill. Without an active creative the answer is no fill whatever the rate.
            if (creatives.Count == 0 || Random.Shared.NextDouble() >= unitRates.FillRate)
            {
                await store.RecordAdRequestAsync(unitId, null, context.RequestAborted);
                return ApiResult.Ok(new Outcome(NoFillCode, "NoFill", "no ad to show"));
            }

            var creative = creatives[Random.Shared.Next(creatives.Count)];
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // The eCPM is a price per thousand impressions, so one impression earns a thousandth
            // of it: 2,500,000 micros gives 2,500, and integer division drops any fraction of a
            // micro. The expiry is in Unix milliseconds; 30 minutes adds 1,800,000.
            var impression = new AdImpressionRecord(
                Identifiers.NewHex32(), unitId, creative.CreativeId, device.DeviceId, unit.EcpmMicros / 1000, now,
                now + options.Ads.ImpressionTokenMinutes * 60_000L);
            // Stored before the answer is built, so the device never holds a token the store has
            // not been given.
            await store.RecordAdRequestAsync(unitId, impression, context.RequestAborted);
            return ApiResult.Ok(new FillAnswer(OkCode, "Ok", new FilledAd(
                impression.Token,
                unit.UnitId,
                unit.Format,
                AdFormats.NetworkName,
                unit.Name,
                creative.CreativeId,
                creative.Sid,
                creative.Title,
                creative.Subtitle,
                Absolute(contentBase.Folder, creative.ImagePath),
                creative.ClickUrl,
                creative.CallToAction,
                Dollars(impression.RevenueMicros),
                "USD",
                impression.ExpiresMs,
                unit.Format == AdFormats.Rewarded ? new Reward("reward", 1) : null)));
        }
    }

    /// <summary>
    /// The impression is looked up before it is marked, because the display failure draw needs its
    /// unit and whether it was already shown.
    /// </summary>
    private static Task<IResult> ImpressionAsync(
        HttpContext context, LumotuneServerOptions options, ILumotuneStore store, AdNetworkRates rates, TimeProvider clock) =>
        WithTokenAsync(context, options, async (token, device) =>
        {
            var impression = await store.FindAdImpressionAsync(token, device.DeviceId, context.RequestAborted);
            if (impression is null)
            {
                return UnknownToken();
            }

            // Only an ad not yet displayed can fail, so repeating a successful report is not
            // answered with a failure. A failed draw marks nothing, and a later call with the same
            // token draws again.
            if (impression.DisplayedMs is null && Random.Shared.NextDouble() < rates.For(impression.UnitId).DisplayFailureRate)
            {
                return ApiResult.Ok(new Outcome(DisplayFailedCode, "AdDisplayFailed", "the ad could not be shown"));
            }

            var (outcome, marked) = await store.MarkAdEventAsync(
                token, device.DeviceId, AdEventKind.Displayed, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
            // A repeated report gets the same answer as the first, so a client that lost the
            // response can send it again.
            return outcome switch
            {
                AdMarkOutcome.Marked or AdMarkOutcome.AlreadyMarked =>
                    ApiResult.Ok(new Displayed(OkCode, "Ok", Dollars(marked!.RevenueMicros), "USD")),
                AdMarkOutcome.Expired => ApiResult.Ok(new Outcome(ExpiredCode, "AdExpired", "the ad waited too long to be shown; load another")),
                _ => UnknownToken(),
            };
        });

    /// <summary>
    /// Needs no lookup of its own: the store's outcome alone decides. Outcomes not named in the
    /// switch, Expired among them, are answered as an unknown token.
    /// </summary>
    private static Task<IResult> ClickAsync(HttpContext context, LumotuneServerOptions options, ILumotuneStore store, TimeProvider clock) =>
        WithTokenAsync(context, options, async (token, device) =>
        {
            var (outcome, _) = await store.MarkAdEventAsync(
                token, device.DeviceId, AdEventKind.Clicked, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
            return outcome switch
            {
                AdMarkOutcome.Marked or AdMarkOutcome.AlreadyMarked => ApiResult.Ok(new Outcome(OkCode, "Ok", "click counted")),
                AdMarkOutcome.NotDisplayed => ApiResult.BadRequest("the ad was not shown, so it cannot be clicked"),
                _ => UnknownToken(),
            };
        });

    private static Task<IResult> RewardAsync(HttpContext context, LumotuneServerOptions options, ILumotuneStore store, TimeProvider clock) =>
        WithTokenAsync(context, options, async (token, device) =>
        {
            var impression = await store.FindAdImpressionAsync(token, device.DeviceId, context.RequestAborted);
            if (impression is null)
            {
                return UnknownToken();
            }

            // The impression carries only the unit's id, so the format comes from the unit. A unit
            // that is no longer found fails this test too.
            var unit = await store.FindAdUnitAsync(impression.UnitId, context.RequestAborted);
            if (unit?.Format != AdFormats.Rewarded)
            {
                return ApiResult.BadRequest("only a rewarded ad gives a reward");
            }

            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // With a minimum of 5 seconds, 4,999 ms after display is refused and 5,000 passes. An
            // ad not yet displayed skips the test so the store can report NotDisplayed, and one
            // already rewarded skips it so a repeat gets its reward answer again.
            if (impression.DisplayedMs is { } shown && impression.RewardedMs is null
                && now - shown < (long)(options.Ads.RewardMinWatchSeconds * 1000))
            {
                return ApiResult.BadRequest("the rewarded ad was not watched to its end");
            }

            var (outcome, _) = await store.MarkAdEventAsync(token, device.DeviceId, AdEventKind.Rewarded, now, context.RequestAborted);
            return outcome switch
            {
                AdMarkOutcome.Marked or AdMarkOutcome.AlreadyMarked => ApiResult.Ok(new Rewarded(OkCode, "Ok", new Reward("reward", 1))),
                AdMarkOutcome.NotDisplayed => ApiResult.BadRequest("the ad was not shown, so it gives no reward"),
                _ => UnknownToken(),
            };
        });

    /// <summary>Reads {"token"} (a "client_id" beside it is ignored) and runs <paramref name="handle"/> for the signed device.</summary>
    private static async Task<IResult> WithTokenAsync(
        HttpContext context, LumotuneServerOptions options, Func<string, DeviceRecord, Task<IResult>> handle)
    {
        var (document, error) = await RequestBody.ReadJsonObjectAsync(context, options.Limits.MaxJsonBodyBytes);
        if (error is not null)
        {
            return error;
        }

        using (document)
        {
            var fields = new BodyFields(document!.RootElement);
            var token = fields.RequiredString("token", 32, Identifiers.IsHex32, "32 hexadecimal digits");
            if (!fields.IsValid)
            {
                return fields.ErrorResult();
            }

            // Lower-cased so that the letter case a client sends does not affect the store lookup.
            return await handle(token.ToLowerInvariant(), RequestCaller.Of(context).Device!);
        }
    }

    // Another device's token reads as no token at all: nothing tells one device what another was shown.
    private static ApiResult UnknownToken() => ApiResult.BadRequest("no such ad for this device");

    /// <summary>
    /// Amounts stay whole micros until they are written out: 2,500 becomes 0.0025.
    /// </summary>
    private static double Dollars(long micros) => micros / 1_000_000.0;

    /// <summary>
    /// An absolute image path is kept; a relative one is resolved against the content folder. The
    /// folder must end in "/", or its last segment would be replaced: "files/a.png" under
    /// "/content/" gives "/content/files/a.png".
    /// </summary>
    private static string Absolute(Uri folder, string path) =>
        Uri.TryCreate(path, UriKind.Absolute, out var absolute) ? absolute.AbsoluteUri : new Uri(folder, path).AbsoluteUri;

    /// <summary>
    /// The answer when there is no ad, revenue or reward to carry, which includes a counted click.
    /// </summary>
    private sealed record Outcome(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("code_name")] string CodeName,
        [property: JsonPropertyName("message")] string Message);

    private sealed record FillAnswer(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("code_name")] string CodeName,
        [property: JsonPropertyName("ad")] FilledAd Ad);

    /// <summary>
    /// Reward is left out of the JSON when null, so only a rewarded unit's ad has the field.
    /// </summary>
    private sealed record FilledAd(
        [property: JsonPropertyName("token")] string Token,
        [property: JsonPropertyName("unit_id")] string UnitId,
        [property: JsonPropertyName("format")] string Format,
        [property: JsonPropertyName("network_name")] string NetworkName,
        [property: JsonPropertyName("network_placement")] string NetworkPlacement,
        [property: JsonPropertyName("creative_id")] string CreativeId,
        [property: JsonPropertyName("sid")] string Sid,
        [property: JsonPropertyName("title")] string Title,
        [property: JsonPropertyName("subtitle")] string Subtitle,
        [property: JsonPropertyName("image_url")] string ImageUrl,
        [property: JsonPropertyName("click_url")] string ClickUrl,
        [property: JsonPropertyName("call_to_action")] string CallToAction,
        [property: JsonPropertyName("revenue")] double Revenue,
        [property: JsonPropertyName("currency")] string Currency,
        [property: JsonPropertyName("expires_ms")] long ExpiresMs,
        [property: JsonPropertyName("reward"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] Reward? Reward);

    private sealed record Displayed(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("code_name")] string CodeName,
        [property: JsonPropertyName("revenue")] double Revenue,
        [property: JsonPropertyName("currency")] string Currency);

    private sealed record Rewarded(
        [property: JsonPropertyName("code")] int Code,
        [property: JsonPropertyName("code_name")] string CodeName,
        [property: JsonPropertyName("reward")] Reward Reward);

    private sealed record Reward(
        [property: JsonPropertyName("label")] string Label,
        [property: JsonPropertyName("amount")] int Amount);
}
