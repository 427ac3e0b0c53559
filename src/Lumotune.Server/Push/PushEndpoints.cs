using System.Globalization;
using Lumotune.Server.Protocol;
using Lumotune.Server.Security;
using Lumotune.Server.Storage;

namespace Lumotune.Server.Push;

/// <summary>
/// The messaging service of the reference server: "/common/push/grant" hands a device its push token (the same
/// one every time), and "/common/push/messages" is the device's long poll of the messages queued for that token.
/// </summary>
internal static class PushEndpoints
{
    public const string GrantPath = "/common/push/grant";
    public const string MessagesPath = "/common/push/messages";

    public static void MapPushEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(GrantPath, async (HttpContext context, ILumotuneStore store, TimeProvider clock) =>
            {
                var device = RequestCaller.Of(context).Device!;
                var token = await store.GetOrCreatePushGrantAsync(device.DeviceId, PushLimits.NewToken(),
                    clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
                return ApiResult.Ok(new { token });
            })
            .RequireCaller(CallerRequirement.Device, rateLimited: true);

        app.MapGet(MessagesPath, PollAsync).RequireCaller(CallerRequirement.Device);
    }

    /// <summary>
    /// Deletes what the device acknowledged ("ack": every id up to it was handled), then answers at once with the
    /// messages after it, or holds the request up to "wait" seconds until one is queued.
    /// </summary>
    private static async Task<IResult> PollAsync(HttpContext context, ILumotuneStore store, PushSignals signals, TimeProvider clock)
    {
        var query = context.Request.Query;
        var token = query["token"].ToString();
        if (!PushLimits.IsToken(token))
        {
            return ApiResult.BadRequest("token must be a push token from " + GrantPath);
        }

        if (!TryReadNumber(query["ack"].ToString(), 0, long.MaxValue, out var ack))
        {
            return ApiResult.BadRequest("ack must be a message id (a whole number, 0 or more)");
        }

        if (!TryReadNumber(query["wait"].ToString(), 0, PushLimits.MaxWaitSeconds, out var wait))
        {
            return ApiResult.BadRequest($"wait must be a number of seconds from 0 to {PushLimits.MaxWaitSeconds}");
        }

        var cancellation = context.RequestAborted;
        var owner = await store.FindPushGrantDeviceAsync(token, cancellation);
        if (owner != RequestCaller.Of(context).Device!.DeviceId)
        {
            return ApiResult.Unauthorized("this push token was not handed to this device");
        }

        var deadline = clock.GetUtcNow().AddSeconds(wait);
        Task? signal = null;
        try
        {
            while (true)
            {
                signal = signals.WaitFor(token);
                var messages = await store.TakePushMessagesAsync(token, ack, PushLimits.MaxPerPoll, cancellation);
                var left = deadline - clock.GetUtcNow();
                if (messages.Count > 0 || left <= TimeSpan.Zero)
                {
                    return Answer(messages);
                }

                await Task.WhenAny(signal, Task.Delay(left < PushLimits.RecheckInterval ? left : PushLimits.RecheckInterval, clock, cancellation));
                cancellation.ThrowIfCancellationRequested();
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The device went away (the game quit or cancelled its poll); nothing was taken that it did not acknowledge.
            return ApiResult.Ok(new { messages = Array.Empty<object>() });
        }
        finally
        {
            if (signal is not null)
            {
                signals.Release(token, signal);
            }
        }
    }

    private static ApiResult Answer(IReadOnlyList<PushMessageRecord> messages) =>
        ApiResult.Ok(new
        {
            messages = messages.Select(m => new { id = m.Id, title = m.Title, body = m.Body, open_url = m.OpenUrl, queued_ms = m.QueuedMs }),
        });

    private static bool TryReadNumber(string text, long min, long max, out long value)
    {
        if (text.Length == 0)
        {
            value = 0;
            return true;
        }

        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
    }
}
