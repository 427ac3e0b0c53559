using Lumotune.Content.Catalogue;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;

namespace Lumotune.Game.Tests.Network;

/// <summary>
/// The API client on the headless host, talking to the real reference server on 127.0.0.1 over its
/// own SQLite file and a content folder with a few plain files. The client lives in an app of its own,
/// made on the calling thread, so tests of this kind run side by side.
/// </summary>
public sealed class LoopbackApi : IDisposable
{
    private readonly string folderRoot;
    private readonly bool ownsServer;

    private LoopbackApi(HeadlessFoundation foundation, RunningLumotuneServer server, RecordingTrackerSink tracker, string folderRoot, bool ownsServer)
    {
        this.folderRoot = folderRoot;
        this.ownsServer = ownsServer;
        Foundation = foundation;
        Server = server;
        Tracker = tracker;
    }

    public HeadlessFoundation Foundation { get; }

    public Game.App.GameApp App => Foundation.App;

    public RunningLumotuneServer Server { get; }

    public RecordingTrackerSink Tracker { get; }

    public string ContentFiles => Path.Combine(Server.Options.ContentDirectory, ContentUrls.FilesFolder);

    /// <summary>Paths of the attempts sent, in order.</summary>
    public List<string> SentPaths { get; } = [];

    public List<Uri> SentUrls { get; } = [];

    /// <summary>
    /// Starts the server (on the thread pool, so it needs nothing of the test thread) and makes the
    /// client's app on the calling thread, which becomes the loop's main thread.
    /// </summary>
    public static LoopbackApi Start(Action<LumotuneServerOptions>? configure = null, TextWriter? log = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumotune-net-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, ContentUrls.FilesFolder));
        new CatalogueDocument { ContentVersion = "net-test" }.Save(Path.Combine(content, CatalogueDocument.FileName));
        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = content;
        options.Database = Path.Combine(root, "server.db");
        options.RateLimits.WriteBurst = 10_000;
        options.RateLimits.WritePermitsPerMinute = 600_000;
        options.RateLimits.IdentityPermitsPerMinute = 10_000;

        // Tests edit configuration documents and alerts in the store as an operator would, and read them back at once.
        options.Caches.ConfigurationSeconds = 0;
        configure?.Invoke(options);
        var server = Task.Run(() => LumotuneServerHost.StartAsync(options)).GetAwaiter().GetResult();
        server.Faults.StallDuration = TimeSpan.FromSeconds(20);
        return Attach(server, root, ownsServer: true, storeFolder: Path.Combine(root, "store"), log);
    }

    /// <summary>A client on the calling thread for a server the caller started and stops itself.</summary>
    public static LoopbackApi AttachTo(RunningLumotuneServer server, string root) => Attach(server, root, ownsServer: false, storeFolder: null, log: null);

    /// <summary>Points this client at another server (a restarted one on a new port).</summary>
    public void Repoint(RunningLumotuneServer server) => URLHelper.Configure(new NetworkSettings
    {
        ApiHost = server.ApiHost,
        SignatureSecret = server.Options.Signature.Secret,
        DefaultJmo = server.Options.Signature.Jmo,
    });

    /// <summary>Another install (its own app, store and identity) against the same server, on the calling thread.</summary>
    public LoopbackApi AnotherInstall() =>
        Attach(Server, Path.Combine(folderRoot, "install-" + Guid.NewGuid().ToString("N")), ownsServer: false, storeFolder: null, Log);

    /// <summary>The next launch of this install: a new app on the calling thread over the same preference file.</summary>
    public LoopbackApi NextLaunch()
    {
        PlayerPrefs.Flush(App);
        return Attach(Server, Path.Combine(folderRoot, "launch-" + Guid.NewGuid().ToString("N")), ownsServer: false, storeFolder: Foundation.Persistence.Folder, Log);
    }

    /// <summary>Where the app's log lines went (null when the test passed none).</summary>
    public TextWriter? Log { get; private init; }

    /// <summary>
    /// Runs the loop without moving its clock until <paramref name="task"/> ends, so continuations of
    /// real network answers run on the loop while no frame-driven timer advances.
    /// </summary>
    public T Pump<T>(Task<T> task, int timeoutSeconds = 30)
    {
        Pump((Task)task, timeoutSeconds);
        return task.Result;
    }

    public void Pump(Task task, int timeoutSeconds = 30) =>
        PumpUntil(() => task.IsCompleted, timeoutSeconds);

    public void PumpUntil(Func<bool> condition, int timeoutSeconds = 30)
    {
        Foundation.ResumeOnLoop();
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the loop did not reach the expected state in time");
            }

            Foundation.Host.Step(0f);
            // Give the network threads a moment; the loop's clock does not move meanwhile.
            Thread.Yield();
        }

        Foundation.Host.Step(0f);
    }

    /// <summary>Starts <paramref name="work"/> on the loop, as game code would.</summary>
    public Task<T> Run<T>(Func<Task<T>> work)
    {
        Foundation.ResumeOnLoop();
        return Foundation.Host.Loop.Run(work);
    }

    public Task Run(Func<Task> work)
    {
        Foundation.ResumeOnLoop();
        return Foundation.Host.Loop.Run(work);
    }

    /// <summary>An http address on loopback where nothing listens (connections are refused at once).</summary>
    public static string NothingListening()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Rows in a table of the server's database.</summary>
    public long Count(StoreTable table) => Server.Store.CountAsync(table, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>Gets this install its identity from the server.</summary>
    public void Register() => Pump(Run(() => UDIDManager.Instance.TryFetchAsyncIfNeeded(0)));

    public void Dispose()
    {
        if (ownsServer)
        {
            Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Foundation.Dispose();
        try
        {
            Directory.Delete(folderRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static LoopbackApi Attach(RunningLumotuneServer server, string root, bool ownsServer, string? storeFolder, TextWriter? log)
    {
        Directory.CreateDirectory(root);
        if (storeFolder is not null)
        {
            Directory.CreateDirectory(storeFolder);
        }

        var foundation = new HeadlessFoundation("en-us", log: log, storeFolder: storeFolder);
        LocalizationManager.Instance!.LoadLocalizedText();
        var tracker = new RecordingTrackerSink();
        Lumotune.Game.Network.Tracker.Sink = tracker;
        URLHelper.Configure(new NetworkSettings
        {
            ApiHost = server.ApiHost,
            SignatureSecret = server.Options.Signature.Secret,
            DefaultJmo = server.Options.Signature.Jmo,
        });
        CustomCacheableDownloadHandler.UseTemporaryCache(Path.Combine(root, "cache"));
        var api = new LoopbackApi(foundation, server, tracker, root, ownsServer) { Log = log };
        NetworkHelper.RequestStarted += api.OnRequestStarted;

        // The first update makes the test thread the loop's main thread.
        foundation.Host.Step();
        return api;
    }

    private void OnRequestStarted(string path, Uri url)
    {
        SentPaths.Add(path);
        SentUrls.Add(url);
    }
}
