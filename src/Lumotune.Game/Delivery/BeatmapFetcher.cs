using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Game.Delivery;

/// <summary>The failure labels of the content pipeline, sent as the "LOAD" event of the "loading" category.</summary>
public static class FetchFailLabels
{
    public const string CacheReadFail = "cache_read_fail";
    public const string FetchNetFileFail = "fetch_net_file_fail";
    public const string CacheWriteFail = "cache_write_fail";
    public const string DecryptorFail = "decryptor_fail";
    public const string DeserializeJsonFail = "deserialize_json_fail";
    public const string WriteDecryptorDataFail = "write_decryptor_data_fail";
}

/// <summary>
/// Fetches one encrypted stage file, from the cache keyed by its MD5 or over HTTP, and decrypts it: the chart
/// parsed, or the song written decrypted to the one song file of the data folder. Ordinary failures give
/// null and a report; a failed download or a failed write of the song throws to the loading flow.
/// One fetcher per file; every wait resumes on the main loop, the file and cipher work runs on workers.
/// </summary>
public sealed class BeatmapFetcher(ContentDelivery delivery)
{
    /// <summary>The decrypted song of the current play, directly in the data folder (the main-room music reads it at start).</summary>
    public const string BPMDPATH = "/orvanebpmdtmp";

    private FileFetcher? fileFetcher;
    private bool canceled;

    public bool Canceled => canceled;

    public void Cancel()
    {
        canceled = true;
        fileFetcher?.Cancel();
        fileFetcher = null;
    }

    public async Task<BeatmapModel?> FetchBeatmap(StageModel model, RemoteLocationModel? rlModel, IProgress<float>? progress, bool isPreload = false)
    {
        var bytes = await FetchBinaryDataAsync(model, rlModel, progress);
        if (bytes is null || rlModel is null || canceled)
        {
            return null;
        }

        var fileName = URIHelper.GetFileName(rlModel.URLStr ?? "");
        byte[] plain;
        try
        {
            plain = await DecryptorUtils.DecryptorAsync(fileName, bytes);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException or Content.ContentException)
        {
            ExceptionHelper.Handle(e);
            await DeleteCacheAsync(rlModel);
            ReportFail(model, rlModel, FetchFailLabels.DecryptorFail);
            return null;
        }

        try
        {
            return await Task.Run(() => BeatmapReader.Parse(plain));
        }
        catch (BeatmapFormatException e)
        {
            delivery.Log.Line($"BeatmapFetcher - DataInResponse catch Exception:{e.Message}");
            return null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            ExceptionHelper.Handle(e);
            ReportFail(model, rlModel, FetchFailLabels.DeserializeJsonFail);
            return null;
        }
    }

    /// <summary>"file://" + the decrypted song file; the empty text when preloading; null on failure.</summary>
    public async Task<string?> FetchBPMDPath(StageModel model, RemoteLocationModel? rlModel, bool replace, IProgress<float>? progress, bool isPreload = false)
    {
        var bytes = await FetchBinaryDataAsync(model, rlModel, progress);
        if (bytes is null || rlModel is null || canceled)
        {
            return null;
        }

        var fileName = URIHelper.GetFileName(rlModel.URLStr ?? "");
        byte[]? plain = null;
        try
        {
            plain = await DecryptorUtils.DecryptorAsync(fileName, bytes);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException or Content.ContentException)
        {
            ExceptionHelper.Handle(e);
        }

        if (plain is not { Length: > 0 })
        {
            await DeleteCacheAsync(rlModel);
            ReportFail(model, rlModel, FetchFailLabels.DecryptorFail);
            return null;
        }

        if (canceled)
        {
            return null;
        }

        if (isPreload)
        {
            return string.Empty;
        }

        var path = delivery.SongFilePath;
        try
        {
            // A side file renamed into place: a crash mid-write never leaves a cut song for the next start.
            await Task.Run(() => CacheManager.WriteReplacing(path, plain));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFail(model, rlModel, FetchFailLabels.WriteDecryptorDataFail);
            throw;
        }

        return "file://" + path;
    }

    private async Task<byte[]?> FetchBinaryDataAsync(StageModel model, RemoteLocationModel? rlModel, IProgress<float>? progress)
    {
        if (canceled)
        {
            return null;
        }

        var url = rlModel?.URLStr;
        var md5 = rlModel?.MD5;
        var type = string.IsNullOrEmpty(url) ? "" : URIHelper.GetExtensionWithoutDot(url);
        if (!string.IsNullOrEmpty(url))
        {
            byte[]? cached = null;
            try
            {
                cached = await Task.Run(() => delivery.Cache.FileExist(md5, type) ? delivery.Cache.Read(md5, type) : null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportFail(model, rlModel, FetchFailLabels.CacheReadFail);
                await DeleteCacheAsync(rlModel);
            }

            if (cached is not null)
            {
                progress?.Report(1f);
                return cached;
            }
        }

        if (canceled)
        {
            return null;
        }

        var fetcher = new FileFetcher(url);
        fileFetcher = fetcher;
        try
        {
            await fetcher.StartAsync(progress);
        }
        catch (Exception e)
        {
            ReportFail(model, rlModel, FetchFailLabels.FetchNetFileFail);
            ExceptionHelper.Handle(e);
            fetcher.Dispose();
            throw;
        }

        if (fileFetcher is null || fetcher.HasError || fetcher.ResponseData is not { } data)
        {
            fetcher.Dispose();
            return null;
        }

        fetcher.Dispose();
        if (canceled)
        {
            return data;
        }

        // Only bytes that match their record are kept: a cut or altered body is used this once (and fails
        // to decrypt) but never trusted from the cache.
        if (md5 is not null && MD5Helper.GetMD5Hash(data) != md5)
        {
            delivery.Log.Line($"BeatmapFetcher - {url} does not match its MD5; not cached");
            return data;
        }

        try
        {
            await Task.Run(() => delivery.Cache.Write(md5, type, data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFail(model, rlModel, FetchFailLabels.CacheWriteFail);
            await DeleteCacheAsync(rlModel);
            ExceptionHelper.Handle(e);
        }

        return data;
    }

    private async Task DeleteCacheAsync(RemoteLocationModel? rlModel)
    {
        if (rlModel?.URLStr is not { Length: > 0 } url)
        {
            return;
        }

        try
        {
            await Task.Run(() => delivery.Cache.Delete(rlModel.MD5, URIHelper.GetExtensionWithoutDot(url)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ExceptionHelper.Handle(e);
        }
    }

    private void ReportFail(StageModel model, RemoteLocationModel? rlModel, string label) =>
        delivery.ReportFail(model, rlModel, label);
}
