using System.Globalization;
using Lumotune.Content.Protocol;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;

namespace Lumotune.Server.Security;

/// <summary>
/// Checks the common query parameters of a request: the clock ("ts"), the signature ("jms") and the device it
/// claims. Endpoints declare what they demand with <see cref="CallerRequirement"/>.
/// </summary>
internal sealed partial class RequestGuard(
    LumotuneServerOptions options,
    RequestSignature signature,
    DeviceDirectory devices,
    TimeProvider clock,
    ILogger<RequestGuard> logger)
{
    /// <summary>The established caller, or the error to answer with.</summary>
    public async ValueTask<(RequestCaller? Caller, ApiResult? Error)> CheckAsync(HttpContext context, CallerRequirement requirement)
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
            return (null, ApiResult.UnknownDevice("query parameter \"unique_device_id\" is malformed"));
        }

        var device = await devices.FindAsync(deviceId, context.RequestAborted);
        if (device is null)
        {
            Refuse(context, "unknown device", deviceId);
            return (null, ApiResult.UnknownDevice("unknown device id"));
        }

        if (!signature.Verify(query["jms"].ToString(), deviceId, ts, options.Signature.Jmo))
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

        return (new RequestCaller(device, device.InstallId), null);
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
    public static TBuilder RequireCaller<TBuilder>(this TBuilder builder, CallerRequirement requirement)
        where TBuilder : IEndpointConventionBuilder
    {
        builder.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var guard = context.RequestServices.GetRequiredService<RequestGuard>();
            var (caller, error) = await guard.CheckAsync(context, requirement);
            if (error is not null)
            {
                return error;
            }

            caller!.AttachTo(context);
            return await next(invocation);
        });
        return builder;
    }
}
