/*
 * Gathers requests under their key in a RequestSet and sends each set down one path, which ends in
 * Broadcast or in a cancelling Stop. Request picks the path: a memory answer calls back before it
 * returns, while a network fetch needs Update on later frames. That fetch goes from PushNetwork
 * through the limiter to StartTransfer, then to PollTransfers and FinishTransfer, where a 304
 * leads back to the stored copy. Broadcast hands one result to the whole set, fills the caches and
 * recycles the set. Callbacks run in the middle of these steps and may call Request or Stop again,
 * so the order of the steps matters.
 */
using System.Globalization;
using Lumotune.Engine.Core;
using Lumotune.Engine.Time;

namespace Lumotune.Game.WebCache;

/// <summary>
/// The dispatcher: answers each <see cref="Request"/> from memory, else from disk, else from the network,
/// revalidating stale copies with their validators; overlapping requests for one key share one fetch, and
/// network transfers and disk reads run through limiters. One per loop, made by the composition root;
/// everything runs on the loop's thread (it is ticked once per frame), decoding on workers.
/// </summary>
public sealed class WebCacher : IUpdatable, IDisposable
{
    private const string HitTotal = "total";

    /// <summary>Key texts remembered before the table starts over (a run shows far fewer distinct images).</summary>
    private const int MaxKeyTexts = 8192;

    /// <summary>
    /// One set per key from the first request until its answer or cancellation; a key found here
    /// means new requests join instead of fetching.
    /// </summary>
    private readonly Dictionary<string, RequestSet> requests = new(StringComparer.Ordinal);
    /// <summary>
    /// Emptied sets for reuse. Since a set object can come back under another key, holding a
    /// reference to it does not prove that it still serves the same fetch.
    /// </summary>
    private readonly Stack<RequestSet> freeSets = new();
    /// <summary>
    /// Sent transfers that have not been finished yet, including aborted ones and those whose set
    /// is already gone; each still holds a limiter slot.
    /// </summary>
    private readonly List<NetworkTransfer> transfers = [];
    /// <summary>
    /// Decimal text by key hash. The text follows from the hash alone, so dropping entries costs
    /// only a new allocation.
    /// </summary>
    private readonly Dictionary<int, string> keyTexts = [];
    private readonly EngineLoop? loop;
    private readonly Action<string> log;
    private long lastRequestId;
    private bool disposed;

    /// <summary>
    /// A dispatcher over the disk cache in <paramref name="dataPath"/>/<see cref="CacherSettings.FolderName"/>,
    /// ticked by <paramref name="loop"/> when given (otherwise the owner calls <see cref="Update()"/> every frame).
    /// </summary>
    public WebCacher(EngineLoop? loop, string dataPath, CacherSettings settings, CacheClock clock, int audioSampleRate = 48_000, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        this.loop = loop;
        this.log = log ?? (_ => { });
        Settings = settings;
        Clock = clock;
        AudioSampleRate = audioSampleRate;
        MemoryCacher = new MemoryCacher(settings, clock, this.log);
        DiskCacher = new DiskCacher(settings, clock, this.log, dataPath);
        NetworkLimiter = new TaskLimiter(StartTransfer, settings.RemoteFileLoadLimitCapacity);
        // Registered last, so that the loop cannot tick a dispatcher whose caches and limiter are
        // not yet built.
        loop?.AddUpdatable(this);
    }

    /// <summary>A dispatcher on <paramref name="loop"/>'s clock and audio rate.</summary>
    public static WebCacher ForLoop(EngineLoop loop, string dataPath, CacherSettings settings, Action<string>? log = null) =>
        new(loop, dataPath, settings, CacheClock.ForLoop(loop), loop.Host.Audio.SampleRate, log);

    public CacherSettings Settings { get; }

    public CacheClock Clock { get; }

    /// <summary>Rate that audio clips are decoded at (the mixer's).</summary>
    public int AudioSampleRate { get; }

    public HitStatistics Statistics { get; } = new();

    public MemoryCacher MemoryCacher { get; }

    public DiskCacher DiskCacher { get; }

    /// <summary>The network limiter.</summary>
    public TaskLimiter NetworkLimiter { get; }

    /// <summary>
    /// A change counts from the limiter's next update and does not stop running transfers. Lowered
    /// from 10 to 4 with 7 running, the free count is -3, and nothing starts until fewer than 4
    /// run.
    /// </summary>
    public int RemoteFileLoadLimitCapacity
    {
        get => NetworkLimiter.Capacity;
        set => NetworkLimiter.Capacity = value;
    }

    public int LocalFileLoadLimitCapacity
    {
        get => DiskCacher.TaskLimiter.Capacity;
        set => DiskCacher.TaskLimiter.Capacity = value;
    }

    /// <summary>Network transfers running now.</summary>
    public int TransfersInFlight => transfers.Count;

    /// <summary>Keys being answered now.</summary>
    public int PendingKeys => requests.Count;

    /// <summary>Dispatches a loaded request (called by <see cref="WebCache.Request.Load"/>).</summary>
    public void Request(Request request)
    {
        // After disposal a request is dropped without a callback.
        if (disposed || request is null)
        {
            return;
        }

        Statistics.AddTotal();
        // An empty URL counts in the total but never enters the table: it is answered on the spot,
        // before this method returns.
        if (request.FullUrl.Length == 0)
        {
            request.Progress?.Invoke(request, 100);
            request.ResponseRaw = null;
            request.Data = null;
            request.SourceType = ESourceType.None;
            request.CalculateMemorySize();
            Finish(request, false, 0, WebCache.Request.ErrInvalidUrl);
            return;
        }

        var key = request.Key;
        if (requests.TryGetValue(key, out var existing))
        {
            // The joining request does not change the route already chosen. Its cache flags still
            // count when Broadcast decides what to store. If it joins from inside a callback of
            // this very set, the running broadcast reaches it too.
            existing.Requests.Add(request);
            return;
        }

        var set = freeSets.Count > 0 ? freeSets.Pop() : new RequestSet();
        set.Requests.Add(request);
        // The set must be in the table before an answer is sought, because Broadcast finds the
        // waiting requests by key and returns without a callback when there is no entry.
        requests[key] = set;
        if (request.MemoryCache && MemoryCacher.HasKey(key) && MemoryCacher.IsInTime(key))
        {
            AnswerFromMemory(request, null);
        }
        else if (request.DiskCache && DiskCacher.HasKey(key) && DiskCacher.IsInTime(key))
        {
            AnswerFromDisk(request, null);
        }
        else
        {
            // Also the way for a stale copy: it stays in its cache, and StartTransfer uses its
            // validators to ask whether it is still current.
            PushNetwork(request, set);
        }
    }

    /// <summary>
    /// Withdraws a request. The only request of a key also stops its disk read or aborts its transfer; a
    /// request without data is called back with "Request aborted" at once.
    /// </summary>
    public void Stop(Request request)
    {
        // A request that was already answered or withdrawn is no longer in a set, so stopping it
        // again does nothing.
        if (request is null || !requests.TryGetValue(request.Key, out var set) || !set.Requests.Contains(request))
        {
            return;
        }

        if (set.BroadcastIndex >= 0)
        {
            // Withdrawn from inside a callback of this set: answered ones keep their answer, later ones are aborted.
            var position = set.Requests.IndexOf(request);
            // With three requests and index 1, stopping the first or second does nothing, while
            // the third is removed. Only positions after the index are removed, so the broadcast
            // loop skips nobody.
            if (position <= set.BroadcastIndex)
            {
                return;
            }

            set.Requests.RemoveAt(position);
            if (request.Data is null)
            {
                request.CalculateMemorySize();
                Finish(request, false, 0, WebCache.Request.ErrCanceled);
            }

            return;
        }

        // With others still waiting, the shared fetch goes on and only this request leaves the
        // set.
        if (set.Requests.Count == 1)
        {
            // No unfinished transfer means the set waits for a disk read or for a network slot. A
            // queued network task stays in the limiter, and StartTransfer discards it when its
            // turn comes.
            if (set.WebRequest is not { IsDone: false } transfer)
            {
                DiskCacher.Stop(request.Key);
            }
            else
            {
                // The transfer remains in the list until a later poll reports it done; only then
                // is its limiter slot released.
                transfer.Abort();
                if (Settings.ShowDebugInfo)
                {
                    log("cancel origin request:" + request.FullUrl);
                }
            }
        }

        set.Requests.Remove(request);
        if (set.Requests.Count == 0)
        {
            // The set goes before the callback below runs, so a callback that loads the same key
            // again opens a new set instead of joining the cancelled one.
            RemoveSet(request.Key, set);
        }

        if (request.Data is null)
        {
            request.CalculateMemorySize();
            Finish(request, false, 0, WebCache.Request.ErrCanceled);
        }
    }

    /// <summary>One frame: memory collection timer, disk reads and index, network limiter, running transfers.</summary>
    public void Update()
    {
        if (disposed)
        {
            return;
        }

        // Network tasks start before the poll, so a new transfer is polled in its first frame,
        // while a slot freed by the poll is filled one frame later.
        MemoryCacher.Update();
        DiskCacher.Update();
        NetworkLimiter.Update();
        PollTransfers();
    }

    /// <summary>
    /// The loop's time is ignored; expiry is judged by Clock.
    /// </summary>
    void IUpdatable.Update(GameTime time) => Update();

    /// <summary>Aborts the transfers, writes the disk index and leaves the loop.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the clean-up, so that further Request, Update and Dispose calls return at
        // once.
        disposed = true;
        loop?.RemoveUpdatable(this);
        foreach (var running in transfers)
        {
            running.Transfer.Abort();
        }

        // Dropped without FinishTransfer, so no callback runs for these transfers.
        transfers.Clear();
        DiskCacher.Close();
    }

    /// <summary>
    /// Ids count up from 1 within one dispatcher.
    /// </summary>
    internal long NextRequestId() => ++lastRequestId;

    /// <summary>The request's key; the decimal text of each hash is made once, so repeated loads do not allocate.</summary>
    internal string KeyFor(string fullUrl, string method, string pattern)
    {
        var hash = WebCache.Request.KeyHash(fullUrl, method, pattern);
        if (!keyTexts.TryGetValue(hash, out var text))
        {
            // The 8193rd distinct hash empties the whole table and becomes its only entry.
            if (keyTexts.Count >= MaxKeyTexts)
            {
                keyTexts.Clear();
            }

            text = hash.ToString(CultureInfo.InvariantCulture);
            keyTexts[hash] = text;
        }

        return text;
    }

    internal void Log(string line) => log(line);

    /// <summary>
    /// Answers the set from the memory copy. With a 304 in notModified, the copy first gets a new
    /// expiry and validators from that answer's headers.
    /// </summary>
    private void AnswerFromMemory(Request request, WebTransfer? notModified)
    {
        var data = MemoryCacher.Get(request.Key);
        if (data is null)
        {
            // The copy can be missing although its key was found a moment ago; the set then goes
            // on to the network.
            PushNetwork(request, requests.GetValueOrDefault(request.Key));
            return;
        }

        if (notModified is not null)
        {
            data.CacheInfo = Utils.GetCacheInfo(notModified, Clock.UtcNow);
        }

        // No transfer is passed on, so callers see code 0 even after a 304, and Broadcast writes
        // nothing to disk.
        Broadcast(request, ESourceType.Memory, data.CacheInfo, null, data, null);
    }

    /// <summary>
    /// Reads the set's answer from disk. After a 304 the transfer travels along as notModified, so
    /// that Broadcast reports its code and passes it to the disk cache.
    /// </summary>
    private void AnswerFromDisk(Request request, WebTransfer? notModified)
    {
        var task = DiskCacher.Dispatch(
            request,
            (r, p) =>
            {
                if (requests.TryGetValue(r.Key, out var set))
                {
                    ReportProgress(set, Math.Max(p, 0f));
                }
            },
            (r, result) =>
            {
                if (!result.Success)
                {
                    // An unreadable entry falls back to the network. If the set has gone
                    // meanwhile, the task is queued without an owner and StartTransfer drops it.
                    PushNetwork(r, requests.GetValueOrDefault(r.Key));
                    return;
                }

                Broadcast(r, ESourceType.Disk, result.CacheInfo, notModified, null, result.Tag);
            });
        if (requests.TryGetValue(request.Key, out var owner))
        {
            // Replaces any earlier task as the set's current one, so an older network task for
            // this set no longer matches in StartTransfer.
            owner.PendingTask = task;
        }
    }

    /// <summary>
    /// Queues a fetch; it starts only in a later limiter update. Recording the task on the set is
    /// what lets StartTransfer tell it from outdated ones.
    /// </summary>
    private void PushNetwork(Request request, RequestSet? set)
    {
        var task = NetworkLimiter.Push(request, null, null);
        if (set is not null)
        {
            set.PendingTask = task;
        }
    }

    /// <summary>
    /// Called by the limiter with a slot already taken, so each path must lead to done: at once for
    /// an outdated task, otherwise through FinishTransfer. URL, method, headers, body and timeout
    /// come from the task's own request, not from others that joined the set.
    /// </summary>
    private void StartTransfer(TaskLimiter.Task task, Action<Request> done)
    {
        var request = task.Source;
        var key = request.Key;

        // A set cancelled (or answered) while this task waited needs no transfer: the slot is given back at once.
        if (!requests.TryGetValue(key, out var set) || set.Requests.Count == 0 || !ReferenceEquals(set.PendingTask, task))
        {
            done(request);
            return;
        }

        var transfer = request.CreateWebRequest(request.FullUrl);
        transfer.Method = request.Method;
        transfer.Timeout = request.Timeout;
        if (request.Header is { } header)
        {
            foreach (var (name, value) in header)
            {
                // Invariant formatting sends 1.5 as "1.5" under any system locale; a null value
                // becomes an empty header.
                transfer.SetRequestHeader(name, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
            }
        }

        CacheInfo? locked = null;
        // The memory copy's validator is preferred. The disk record is tried when memory holds no
        // copy, the request does not use memory, or the copy carries neither ETag nor date.
        var memory = request.MemoryCache ? MemoryCacher.Get(key) : null;
        var validated = memory is not null && AddValidator(transfer, memory.CacheInfo);
        if (!validated && request.DiskCache && DiskCacher.GetInfo(key) is { } disk)
        {
            AddValidator(transfer, disk.CacheInfo);
        }

        if (request.Body is not null)
        {
            transfer.UploadBody = request.Body;
        }

        // Marks the transfer as this set's own: Stop aborts it through this reference, and
        // PollTransfers compares against it.
        set.WebRequest = transfer;
        // The lock covers a held copy whatever the request's cache flags say. The record itself is
        // kept with the transfer, so FinishTransfer unlocks the same object even if the cache
        // entry has been replaced by then.
        if (MemoryCacher.Get(key) is { } held)
        {
            locked = held.CacheInfo;
        }
        else if (DiskCacher.GetInfo(key) is { } indexed)
        {
            locked = indexed.CacheInfo;
        }

        if (locked is not null)
        {
            locked.Locked = true;
        }

        if (Settings.ShowDebugInfo)
        {
            log("load from url:" + request.FullUrl);
        }

        // Must follow all the setup above, because Send copies the headers, body and timeout into
        // the engine's request.
        transfer.Send();
        transfers.Add(new NetworkTransfer(request, key, transfer, locked, done));
    }

    /// <summary>
    /// Adds at most one validator and tells whether it did. A record with both an ETag and a date
    /// sends only If-None-Match.
    /// </summary>
    private static bool AddValidator(WebTransfer transfer, CacheInfo info)
    {
        if (!string.IsNullOrEmpty(info.Etag))
        {
            transfer.SetRequestHeader("If-None-Match", info.Etag);
            return true;
        }

        if (!string.IsNullOrEmpty(info.LastModified))
        {
            transfer.SetRequestHeader("If-Modified-Since", info.LastModified);
            return true;
        }

        return false;
    }

    private void PollTransfers()
    {
        for (var i = 0; i < transfers.Count; i++)
        {
            var running = transfers[i];
            var set = requests.GetValueOrDefault(running.Key);
            // The key alone is not enough: after a cancel, a new set may wait under the same key
            // while the old transfer is still ending. Such a transfer is finished without a set
            // and answers nobody.
            var mine = set is not null && ReferenceEquals(set.WebRequest, running.Transfer);
            if (!running.Transfer.Poll())
            {
                if (mine)
                {
                    ReportProgress(set!, Math.Max(running.Transfer.DownloadProgress, 0f));
                }

                continue;
            }

            // Stepping back keeps the next entry from being skipped: removing index 2 moves the
            // old 3 to 2, and the loop comes to 2 again.
            transfers.RemoveAt(i--);
            FinishTransfer(running, mine ? set : null);
        }
    }

    /// <summary>
    /// Ends one transfer: unlocks the stored copy, answers the set if one still waits, and gives
    /// the slot back. A null set means that only the unlocking and the slot remain to be done.
    /// </summary>
    private void FinishTransfer(NetworkTransfer running, RequestSet? set)
    {
        var transfer = running.Transfer;
        var request = running.Request;
        if (running.Locked is not null)
        {
            running.Locked.Locked = false;
        }

        if (set is not null)
        {
            set.WebRequest = null;
        }

        if (set is null || set.Requests.Count == 0 || transfer.IsAborted)
        {
            // Nobody waits for this answer any more (cancelled, or the set was answered another way).
        }
        else if (transfer.Code != 304)
        {
            // Failures come this way too; Broadcast tells them from good answers.
            Broadcast(set.Requests[0], ESourceType.Origin, Utils.GetCacheInfo(transfer, Clock.UtcNow), transfer, null, null);
        }
        else if (MemoryCacher.HasKey(running.Key))
        {
            // Freshness is not checked here or for disk below: the 304 has just confirmed the
            // stale copy.
            AnswerFromMemory(set.Requests[0], transfer);
        }
        else if (DiskCacher.HasKey(running.Key))
        {
            AnswerFromDisk(set.Requests[0], transfer);
        }
        else
        {
            // The copy that was validated is gone: fetch again, now without a validator.
            PushNetwork(set.Requests[0], set);
        }

        // Comes last on every branch. The limiter tracks work by request, and a retry pushed above
        // for the same request is only queued, so this releases the finished transfer and not the
        // retry.
        running.Done(request);
    }

    /// <summary>
    /// Answers all requests of the key with one shared result. The source shows in the arguments:
    /// localRequest for a disk read, webRequest alone for the network, resultData for memory; disk
    /// with webRequest is a copy confirmed by a 304.
    /// </summary>
    private void Broadcast(Request req, ESourceType sourceType, CacheInfo cacheInfo, WebTransfer? webRequest, RequestData? resultData, WebTransfer? localRequest)
    {
        var key = req.Key;
        if (!requests.TryGetValue(key, out var set))
        {
            // The set may have been cancelled while its read was under way.
            return;
        }

        bool error;
        long code;
        string text;
        if (localRequest is not null)
        {
            // The file transfer decides on failure, while the code comes from the network if it
            // was asked: 0 for a plain disk read, 304 for a confirmed one.
            error = Utils.CheckError(localRequest);
            code = webRequest?.Code ?? localRequest.Code;
            text = localRequest.Error ?? "";
        }
        else if (webRequest is not null)
        {
            // A body that fails to decode leaves code 200 with an error text, so callers then get
            // success false together with code 200.
            error = Utils.CheckError(webRequest);
            code = webRequest.Code;
            text = webRequest.Error ?? "";
        }
        else
        {
            error = false;
            code = 0;
            text = "";
        }

        byte[]? raw = null;
        if (resultData is null)
        {
            var source = localRequest ?? webRequest;
            raw = source?.Data;
            var result = source is null ? null : req.GetData(source);
            if (!error)
            {
                resultData = new RequestData(Clock, cacheInfo)
                {
                    ETag = cacheInfo.Etag,
                    LastModified = cacheInfo.LastModified,
                };
                resultData.SetData(result, raw?.Length ?? 0);
            }
        }

        // Storing is decided for the whole set: one request that wants a cache is enough, but the
        // server's ban on disk storage holds only if all of them obey it. With no-store and two
        // requests, one of them not obeying, the answer is written.
        var wantsMemory = false;
        var wantsDisk = false;
        var allObey = true;
        var answered = error ? null : resultData;
        var sourceName = SourceName(sourceType);
        // The count is read again on each pass, because a callback may add requests to this set or
        // withdraw later ones.
        for (var i = 0; i < set.Requests.Count; i++)
        {
            var request = set.Requests[i];
            set.BroadcastIndex = i;
            request.SourceType = sourceType;
            request.ResponseRaw = raw;
            request.Data = answered;
            request.CalculateMemorySize();
            wantsMemory |= request.MemoryCache;
            wantsDisk |= request.DiskCache;
            allObey &= request.DiskCacheAsResponse;
            Finish(request, !error, code, text);
            // The request that caused the fetch is no hit; those that shared it are. Three
            // requests on one network answer give two hits.
            if (!(sourceType == ESourceType.Origin && i == 0))
            {
                Statistics.AddHit(HitTotal);
                Statistics.AddHit(sourceName);
            }
        }

        set.BroadcastIndex = -1;
        if (error)
        {
            if (Settings.ShowDebugInfo)
            {
                log(string.Format(CultureInfo.InvariantCulture, "error:\n\t {0} request \n\t key:{1} \n\t url:{2} \n\t info:{3}",
                    sourceType, key, webRequest?.Url ?? "", text));
            }
        }
        else
        {
            if (sourceType != ESourceType.Memory && wantsMemory)
            {
                MemoryCacher.Cache(key, resultData!);
            }

            // A plain disk read has no webRequest and is not written back; a network answer or a
            // 304 is handed to the disk cache.
            if (webRequest is not null && wantsDisk && !(allObey && ForbidsStoring(webRequest)))
            {
                DiskCacher.Cache(key, webRequest);
            }
        }

        // Only now does the key become free, so that requests made by the callbacks above joined
        // this answer instead of starting another fetch.
        RemoveSet(key, set);
    }

    /// <summary>
    /// Without a Cache-Control header storing is allowed. no-cache counts as a ban here, just like
    /// no-store.
    /// </summary>
    private static bool ForbidsStoring(WebTransfer webRequest)
    {
        var cacheControl = webRequest.GetResponseHeader("Cache-Control");
        if (string.IsNullOrEmpty(cacheControl))
        {
            return false;
        }

        return cacheControl.Contains("no-store", StringComparison.OrdinalIgnoreCase) ||
            cacheControl.Contains("no-cache", StringComparison.OrdinalIgnoreCase) ||
            cacheControl.Contains("max-age=0", StringComparison.OrdinalIgnoreCase);
    }

    private static string SourceName(ESourceType type) => type switch
    {
        ESourceType.Origin => "origin",
        ESourceType.Disk => "disk",
        ESourceType.Memory => "memory",
        _ => "none",
    };

    private static void ReportProgress(RequestSet set, float progress)
    {
        // An index loop, because a progress callback may call Stop and shrink the list, which
        // would make a foreach throw.
        for (var i = 0; i < set.Requests.Count; i++)
        {
            var request = set.Requests[i];
            request.Progress?.Invoke(request, progress);
        }
    }

    /// <summary>
    /// Calls the request back and then clears IsLoading, which therefore still holds its old value
    /// during the callback and is cleared even if that throws.
    /// </summary>
    private void Finish(Request request, bool success, long code, string error)
    {
        try
        {
            request.Callback?.Invoke(request, success, code, error);
        }
        catch (Exception e)
        {
            // One caller's faulty callback must not leave the others of the set unanswered.
            log($"WebCacher-the callback of {request.FullUrl} failed: {e}");
        }
        finally
        {
            request.IsLoading = false;
        }
    }

    /// <summary>
    /// Frees the key and recycles the set. Reset empties the set, so callers must be done with its
    /// requests before this call.
    /// </summary>
    private void RemoveSet(string key, RequestSet set)
    {
        if (requests.TryGetValue(key, out var current) && ReferenceEquals(current, set))
        {
            requests.Remove(key);
        }

        set.Reset();
        freeSets.Push(set);
    }

    /// <summary>
    /// What FinishTransfer needs after the set may be gone: the key, the locked record (null when
    /// no copy was held) and the function that frees the limiter slot.
    /// </summary>
    private sealed record NetworkTransfer(Request Request, string Key, WebTransfer Transfer, CacheInfo? Locked, Action<Request> Done);
}
