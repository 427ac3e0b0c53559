/*
 * Takes a player's message with an optional e-mail address and stores it with the sender's account
 * and device ids. Validation comes in two steps, the field rules and then a check for blank text,
 * and only then is the entry written under the request's once key. The answer carries the id that
 * the store gives back.
 */
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Features;

/// <summary>"/common/feedback": a player's message and optional e-mail address, stored for the team to read.</summary>
internal static class FeedbackEndpoints
{
    private const int MaxContentLength = 5000;
    private const int MaxEmailLength = 254;

    public static void MapFeedbackEndpoints(this IEndpointRouteBuilder app) =>
        app.MapPost("/common/feedback", (HttpContext context, LumotuneServerOptions options, ILumotuneStore store, TimeProvider clock) =>
                WriteRequests.HandleAsync(context, options, async request =>
                {
                    var content = request.Fields.RequiredString("content", MaxContentLength);
                    // LooksLikeEmail supplies the rule, and the text after it describes the
                    // expected form.
                    var email = request.Fields.OptionalString("email", MaxEmailLength, LooksLikeEmail, "an e-mail address");
                    if (!request.Fields.IsValid)
                    {
                        return request.Fields.ErrorResult();
                    }

                    if (string.IsNullOrWhiteSpace(content))
                    {
                        return ApiResult.BadRequest("field \"content\" must not be blank");
                    }

                    // An empty address becomes null, so an entry without an address has a single
                    // form in the store.
                    var entry = new FeedbackEntry(request.Device.AccountId, request.Device.DeviceId, content,
                        string.IsNullOrEmpty(email) ? null : email, clock.GetUtcNow().ToUnixTimeMilliseconds());
                    var outcome = await store.AddFeedbackAsync(request.OnceKey, entry, context.RequestAborted);
                    return Answer(outcome.Value);
                }, (long stored) => Answer(stored)))
            .RequireCaller(CallerRequirement.Device, rateLimited: true);

    private static IResult Answer(long id) => ApiResult.Ok(new { received = true, id });

    /// <summary>One "@" with text on both sides and no spaces or control characters; delivery is the real test.</summary>
    private static bool LooksLikeEmail(string text)
    {
        var at = text.IndexOf('@', StringComparison.Ordinal);
        return at > 0 && at == text.LastIndexOf('@') && at < text.Length - 1
            && !text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
    }
}
