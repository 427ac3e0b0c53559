using System.Globalization;
using Lumotune.Content.Protocol;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;

namespace Lumotune.Server.Security;

/// <summary>
/// Checks the common query parameters of a request: the clock ("ts"), the signature ("jms") over the method,
/// path, query and body, that the signature is new, and the device it claims. Endpoints declare what they demand
/// with <see cref="CallerRequirement"/>.
/// </summary>
internal sealed partial class RequestGuard(
    LumotuneServerOptions options,
    RequestSignature signature,
    SeenSignatures seen,
    DeviceDirectory devices,
    TimeProvider clock,
    ILogger<RequestGuard> logger)
{
    /// <summary>The established caller, or the error to answer with.</summary>
    public async ValueTask<(RequestCaller? Caller, ApiResult? Error)> CheckAsync(
        HttpContext context, CallerRequirement requirement, int maxBodyBytes)
    {
        if (requirement == CallerRequirement.None)
        {
            return (RequestCaller.Anonymous, null);
        }

        var query = context.Request.Query;
        var tsText = query["ts"].ToString();
        if (!long.TryParse(tsText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ts))
        {
            return (null, ApiResult.BadRequest("query parameter \"ts\" is missing or not a whole number"));
        }

        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var toleranceMs = options.TimestampToleranceSeconds * 1000L;
        if (ts < now - toleranceMs || ts > now + toleranceMs)
        {
            return (null, ApiResult.TimeError("the device clock is too far off the server clock; synchronize it and try again"));
        }

        var deviceId = query["unique_device_id"].ToString();
        var installId = query["install_id"].ToString();
        if (deviceId.Length == 0)
        {
            if (Identifiers.IsHex32(installId)
                && await devices.FindByInstallAsync(installId.ToLowerInvariant(), context.RequestAborted) is not null)
            {
                Refuse(context, "install has a device id but the request names none", installId);
                return (null, ApiResult.Unauthorized("this install has a device id; the request must carry it and its signature"));
            }

            if (requirement == CallerRequirement.Device)
            {
                return (null, ApiResult.Unauthorized("a device identity is required; request \"/common/unique_device_id\" first"));
            }

            return (new RequestCaller(null, Identifiers.IsHex32(installId) ? installId.ToLowerInvariant() : null), null);
        }

        if (!Identifiers.IsHex32(deviceId))
        {
            return (null, ApiResult.UnknownDevice("query parameter \"unique_device_id\" is malformed; register again with \"/common/unique_device_id\""));
        }

        var device = await devices.FindAsync(deviceId, context.RequestAborted);
        if (device is null)
        {
            Refuse(context, "unknown device", deviceId);
            return (null, ApiResult.UnknownDevice("unknown device id; register again with \"/common/unique_device_id\""));
        }

        var (body, bodyError) = await ReadBodyAsync(context, maxBodyBytes);
        if (bodyError is not null)
        {
            return (null, bodyError);
        }

        var jms = query[RequestSignature.ParameterName].ToString();
        var target = SignedTarget.Of(context.Request.Method, context.Request.Path.Value ?? "",
            RequestSignature.ParseQuery(context.Request.QueryString.Value), body);
        if (!signature.Verify(jms, deviceId, ts, options.Signature.Jmo, target))
        {
            Refuse(context, "missing or wrong signature", deviceId);
            return (null, ApiResult.Unauthorized("the request signature \"jms\" is missing or wrong"));
        }

        var accountId = query["auid"].ToString();
        if (accountId.Length > 0 && accountId != device.AccountId)
        {
            Refuse(context, "account does not belong to the device", deviceId);
            return (null, ApiResult.Unauthorized("the account id does not belong to this device"));
        }

        // Writes only: a replayed read changes nothing, and remembering every read would bound the read
        // throughput by the store's size over the ten minutes of a "ts".
        switch (IsRead(context) ? SeenSignatures.Outcome.New : await seen.RememberAsync(jms, ts))
        {
            case SeenSignatures.Outcome.Replayed:
                Refuse(context, "replayed signature", deviceId);
                return (null, ApiResult.Replayed("this signature was already used; every request is signed anew"));
            case SeenSignatures.Outcome.Full:
                return (null, ApiResult.TooManyRequests(TimeSpan.FromSeconds(1), "the server is busy, try again in a moment"));
        }

        return (new RequestCaller(device, device.InstallId), null);
    }

    private static bool IsRead(HttpContext context) => HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method);

    /// <summary>The body the signature covers: none for a GET, else read once under the cap and kept for the endpoint.</summary>
    private static async Task<(byte[] Body, ApiResult? Error)> ReadBodyAsync(HttpContext context, int maxBodyBytes)
    {
        if (IsRead(context))
        {
            return ([], null);
        }

        var (bytes, error) = await RequestBody.ReadBytesAsync(context, maxBodyBytes);
        if (error is not null)
        {
            return ([], error);
        }

        RequestBody.Stash(context, bytes!);
        return (bytes!, null);
    }

    private void Refuse(HttpContext context, string reason, string id)
    {
        if (logger.IsEnabled(LogLevel.Information))
        {
            var masked = Identifiers.Mask(id);
            LogRejected(context.Request.Path, reason, masked);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Path}: {Reason} (device {Device})")]
    private partial void LogRejected(PathString path, string reason, string device);
}

/// <summary>Wires the guard into endpoints as a filter, so handlers only run for accepted callers.</summary>
internal static class RequestGuardEndpointExtensions
{
    /// <summary>
    /// Demands <paramref name="requirement"/> of the caller. With <paramref name="rateLimited"/>, an accepted device
    /// is charged one request of its own budget; an install without a device and every refused request are
    /// charged to the address, so a forged request never spends the budget of the device it names.
    /// <paramref name="maxBodyBytes"/> picks the body cap (the JSON cap when null).
    /// </summary>
    public static TBuilder RequireCaller<TBuilder>(
        this TBuilder builder, CallerRequirement requirement, bool rateLimited = false, Func<LimitOptions, int>? maxBodyBytes = null)
        where TBuilder : IEndpointConventionBuilder
    {
        builder.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var services = context.RequestServices;
            var guard = services.GetRequiredService<RequestGuard>();
            var limits = services.GetRequiredService<LumotuneServerOptions>().Limits;
            var (caller, error) = await guard.CheckAsync(context, requirement, maxBodyBytes?.Invoke(limits) ?? limits.MaxJsonBodyBytes);
            var budgets = services.GetRequiredService<RequestBudgets>();
            if (error is not null)
            {
                if (requirement != CallerRequirement.None && await budgets.TryTakeRequestAsync(RequestBudgets.AddressKey(context)) is { } wait)
                {
                    return ApiResult.TooManyRequests(wait);
                }

                return error;
            }

            if (rateLimited)
            {
                var key = caller!.Device is { } device ? RequestBudgets.DeviceKey(device.DeviceId) : RequestBudgets.AddressKey(context);
                if (await budgets.TryTakeRequestAsync(key) is { } wait)
                {
                    return ApiResult.TooManyRequests(wait);
                }
            }

            caller!.AttachTo(context);
            return await next(invocation);
        });
        return builder;
    }
}
