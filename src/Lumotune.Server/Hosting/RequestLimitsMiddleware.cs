using Lumotune.Server.Protocol;

namespace Lumotune.Server.Hosting;

/// <summary>
/// Answers a request whose target or headers are over the configured caps with an envelope (414, 431), before
/// any endpoint reads them. Kestrel's own, higher limits still answer the most extreme ones with an empty body.
/// </summary>
internal sealed class RequestLimitsMiddleware(RequestDelegate next, LumotuneServerOptions options)
{
    public Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        var target = (request.PathBase.Value?.Length ?? 0) + (request.Path.Value?.Length ?? 0) + (request.QueryString.Value?.Length ?? 0);
        if (target > options.Limits.MaxUrlBytes)
        {
            return ApiResult.UriTooLong($"the request URL is longer than {options.Limits.MaxUrlBytes} bytes").ExecuteAsync(context);
        }

        long headers = 0;
        foreach (var (name, values) in request.Headers)
        {
            headers += name.Length;
            foreach (var value in values)
            {
                headers += value?.Length ?? 0;
            }
        }

        if (headers > options.Limits.MaxHeaderBytes)
        {
            return ApiResult.HeadersTooLarge($"the request headers are larger than {options.Limits.MaxHeaderBytes} bytes").ExecuteAsync(context);
        }

        return next(context);
    }
}
