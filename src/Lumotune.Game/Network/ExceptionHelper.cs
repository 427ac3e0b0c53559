using Lumotune.Engine.Tasks;

namespace Lumotune.Game.Network;

/// <summary>
/// The one place where caught errors are judged, and the loops that turn a <see cref="Response{T}"/>
/// into a value for a screen, asking the user whether to retry a failed request.
/// </summary>
public static class ExceptionHelper
{
    public enum UploadMode
    {
        UPLOAD_IF_NEED = 0,
        UPLOAD = 1,
        NOT_UPLOAD = 2,
    }

    /// <summary>Reports <paramref name="e"/> to crash reporting unless it is a network error, a time-out or a cancellation.</summary>
    public static void Handle(Exception? e, UploadMode uploadMode = UploadMode.UPLOAD_IF_NEED)
    {
        if (e is ErrorInfo { BaseException: { } baseException })
        {
            if (ErrorInfo.IsSharedMarker(baseException))
            {
                return;
            }

            if (!JudgeNeedSendCrashlytics(baseException))
            {
                return;
            }
        }
        else if (!JudgeNeedSendCrashlytics(e))
        {
            return;
        }

        Tracker.LogNonFatalCrash(e ?? new InvalidOperationException("an error was reported without an exception"));
    }

    /// <summary>
    /// Requests until data comes back; on a failure worth asking about, asks <paramref name="userRetryFactory"/>
    /// and tries again after a one-second pause while it says yes.
    /// </summary>
    public static async Task<Maybe<T>> ManualRetry<T>(
        Func<Task<Response<T>>> requestFactory,
        Func<IDisposable>? maskFactory,
        Func<ErrorInfo, Task<bool>> userRetryFactory)
    {
        var mask = maskFactory ?? (() => NoMask.Instance);
        while (true)
        {
            Response<T> response;
            using (mask())
            {
                response = await requestFactory();
            }

            if (response.Data is { } data)
            {
                return Maybe<T>.Of(data);
            }

            var error = response.CurrentErrorInfo;
            if (error == null || error.BaseException == null || ErrorInfo.IsSharedMarker(error.BaseException))
            {
                return Maybe<T>.Empty;
            }

            if (!await userRetryFactory(error))
            {
                return Maybe<T>.Empty;
            }

            using (mask())
            {
                await Frames.Delay(1000, ignoreTimeScale: true);
            }
        }
    }

    /// <summary>One request, no dialog: a failure is simply nothing.</summary>
    public static Task<Maybe<T>> Once<T>(Func<Task<Response<T>>> requestFactory, Func<IDisposable>? maskFactory = null) =>
        ManualRetry(requestFactory, maskFactory, _ => Task.FromResult(false));

    private static bool JudgeNeedSendCrashlytics(Exception? e)
    {
        switch (e)
        {
            case null:
                return true;
            case WebRequestException or TimeoutException or OperationCanceledException:
                return false;
            case AggregateException aggregate:
                foreach (var inner in aggregate.InnerExceptions)
                {
                    Handle(inner);
                }

                return false;
            default:
                return true;
        }
    }

    private sealed class NoMask : IDisposable
    {
        public static readonly NoMask Instance = new();

        public void Dispose()
        {
        }
    }
}
