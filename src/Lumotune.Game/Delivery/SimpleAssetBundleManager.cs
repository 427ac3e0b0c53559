using Lumotune.Content.Crypto;
using Lumotune.Content.Catalogue;
using Lumotune.Game.App;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Delivery;

/// <summary>
/// The stage bundles of one app: one flat folder of files named by the MD5 of their URL, checked by the MD5
/// of their record, a table of files being written, one bundle open for look-ups by name (opening another
/// closes it), the bundles' videos extracted to files, and the clean-up of the folder.
/// </summary>
public sealed class SimpleAssetBundleManager(string persistentDataPath, GameLog log)
{
    private readonly Dictionary<string, bool> fileLockDict = new(StringComparer.Ordinal);
    private readonly Lock fileDictLock = new();
    private readonly Lock syncLock = new();

    /// <summary>The bundle folder (made on the first download).</summary>
    public string AssetDirectory { get; } = Path.Combine(persistentDataPath, "asset");

    /// <summary>Where the bundles' videos are extracted.</summary>
    public string BackgroundVideoPath { get; } = Path.Combine(persistentDataPath, "bg_video");

    public StageAssetBundle? CurrentBundle { get; private set; }

    /// <summary>The open bundle's file name; empty when none is open.</summary>
    public string CurrentFileName { get; private set; } = string.Empty;

    public string GetAssetFilePath(string url) => GetAssetFilePath(url, AssetDirectory);

    public static string GetAssetFilePath(string url, string directory) => Path.Combine(directory, MD5Helper.GetMD5Hash(url));

    public static bool IsAssetExists(string path) => File.Exists(path);

    /// <summary>The file exists and its MD5 is exactly <paramref name="validMD5"/> (safe on a worker thread).</summary>
    public static bool IsAssetOK(string path, string? validMD5) =>
        File.Exists(path) && MD5Helper.GetMD5HashFromFile(path) == validMD5;

    public void TryDeleteDownloadAsset(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        try
        {
            TryDeleteDownloadAssetWithPath(GetAssetFilePath(url));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ExceptionHelper.Handle(e);
        }
    }

    public static void TryDeleteDownloadAssetWithPath(string filepath)
    {
        if (File.Exists(filepath))
        {
            File.Delete(filepath);
        }
    }

    /// <summary>Downloads into the bundle folder under <paramref name="fileName"/> (the URL's MD5 name when null) and gives that name.</summary>
    public async Task<string> SimpleDownload(string url, string? fileName, string? validMD5, IProgress<float>? progress, int timeout, CancellationToken cancelToken)
    {
        var name = fileName ?? MD5Helper.GetMD5Hash(url);
        if (!Content.PlainNames.IsPlainFileName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a plain file name", nameof(fileName));
        }

        await Download(url, Path.Combine(AssetDirectory, name), timeout, validMD5 is not null, validMD5, progress, cancelToken);
        return name;
    }

    /// <summary>
    /// Downloads to a side file, checks its MD5 when asked and only then renames it into place: a file that
    /// fails the check, a cut transfer or a killed process never leaves a file at <paramref name="filePath"/>.
    /// </summary>
    public async Task Download(string url, string filePath, int timeout, bool verifyMD5, string? validMD5, IProgress<float>? progress, CancellationToken cancelToken)
    {
        log.Line("SimpleAssetBundleManager >> Download Start : " + filePath);
        LockFile(filePath);
        var partial = filePath + ".download";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            TryDeleteDownloadAssetWithPath(filePath);
            TryDeleteDownloadAssetWithPath(partial);
            await FileDownload.ToFileAsync(url, partial, timeout, progress, cancelToken);
            if (verifyMD5)
            {
                var actual = await Task.Run(() => MD5Helper.GetMD5HashFromFile(partial), CancellationToken.None);
                if (actual != validMD5)
                {
                    Tracker.SendStr("data", "error", "md5", url);
                    throw new MD5Exception("data md5 is not valid", url);
                }
            }

            File.Move(partial, filePath, overwrite: true);
            log.Line("SimpleAssetBundleManager >> Download Success : " + filePath);
        }
        catch (Exception e)
        {
            log.Line("SimpleAssetBundleManager >> Download Fail : " + filePath);
            TryDeletePartial(partial);
            ExceptionHelper.Handle(e);
            throw;
        }
        finally
        {
            UnLockFile(filePath);
        }
    }

    /// <summary>
    /// Ensures the bundle of <paramref name="assetBundle"/> is on disk and checked (waiting for another
    /// download of it, up to four attempts), then loads one asset from it and hands it over.
    /// </summary>
    public async Task GetSthByAssetBundle<T>(RemoteLocationModel? assetBundle, string assetNameKey, Action<T> succeedAction, IProgress<float>? progress)
        where T : class
    {
        if (string.IsNullOrEmpty(assetBundle?.URLStr) || string.IsNullOrEmpty(assetBundle.MD5))
        {
            throw new StageAssetException("SkinSO AssetResource is null");
        }

        var url = assetBundle.URLStr;
        var path = GetAssetFilePath(url);
        var existed = File.Exists(path);
        bool lockedByOther;
        lock (syncLock)
        {
            lockedByOther = IsFileLocked(path);
            if (!lockedByOther)
            {
                LockFile(path);
            }
        }

        var ownsLock = !lockedByOther;
        try
        {
            progress?.Report(0.1f);
            if (lockedByOther)
            {
                await WaitFileUnlock(path);
                existed = File.Exists(path);
            }

            var mustDownload = !existed;
            if (existed && !await Task.Run(() => IsAssetOK(path, assetBundle.MD5)))
            {
                TryDeleteDownloadAssetWithPath(path);
                mustDownload = true;
            }

            progress?.Report(0.2f);
            if (mustDownload)
            {
                if (ownsLock)
                {
                    UnLockFile(path);
                    ownsLock = false;
                }

                var mapped = progress is null ? null : new Progress<float>(p => progress.Report(0.2f + (0.7f * p)));
                for (var attempt = 1; ; attempt++)
                {
                    try
                    {
                        await SimpleDownload(url, null, assetBundle.MD5, mapped, 15, CancellationToken.None);
                        break;
                    }
                    catch (Exception) when (attempt < 4)
                    {
                    }
                }
            }

            progress?.Report(0.9f);
            using var bundle = StageAssetBundle.TryOpenPacked(path, BackgroundVideoPath, log.Writer)
                ?? throw new StageAssetException("SkinSO AssetBundle is null");
            var asset = bundle.GetObjectByName<T>(assetNameKey) ?? throw new StageAssetException("SkinSO is null");
            succeedAction(asset);
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
            throw;
        }
        finally
        {
            if (ownsLock)
            {
                UnLockFile(path);
            }
        }
    }

    /// <summary>Opens <paramref name="fileName"/> of the bundle folder unless it is the open one (closing the other), then loads the asset.</summary>
    public T? GetObjectByName<T>(string fileName, string assetName)
        where T : class
    {
        try
        {
            if (!OpenCurrent(fileName) || string.IsNullOrEmpty(assetName))
            {
                return null;
            }

            return CurrentBundle!.GetObjectByName<T>(assetName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Content.ContentException)
        {
            ExceptionHelper.Handle(e);
            return null;
        }
    }

    /// <summary>The extracted video of asset <paramref name="name"/> in bundle <paramref name="fileName"/>, or empty.</summary>
    public string GetVideoPath(string fileName, string name)
    {
        if (!OpenCurrent(fileName))
        {
            return string.Empty;
        }

        Directory.CreateDirectory(BackgroundVideoPath);
        return CurrentBundle!.GetVideoPath(name);
    }

    /// <summary>The role stage's view of one bundle of the folder: every look-up goes through the open bundle here.</summary>
    public IStageAssets OpenStageAssets(string fileName) => new ManagedStageAssets(this, fileName);

    public void UnLoadCurrentBundle()
    {
        CurrentFileName = string.Empty;
        CurrentBundle?.Dispose();
        CurrentBundle = null;
    }

    public void LockFile(string path)
    {
        lock (fileDictLock)
        {
            fileLockDict[path] = true;
        }

        log.Line("SimpleAssetBundleManager >> LockFile : " + path);
    }

    public void UnLockFile(string path)
    {
        lock (fileDictLock)
        {
            fileLockDict.Remove(path);
        }

        log.Line("SimpleAssetBundleManager >> UnLockFile : " + path);
    }

    public bool IsFileLocked(string path)
    {
        lock (fileDictLock)
        {
            return fileLockDict.TryGetValue(path, out var locked) && locked;
        }
    }

    public Task WaitFileUnlock(string path) => Engine.Tasks.Frames.WaitUntil(() => !IsFileLocked(path));

    /// <summary>Every file directly in the bundle folder is a candidate; locks are not consulted. Throws the first error.</summary>
    public int TryClean(int freeDiskSpace, CleanRules rules)
    {
        var folder = new DirectoryInfo(AssetDirectory);
        return folder.Exists ? CacheCleaning.Clean(folder.EnumerateFiles(), freeDiskSpace, rules) : 0;
    }

    private bool OpenCurrent(string fileName)
    {
        if (fileName != CurrentFileName || CurrentBundle is null)
        {
            UnLoadCurrentBundle();
            if (string.IsNullOrEmpty(fileName) || !Content.PlainNames.IsPlainFileName(fileName))
            {
                return false;
            }

            var path = Path.Combine(AssetDirectory, fileName);
            if (!File.Exists(path))
            {
                return false;
            }

            CurrentBundle = StageAssetBundle.OpenPacked(path, BackgroundVideoPath, log.Writer);
            CurrentFileName = fileName;
        }

        return true;
    }

    private static void TryDeletePartial(string partial)
    {
        try
        {
            TryDeleteDownloadAssetWithPath(partial);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>One bundle of the folder as the role stage sees it.</summary>
    private sealed class ManagedStageAssets(SimpleAssetBundleManager manager, string fileName) : IStageAssets
    {
        public T? GetObjectByName<T>(string assetName)
            where T : class => manager.GetObjectByName<T>(fileName, assetName);

        public string GetVideoPath(string name) => manager.GetVideoPath(fileName, name);

        public void Preload(IEnumerable<string> assetNames)
        {
            if (manager.OpenCurrent(fileName))
            {
                manager.CurrentBundle!.Preload(assetNames);
            }
        }

        public void Release()
        {
            if (manager.CurrentFileName == fileName)
            {
                manager.UnLoadCurrentBundle();
            }
        }
    }
}
