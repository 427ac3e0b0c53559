using System.Diagnostics;
using Lumotune.Server.Protocol;

namespace Lumotune.Server.Hosting;

/// <summary>
/// Turns every failure into an envelope answer and logs each request by path and status only: query strings
/// carry identifiers and signatures, so they never reach the log.
/// </summary>
internal sealed partial class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            // Kestrel's own limits (body size, malformed framing) arrive here.
            var result = ex.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? ApiResult.TooLarge("the body is too large")
                : ApiResult.Malformed("the request is malformed");
            await result.ExecuteAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception ex)
        {
            LogFailure(context.Request.Method, context.Request.Path, ex.GetType().Name, ex.Message);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await ApiResult.ServerError("internal server error").ExecuteAsync(context);
            }
            else
            {
                context.Abort();
            }
        }

        if (logger.IsEnabled(LogLevel.Debug))
        {
            var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            LogRequest(context.Request.Method, context.Request.Path, context.Response.StatusCode, elapsed);
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed: {Type}: {Problem}")]
    private partial void LogFailure(string method, PathString path, string type, string problem);

    [LoggerMessage(Level = LogLevel.Debug, Message = "{Method} {Path} {Status} {Elapsed:F1} ms")]
    private partial void LogRequest(string method, PathString path, int status, double elapsed);
}
