/*
 * Takes an operator's POST, resolves its target to a push token and stores a message under that
 * token. The caller check comes before the body is read, and the fields are checked before the
 * store is asked anything. A device id is exchanged for the token that device reported, while a
 * token given directly must have a grant. After queueing, PushSignals is signalled for the token,
 * which is what the long poll in PushEndpoints waits on.
 */
using System.Net;
using Lumotune.Server.Protocol;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Push;

/// <summary>
/// "/_admin/push": an operator queues a push message for one device (by its device id) or one token. Mapped only
/// when the "EnablePushAdminEndpoint" setting is on; answers loopback callers only, and not requests relayed by a
/// proxy on the same machine (they carry X-Forwarded-For), which would otherwise look local. Bad input is a 400
/// with the reason, an unknown device or token a 404.
/// </summary>
internal static class PushAdminEndpoints
{
    public const string AdminPath = "/_admin/push";

    private const int MaxBodyBytes = 16 * 1024;

    public static void MapPushAdminEndpoints(this IEndpointRouteBuilder app) =>
        app.MapPost(AdminPath, QueueAsync);

    private static async Task<IResult> QueueAsync(HttpContext context, ILumotuneStore store, PushSignals signals, TimeProvider clock)
    {
        // A connection without a remote address is refused too, as it cannot be shown to be local.
        if (context.Connection.RemoteIpAddress is not { } address || !IPAddress.IsLoopback(address)
            || context.Request.Headers.ContainsKey("X-Forwarded-For"))
        {
            return ApiResult.Forbidden("the push queue answers loopback callers only", ApiErrorCode.Unauthorized);
        }

        var (document, error) = await RequestBody.ReadJsonObjectAsync(context, MaxBodyBytes);
        if (error is not null)
        {
            // Errors marked IsRefusal are rebuilt as Malformed with their detail kept; others pass
            // through unchanged.
            return error.IsRefusal ? ApiResult.Malformed(error.Detail ?? "the body is not a JSON object") : error;
        }

        // The fields are read out of the document's memory, so it must stay undisposed until the
        // reads are done.
        using (document)
        {
            var fields = new BodyFields(document!.RootElement);
            var token = fields.OptionalString("token", PushLimits.MaxTokenLength, PushLimits.IsToken, "a push token this server handed out");
            var deviceId = fields.OptionalString("device_id", 32, Identifiers.IsHex32, "a device id (32 hexadecimal digits)");
            var title = fields.RequiredString("title", PushLimits.MaxTitleLength, IsPlainText, "text without control characters");
            var body = fields.OptionalString("body", PushLimits.MaxBodyLength, IsMessageText, "text without control characters other than line breaks") ?? "";
            var openUrl = fields.OptionalString("open_url", PushLimits.MaxOpenUrlLength, IsLocalUrl, "a \"local:\" URL without spaces or control characters");
            // Until this check passes, the values above may be placeholders left by a failed read.
            if (!fields.IsValid)
            {
                return ApiResult.Malformed(fields.Error!);
            }

            // Equal answers mean both or neither were given: with both absent it compares true
            // with true and refuses, with one present true with false and goes on.
            if ((token is null) == (deviceId is null))
            {
                return ApiResult.Malformed("give exactly one of \"token\" and \"device_id\"");
            }

            // RequiredString has already refused "", but a title of spaces only gets past it and
            // IsPlainText.
            if (string.IsNullOrWhiteSpace(title))
            {
                return ApiResult.Malformed("title must not be blank");
            }

            var cancellation = context.RequestAborted;
            if (deviceId is not null)
            {
                var target = await store.FindReportedPushTargetAsync(deviceId, cancellation);
                if (target is null)
                {
                    return ApiResult.NotFound("this device has reported no push token handed out by this server");
                }

                if (!target.Enabled)
                {
                    return ApiResult.Malformed("this device has turned push messages off");
                }

                token = target.Token;
            }
            else if (await store.FindPushGrantDeviceAsync(token!, cancellation) is null)
            {
                return ApiResult.NotFound("this server never handed out that push token");
            }

            // An empty open_url is stored as null, like an absent one. A null id is taken to mean
            // that MaxPending messages already wait.
            var id = await store.QueuePushMessageAsync(token!, title, body, string.IsNullOrEmpty(openUrl) ? null : openUrl,
                clock.GetUtcNow().ToUnixTimeMilliseconds(), PushLimits.MaxPending, cancellation);
            if (id is null)
            {
                return ApiResult.Malformed($"the queue of this token is full ({PushLimits.MaxPending} messages wait); try again once the device has taken them");
            }

            // Must follow the queueing: a poll woken earlier could read the store before the
            // message is there and go back to waiting until its next recheck.
            signals.Signal(token!);
            // Counted after the signal, so messages acknowledged in the meantime may already be
            // missing from the number.
            return ApiResult.Ok(new { id, pending = await store.PendingPushMessagesAsync(token!, cancellation) });
        }
    }

    /// <summary>
    /// Line breaks and tabs are control characters, so a title is held to one line.
    /// </summary>
    private static bool IsPlainText(string text) => !text.Any(char.IsControl);

    /// <summary>
    /// Only '\n' is let through: "a\nb" passes, while "a\r\nb" is refused for its '\r'.
    /// </summary>
    private static bool IsMessageText(string text) => !text.Any(c => char.IsControl(c) && c != '\n');

    /// <summary>The game acts only on "local:" links; anything else would reach it to be ignored, so it is refused here.</summary>
    private static bool IsLocalUrl(string text) =>
        text.StartsWith("local:", StringComparison.Ordinal) && !text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));
}
