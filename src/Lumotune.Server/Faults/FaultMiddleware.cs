using Lumotune.Server.Protocol;

namespace Lumotune.Server.Faults;

/// <summary>Applies the fault switch before anything else sees the request.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultSwitch faults)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Request.Path.StartsWithSegments(FaultEndpoints.AdminPath) || !faults.TryTake(context.Request.Path, out var kind))
        {
            await next(context);
            return;
        }

        switch (kind)
        {
            case FaultKind.ServerError:
                await ApiResult.ServerError("injected failure").ExecuteAsync(context);
                break;
            case FaultKind.ResetConnection:
                context.Abort();
                break;
            case FaultKind.Stall:
                try
                {
                    await Task.Delay(faults.StallDuration, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    // The client gave up first, as the test intends.
                }

                context.Abort();
                break;
        }
    }
}
