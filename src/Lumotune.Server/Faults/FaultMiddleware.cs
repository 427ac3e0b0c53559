using Lumotune.Server.Protocol;

namespace Lumotune.Server.Faults;

/// <summary>Applies the fault switch before anything else sees the request.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultSwitch faults, IHostApplicationLifetime lifetime)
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
                // A stopping server ends its stalls at once: its shutdown waits for every open request, and a client
                // that neither times out nor goes away (a test's window closed mid-download) would hold it for the
                // whole stall.
                using (var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping))
                {
                    try
                    {
                        await Task.Delay(faults.StallDuration, ended.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        // The client gave up first, as the test intends, or the server is stopping.
                    }
                }

                context.Abort();
                break;
        }
    }
}
