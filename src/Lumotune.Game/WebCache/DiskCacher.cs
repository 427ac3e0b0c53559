using System.Globalization;
using System.Text.Json;

namespace Lumotune.Game.WebCache;

/// <summary>
/// Downloaded bodies as files under the data folder, with a JSON index ("caches.json") that survives
/// restarts. Every file is written to a temporary name and renamed into place, so a crash leaves either
/// the old file or the new one, never a part; files are named by the cache key alone (a decimal number),
/// never by anything from the URL. An index that cannot be read is dropped together with the files it
/// no longer accounts for; an index entry whose file is missing or of another size is dropped.
/// </summary>
public sealed class DiskCacher
{
    public const string IndexFileName = "caches.json";

    private const string TempSuffix = ".tmp";
    private const int DefaultLifetimeDays = 1000;

    private readonly CacherSettings settings;
    private readonly CacheClock clock;
    private readonly Action<string> log;
    private readonly Timer timer;
    private readonly Timer saveTimer;
    private readonly List<DiskRead> reads = [];
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> stops = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> queued = new(StringComparer.Ordinal);
    private DiskCacheInfo cacheInfo = new();
    private bool cacheInfoDirty;

    public DiskCacher(CacherSettings settings, CacheClock clock, Action<string> log, string dataPath)
    {
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        var folder = settings.FolderName.EndsWith('/') ? settings.FolderName : settings.FolderName + "/";
        CacheDir = dataPath.TrimEnd('/', Path.DirectorySeparatorChar) + "/" + folder;
        CacheInfoFile = CacheDir + IndexFileName;
        TaskLimiter = new TaskLimiter(StartRead, settings.LocalFileLoadLimitCapacity);
        timer = new Timer(clock);
        saveTimer = new Timer(clock);
        LoadCacheInfo();
        Collect(clock.UtcNow, false, false);
    }

    /// <summary>The cache folder, ending in "/".</summary>
    public string CacheDir { get; }

    public string CacheInfoFile { get; }

    /// <summary>The disk read limiter.</summary>
    public TaskLimiter TaskLimiter { get; }

    /// <summary>The index entries in the order they were added.</summary>
    public IReadOnlyList<DiskCacheFileInfo> Entries => cacheInfo.Files;

    public bool IsIndexDirty => cacheInfoDirty;

    /// <summary>True when the key is a cache key (an optionally signed decimal number): the only names this cache gives files.</summary>
    public static bool IsValidKey(string key)
    {
        if (key.Length is 0 or > 11)
        {
            return false;
        }

        return int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) &&
            value.ToString(CultureInfo.InvariantCulture) == key;
    }

    /// <summary>The entry's file path.</summary>
    public string FilePath(string key) => CacheDir + key;

    /// <summary>The key is indexed and its file exists; marks the entry used.</summary>
    public bool HasKey(string key)
    {
        if (!cacheInfo.FilesByKey.TryGetValue(key, out var entry))
        {
            return false;
        }

        entry.Utime = clock.UnixSeconds;
        cacheInfoDirty = true;
        return File.Exists(FilePath(key));
    }

    /// <summary>Fresh up to and including the second of its expiry.</summary>
    public bool IsInTime(string key) =>
        cacheInfo.FilesByKey.TryGetValue(key, out var entry) && entry.CacheInfo.Expires >= clock.UnixSeconds;

    public DiskCacheFileInfo? GetInfo(string key) => HasKey(key) ? cacheInfo.FilesByKey[key] : null;

    public byte[]? Get(string key)
    {
        if (!HasKey(key))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(FilePath(key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void RemoveKey(string key)
    {
        if (cacheInfo.FilesByKey.Remove(key, out var entry))
        {
            cacheInfo.Files.Remove(entry);
            cacheInfoDirty = true;
        }

        TryDelete(FilePath(key));
    }

    /// <summary>
    /// Stores a network answer. A new body is written (temporary file, then rename) before the index
    /// names it. A 304 carries no body: it refreshes the expiry and validators of an entry whose file is
    /// there, and stores nothing for a key that has none.
    /// </summary>
    public void Cache(string key, WebTransfer webRequest)
    {
        if (!IsValidKey(key))
        {
            return;
        }

        var info = Utils.GetCacheInfo(webRequest, clock.UtcNow);
        var notModified = webRequest.Code == 304;
        var data = webRequest.Data;
        cacheInfo.FilesByKey.TryGetValue(key, out var entry);
        if (notModified && (entry is null || !File.Exists(FilePath(key))))
        {
            if (entry is not null)
            {
                RemoveKey(key);
            }

            return;
        }

        if (!notModified && !WriteFile(key, data))
        {
            // The old body may or may not be there; an index entry must not vouch for either.
            RemoveKey(key);
            return;
        }

        if (entry is null)
        {
            entry = new DiskCacheFileInfo { Key = key, Utime = clock.UnixSeconds, Size = data.Length, CacheInfo = info };
            cacheInfo.Files.Add(entry);
            cacheInfo.FilesByKey[key] = entry;
            if (File.Exists(CacheInfoFile))
            {
                cacheInfoDirty = true;
            }
            else
            {
                SaveCacheInfo();
            }

            return;
        }

        entry.Utime = clock.UnixSeconds;
        if (!notModified)
        {
            entry.Size = data.Length;
        }

        entry.CacheInfo.Expires = info.Expires;
        if (info.Etag.Length > 0)
        {
            entry.CacheInfo.Etag = info.Etag;
        }

        if (info.LastModified.Length > 0)
        {
            entry.CacheInfo.LastModified = info.LastModified;
        }

        cacheInfoDirty = true;
    }

    /// <summary>Queues a read of the request's key on the disk limiter.</summary>
    public TaskLimiter.Task Dispatch(Request request, Action<Request, float>? onProgress, Action<Request, TaskResult>? onDone)
    {
        queued[request.Key] = queued.GetValueOrDefault(request.Key) + 1;
        return TaskLimiter.Push(request, onProgress, onDone);
    }

    /// <summary>Asks a queued or running read of the key to stop; it then calls no handler.</summary>
    public void Stop(string key)
    {
        if (loading.Contains(key) || queued.ContainsKey(key))
        {
            stops.Add(key);
        }
    }

    public long GetTotalCacheSize()
    {
        long total = 0;
        foreach (var entry in cacheInfo.Files)
        {
            total += entry.Size;
        }

        return total;
    }

    /// <summary>
    /// Drops entries that expired before <paramref name="before"/> (every unlocked one with <paramref name="all"/>)
    /// and entries whose file is gone; then, over the limit, the least recently used half. Writes the index.
    /// </summary>
    public void Collect(DateTimeOffset? before, bool all, bool checkCacheSize)
    {
        var total = GetTotalCacheSize();
        if (checkCacheSize && !all && settings.MaxDiskCacheSize >= total)
        {
            return;
        }

        var kept = new List<DiskCacheFileInfo>(cacheInfo.Files.Count);
        foreach (var entry in cacheInfo.Files)
        {
            if (!entry.Locked && (all || (before is { } limit && Utils.ConvertIntDatetime(entry.CacheInfo.Expires) < limit)))
            {
                TryDelete(FilePath(entry.Key));
            }
            else if (File.Exists(FilePath(entry.Key)))
            {
                kept.Add(entry);
            }
        }

        long keptSize = 0;
        foreach (var entry in kept)
        {
            keptSize += entry.Size;
        }

        if (settings.MaxDiskCacheSize >= 0 && keptSize > settings.MaxDiskCacheSize)
        {
            var evicted = kept.Where(entry => !entry.Locked).OrderBy(entry => entry.Utime).Take(kept.Count / 2).ToList();
            foreach (var entry in evicted)
            {
                TryDelete(FilePath(entry.Key));
                kept.Remove(entry);
            }
        }

        cacheInfo = Index(kept);
        SaveCacheInfo();
        if (settings.ShowDebugInfo)
        {
            var left = GetTotalCacheSize();
            log(string.Format(CultureInfo.InvariantCulture, "DiskCacher:collect {0}M of {1}M, left {2}",
                Utils.ByteToM(total - left), Utils.ByteToM(total), Utils.ByteToM(left)));
        }
    }

    /// <summary>Runs the reads, the timed collection and the batched index write; once per frame.</summary>
    public void Update()
    {
        TaskLimiter.Update();
        PollReads();
        if (settings.DiskAutoGCTime >= 0 && timer.Elapsed > settings.DiskAutoGCTime)
        {
            Collect(clock.UtcNow, false, true);
            timer.Start();
        }

        if (cacheInfoDirty && saveTimer.Elapsed > settings.IndexSaveInterval)
        {
            SaveCacheInfo();
            saveTimer.Start();
            cacheInfoDirty = false;
        }
    }

    /// <summary>Aborts the reads and writes the index when it changed (at shutdown).</summary>
    public void Close()
    {
        foreach (var read in reads)
        {
            read.Transfer?.Abort();
        }

        reads.Clear();
        if (cacheInfoDirty)
        {
            SaveCacheInfo();
            cacheInfoDirty = false;
        }
    }

    /// <summary>Writes the index (temporary file, then rename); a failure is logged and otherwise ignored.</summary>
    public void SaveCacheInfo()
    {
        try
        {
            Directory.CreateDirectory(CacheDir);
            var json = JsonSerializer.SerializeToUtf8Bytes(cacheInfo, DiskCacheJsonContext.Default.DiskCacheInfo);
            WriteAtomically(CacheInfoFile, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("cannot write the index: " + e.Message);
        }
    }

    private void StartRead(TaskLimiter.Task task, Action<Request> done)
    {
        var request = task.Source;
        var key = request.Key;
        if (queued.TryGetValue(key, out var count))
        {
            if (count <= 1)
            {
                queued.Remove(key);
            }
            else
            {
                queued[key] = count - 1;
            }
        }

        var read = new DiskRead(task, key, done);
        reads.Add(read);
        loading.Add(key);
        if (stops.Contains(key))
        {
            return;
        }

        read.Transfer = request.CreateFileRequest(FilePath(key));
        read.Transfer.Timeout = request.Timeout;
        read.Transfer.Send();
    }

    private void PollReads()
    {
        for (var i = 0; i < reads.Count; i++)
        {
            var read = reads[i];
            if (!read.Cancelled && stops.Remove(read.Key))
            {
                read.Cancelled = true;
                read.Transfer?.Abort();
            }

            if (read.Transfer is { } transfer && !transfer.Poll())
            {
                if (!read.Cancelled)
                {
                    read.Task.OnProgress(read.Task.Source, transfer.DownloadProgress);
                }

                continue;
            }

            reads.RemoveAt(i--);
            Finish(read);
        }
    }

    private void Finish(DiskRead read)
    {
        var key = read.Key;
        try
        {
            if (read.Cancelled || read.Transfer is not { } transfer)
            {
                read.Done(read.Task.Source);
                return;
            }

            var success = string.IsNullOrEmpty(transfer.Error);
            if (!success)
            {
                // An unreadable or undecodable body is never offered again: the request goes to the network.
                LogError($"the cached body of {key} is unusable ({transfer.Error}); it is deleted");
                RemoveKey(key);
            }

            cacheInfo.FilesByKey.TryGetValue(key, out var entry);
            var result = new TaskResult
            {
                Tag = transfer,
                RawData = transfer.Data,
                Success = success,
                CacheInfo = entry?.CacheInfo ?? new CacheInfo { Expires = Utils.ConvertDateTimeInt(clock.UtcNow.AddDays(DefaultLifetimeDays)) },
            };
            read.Task.OnDone(read.Task.Source, result);
            read.Done(read.Task.Source);
            if (success && entry is null && File.Exists(FilePath(key)))
            {
                entry = new DiskCacheFileInfo { Key = key, Utime = clock.UnixSeconds, Size = transfer.Data.Length, CacheInfo = result.CacheInfo };
                cacheInfo.Files.Add(entry);
                cacheInfo.FilesByKey[key] = entry;
                cacheInfoDirty = true;
            }
        }
        finally
        {
            loading.Remove(key);
            stops.Remove(key);
        }
    }

    private void LoadCacheInfo()
    {
        var loaded = ReadIndex(out var problem);
        if (problem is not null)
        {
            LogError($"the index {CacheInfoFile} is dropped: {problem}");
        }

        cacheInfo = loaded ?? new DiskCacheInfo();
        RemoveStrayFiles();
    }

    private DiskCacheInfo? ReadIndex(out string? problem)
    {
        problem = null;
        byte[] json;
        try
        {
            if (!File.Exists(CacheInfoFile))
            {
                return null;
            }

            json = File.ReadAllBytes(CacheInfoFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }

        DiskCacheInfo? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, DiskCacheJsonContext.Default.DiskCacheInfo);
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }

        if (parsed?.Files is null)
        {
            problem = "it holds no file list";
            return null;
        }

        var kept = new List<DiskCacheFileInfo>(parsed.Files.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in parsed.Files)
        {
            if (entry?.Key is not { } key || !IsValidKey(key) || !seen.Add(key))
            {
                problem = "an entry has no key, a key that is not a cache key, or a key listed twice";
                return null;
            }

            entry.CacheInfo ??= new CacheInfo();
            entry.CacheInfo.Etag ??= "";
            entry.CacheInfo.LastModified ??= "";

            // Nothing can be revalidating in a new run; an entry whose file is not the size it names is not trusted.
            entry.Locked = false;
            var file = new FileInfo(FilePath(key));
            if (file.Exists && file.Length != entry.Size)
            {
                TryDelete(file.FullName);
                continue;
            }

            kept.Add(entry);
        }

        return Index(kept);
    }

    /// <summary>Deletes half-written temporaries and body files the index does not name: nothing could ever read them.</summary>
    private void RemoveStrayFiles()
    {
        string[] names;
        try
        {
            if (!Directory.Exists(CacheDir))
            {
                return;
            }

            names = Directory.GetFiles(CacheDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var path in names)
        {
            var name = Path.GetFileName(path);
            if (name.EndsWith(TempSuffix, StringComparison.Ordinal) || (IsValidKey(name) && !cacheInfo.FilesByKey.ContainsKey(name)))
            {
                TryDelete(path);
            }
        }
    }

    private bool WriteFile(string key, byte[] data)
    {
        try
        {
            Directory.CreateDirectory(CacheDir);
            WriteAtomically(FilePath(key), data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError($"cannot store the body of {key}: {e.Message}");
            return false;
        }
    }

    private static void WriteAtomically(string path, byte[] data)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(data);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static DiskCacheInfo Index(List<DiskCacheFileInfo> entries)
    {
        var index = new DiskCacheInfo { Files = entries };
        foreach (var entry in entries)
        {
            index.FilesByKey[entry.Key] = entry;
        }

        return index;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next collection or start.
        }
    }

    private void LogError(string message)
    {
        if (settings.ShowDebugInfo)
        {
            log("DiskCacher-" + message);
        }
    }

    private sealed class DiskRead(TaskLimiter.Task task, string key, Action<Request> done)
    {
        public TaskLimiter.Task Task { get; } = task;

        public string Key { get; } = key;

        public Action<Request> Done { get; } = done;

        public WebTransfer? Transfer { get; set; }

        public bool Cancelled { get; set; }
    }
}
