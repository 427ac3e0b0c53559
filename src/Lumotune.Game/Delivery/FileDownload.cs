using Lumotune.Engine.Net;
using Lumotune.Engine.Tasks;

namespace Lumotune.Game.Delivery;

/// <summary>
/// A plain GET streamed into a file, its progress followed every frame on the main loop. The engine's
/// request writes a side file and renames it only once the whole body arrived, so a failed, cancelled or
/// killed transfer never leaves a partial file at the target path.
/// </summary>
internal static class FileDownload
{
    public static async Task ToFileAsync(string url, string path, int timeoutSeconds, IProgress<float>? progress, CancellationToken cancellation)
    {
        var request = WebRequest.Get(url);
        request.DownloadPath = path;
        if (timeoutSeconds > 0)
        {
            request.Timeout = TimeSpan.FromSeconds(timeoutSeconds);
        }

        var send = request.SendAsync(cancellation);
        while (!send.IsCompleted)
        {
            progress?.Report(request.DownloadProgress);
            try
            {
                await Frames.NextFrame(cancellation);
            }
            catch (OperationCanceledException)
            {
                // The transfer sees the same token; wait for it so its side file is gone before the caller goes on.
                try
                {
                    await send;
                }
                catch (OperationCanceledException)
                {
                }

                throw;
            }
        }

        var response = await send;
        if (response.ErrorKind != WebErrorKind.None)
        {
            throw new ContentDownloadException($"download of {url} failed: {response.Error}", url, response.ErrorKind, response.Code);
        }

        if (response.FilePath is null)
        {
            throw new ContentDownloadException($"download of {url} failed: DownloadHandlerFile not Done (HTTP {response.Code})", url, WebErrorKind.DataProcessing, response.Code);
        }

        progress?.Report(1f);
    }
}
