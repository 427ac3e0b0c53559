using System.Text.Json;
using System.Text.Json.Nodes;
using Lumotune.Engine.Net;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using R3;

namespace Lumotune.Game.Analytics;

/// <summary>
/// The server event log of one app: records wait in memory (at most <see cref="MAX_QUEUE_SIZE"/>) and go to
/// the server in gzip-compressed batches of up to <see cref="REPORT_THRESHOLD"/>: when that many wait, when the
/// app goes to the background (saving the queue first), when a forced record arrives, and when the long
/// timer runs out. Every unsent record (the batch in flight first) is stored under <see cref="KEY_MAIN_QUEUE"/>
/// across launches; a save writes the preference file whole (a side file renamed into place), so a process
/// killed mid-save leaves the previous queue. After a batch is sent, a stored queue that still names any of
/// its records is saved again, so the next launch never sends a record twice; the server also keeps each
/// log id once.
/// All calls come from the app's loop.
/// </summary>
public sealed class ServerLogManager : Singleton<ServerLogManager>, IDisposable
{
    public const string KEY_MAIN_QUEUE = "KEY_MAIN_QUEUE";
    public const int MAX_QUEUE_SIZE = 2000;
    public const int REPORT_THRESHOLD = 100;

    /// <summary>The one-shot timer's delay: 180,000 seconds (50 hours).</summary>
    public static readonly TimeSpan ReportInterval = TimeSpan.FromSeconds(180_000);

    /// <summary>How long one upload may take before it counts as failed.</summary>
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(30);

    private static readonly JsonSerializerOptions StoreJson = new(JsonSerializerDefaults.General);

    private readonly GameApp app;
    private readonly List<LogEvent> mQueue = [];
    private readonly List<LogEvent> reportingQueue = [];
    private readonly HashSet<string> storedIds = new(StringComparer.Ordinal);
    private readonly IDisposable privacy;
    private CancellationTokenSource? timer;
    private bool isInitialized;
    private bool isReporting;

    public ServerLogManager()
    {
        app = GameApp.Current;
        privacy = UsagePrivacy.Instance.ShareUsageData.Where(on => !on).Subscribe(_ => Forget());
    }

    /// <summary>Records waiting for a batch.</summary>
    public IReadOnlyList<LogEvent> Queue => [.. mQueue];

    /// <summary>Records of the batch in flight, or of one not sent yet.</summary>
    public IReadOnlyList<LogEvent> ReportingQueue => [.. reportingQueue];

    public bool IsInitialized => isInitialized;

    public bool IsReporting => isReporting;

    /// <summary>Batches the server accepted in this run.</summary>
    public int SentBatches { get; private set; }

    /// <summary>Uploads that failed in this run.</summary>
    public int FailedReports { get; private set; }

    /// <summary>Saves of the queue in this run (each one a whole write of the preference file).</summary>
    public int Saves { get; private set; }

    /// <summary>Whether the long timer is pending.</summary>
    public bool TimerPending => timer is not null;

    /// <summary>Once per launch: the stored queue goes before what was logged so far, then a report is tried.</summary>
    public void Init()
    {
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
        Load();
        if (reportingQueue.Count > 0)
        {
            // A forced record made before the set-up goes now.
            _ = Report(needSave: false);
        }
        else
        {
            TryReport();
        }
    }

    public void Log(LogEvent? logEvent)
    {
        if (logEvent is null || !UsagePrivacy.Sharing)
        {
            return;
        }

        if (mQueue.Count < MAX_QUEUE_SIZE)
        {
            mQueue.Add(logEvent);
            TryReport();
        }
    }

    /// <summary>A record that goes now, with whatever else waits, without saving the queue.</summary>
    public void ForceLog(LogEvent? logEvent)
    {
        if (logEvent is null || !UsagePrivacy.Sharing)
        {
            return;
        }

        reportingQueue.Add(logEvent);
        _ = Report(needSave: false);
    }

    /// <summary>The app went to the background: send with saving once the device is known, else only save.</summary>
    public void OnAppPause()
    {
        // With an upload in flight no report starts, so the queue is saved here instead.
        if (UDIDManager.IsReady() && isInitialized && !isReporting)
        {
            _ = Report(needSave: true);
        }
        else
        {
            Save();
        }
    }

    public static byte[] Compress(byte[] bytes) => ServerLogDocument.Compress(bytes);

    /// <summary>
    /// At quit, after the loop ended (from the host's thread): what waits is stored, so an orderly end loses
    /// nothing; nothing happens when the app never logged.
    /// </summary>
    public static void SaveAtQuit(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (app.Singletons.Find(typeof(ServerLogManager)) is ServerLogManager log && log.mQueue.Count + log.reportingQueue.Count > 0)
        {
            log.Save();
        }
    }

    public void Dispose()
    {
        privacy.Dispose();
        CancelTimer();
    }

    protected override void OnDestroy() => Dispose();

    private void TryReport()
    {
        if (reportingQueue.Count + mQueue.Count >= REPORT_THRESHOLD)
        {
            _ = Report(needSave: false);
        }
    }

    private async Task Report(bool needSave)
    {
        // The log is for an identified install: before start-up's set-up, records wait (and are saved at the background).
        if (!isInitialized || isReporting || (mQueue.Count == 0 && reportingQueue.Count == 0) || !UsagePrivacy.Sharing)
        {
            return;
        }

        RestartTimer();
        var moved = Math.Min(mQueue.Count, Math.Max(0, REPORT_THRESHOLD - reportingQueue.Count));
        reportingQueue.AddRange(mQueue.GetRange(0, moved));
        mQueue.RemoveRange(0, moved);
        if (needSave)
        {
            Save();
        }

        var batch = reportingQueue.ToList();
        var sent = false;
        isReporting = true;
        try
        {
            sent = await SendAsync(batch);
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
        finally
        {
            isReporting = false;
        }

        if (sent)
        {
            SentBatches++;
            var sentIds = batch.Select(r => r.LogId).ToHashSet(StringComparer.Ordinal);
            reportingQueue.RemoveAll(r => sentIds.Contains(r.LogId));
            if (storedIds.Overlaps(sentIds))
            {
                Save();
            }
        }
        else
        {
            FailedReports++;
            if (needSave && reportingQueue.Count > 0)
            {
                mQueue.InsertRange(0, reportingQueue);
                reportingQueue.Clear();
                Save();
            }
        }

        // What arrived while this batch was in flight goes now when the server is answering.
        if (sent && (reportingQueue.Count > 0 || mQueue.Count >= REPORT_THRESHOLD))
        {
            _ = Report(needSave: false);
        }
    }

    private async Task<bool> SendAsync(List<LogEvent> batch)
    {
        var header = URLHelper.CommonParams();
        var json = ServerLogDocument.Json(batch, header, TimeCorrectionManager.CurrentServerTimestamp());
        var body = ServerLogDocument.Compress(json);
        var request = WebRequest.Post(URLHelper.AssembleSignedURLStr("POST", URLHelper.APP_LOG, null, body), body, "application/json;charset=utf-8");
        request.SetHeader("Content-Encoding", "gzip");
        if (!URLHelper.GenURLWithHost())
        {
            request.SetHeader("Host", URLHelper.HostHeaderValue());
        }

        request.Timeout = SendTimeout;
        var answer = await request.SendAsync();
        return answer.Code == 200 && answer.IsSuccess;
    }

    private void RestartTimer()
    {
        CancelTimer();
        var pending = new CancellationTokenSource();
        timer = pending;
        _ = RunTimer(pending);
    }

    private async Task RunTimer(CancellationTokenSource pending)
    {
        try
        {
            // On the loop's real time: frame times are capped per frame, and fifty hours are not a game's pause.
            var loop = app.Loop;
            var due = loop.Time.RealtimeSinceStartup + ReportInterval.TotalSeconds;
            await loop.WaitUntil(() => loop.Time.RealtimeSinceStartup >= due, pending.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (ReferenceEquals(timer, pending))
        {
            timer = null;
            pending.Dispose();
            await Report(needSave: false);
        }
    }

    private void CancelTimer()
    {
        if (timer is { } pending)
        {
            timer = null;
            pending.Cancel();
            pending.Dispose();
        }
    }

    private void Load()
    {
        if (app.State<PlayerPrefs.StoreState>().Store is not { } store)
        {
            return;
        }

        var text = store.GetString(KEY_MAIN_QUEUE, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        JsonArray? array;
        try
        {
            array = JsonNode.Parse(text) as JsonArray;
        }
        catch (JsonException)
        {
            app.Log.Line("analytics: the stored event queue is not readable; it is left as it is until the next save");
            return;
        }

        var loaded = new List<LogEvent>();
        foreach (var node in array ?? [])
        {
            try
            {
                if (node is JsonObject && node.Deserialize<LogEvent>(StoreJson) is { } record)
                {
                    loaded.Add(record);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // One damaged record costs itself only.
            }
        }

        mQueue.InsertRange(0, loaded);
        foreach (var record in loaded)
        {
            storedIds.Add(record.LogId);
        }
    }

    private void Save()
    {
        if (app.State<PlayerPrefs.StoreState>().Store is not { } store)
        {
            return;
        }

        // Every record not yet sent, the batch in flight first: a process ended while it is in flight loses nothing.
        List<LogEvent> unsent = [.. reportingQueue, .. mQueue];
        store.SetString(KEY_MAIN_QUEUE, unsent.Count == 0 ? string.Empty : JsonSerializer.Serialize(unsent, StoreJson));
        storedIds.Clear();
        foreach (var record in unsent)
        {
            storedIds.Add(record.LogId);
        }

        PlayerPrefs.Flush(app);
        Saves++;
    }

    /// <summary>Sharing was turned off: what waits is dropped, here and in the store.</summary>
    private void Forget()
    {
        CancelTimer();
        var hadStored = storedIds.Count > 0 || mQueue.Count > 0;
        mQueue.Clear();
        reportingQueue.Clear();
        if (hadStored)
        {
            Save();
        }
    }
}
