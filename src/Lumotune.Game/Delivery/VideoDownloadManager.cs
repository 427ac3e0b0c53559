using Lumotune.Content.Crypto;
using Lumotune.Game.App;
using Lumotune.Game.Network;

namespace Lumotune.Game.Delivery;

/// <summary>
/// The stage background video of the current play: downloaded into a folder that holds at most one stage
/// video, named by the MD5 of its URL, and the local file the play room shows (<see cref="BgUrl"/>).
/// </summary>
public sealed class VideoDownloadManager(string persistentDataPath, GameLog log)
{
    public string BackgroundVideoPath { get; } = Path.Combine(persistentDataPath, "video");

    /// <summary>The local video file of the current play, or empty; set by the loading flow.</summary>
    public string BgUrl { get; set; } = string.Empty;

    public string GetAssetFilePath(string url) => Path.Combine(BackgroundVideoPath, MD5Helper.GetMD5Hash(url) + ".mp4");

    /// <summary>Downloads the video to its local file and gives the path; null for an empty URL. Throws when the download fails.</summary>
    public async Task<string?> SimpleDownload(string? url, IProgress<float>? progress, int timeout, CancellationToken cancellation)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        var path = GetAssetFilePath(url);
        await Download(url, path, timeout, progress, cancellation);
        return path;
    }

    public async Task Download(string url, string path, int timeout, IProgress<float>? progress, CancellationToken cancellation)
    {
        try
        {
            Directory.CreateDirectory(BackgroundVideoPath);
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            await FileDownload.ToFileAsync(url, path, timeout, progress, cancellation);
        }
        catch (Exception e)
        {
            log.Line("VideoDownloadManager - download failed: " + e.Message);
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
            throw;
        }
    }

    /// <summary>Empties the video folder; an error is reported and otherwise ignored.</summary>
    public void TryDeleteFile()
    {
        try
        {
            if (!Directory.Exists(BackgroundVideoPath))
            {
                return;
            }

            foreach (var file in Directory.EnumerateFiles(BackgroundVideoPath))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }
}
