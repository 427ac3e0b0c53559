/*
 * Runs the reference server over a temporary content folder and records its requests through
 * ASP.NET Core's diagnostic events. StartAsync subscribes to the process's listeners before the
 * host starts, and OnNext attaches an Events observer to each hosting listener that appears.
 * Events keeps the requests for this server's port and updates the queues and in-flight counters
 * on the server's threads, while tests read copies from their own. DisposeAsync lets go of the
 * subscriptions first, then stops the server and deletes the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Lumotune.Content.Catalogue;
using Lumotune.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace Lumotune.Game.Tests.WebCache;

/// <summary>
/// The reference server on 127.0.0.1 serving a content folder of test files, and a record of every request
/// it handled, taken from the hosting layer's own begin/end request diagnostics (nothing in the server changes).
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IObserver<DiagnosticListener>
{
    private const string BeginRequest = "Microsoft.AspNetCore.Hosting.BeginRequest";
    private const string EndRequest = "Microsoft.AspNetCore.Hosting.EndRequest";

    private readonly string root;
    private readonly ConcurrentQueue<ServedRequest> served = new();
    private readonly List<IDisposable> subscriptions = [];
    private bool disposed;
    /// <summary>
    /// OnNext and DisposeAsync take this around the disposed flag and the list, so a listener that
    /// appears during disposal is either released with the others or never subscribed to.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Zero until StartAsync knows the bound address, so no request matches before then.
    /// </summary>
    private int port;
    private int inFlight;
    private int maxInFlight;

    private ContentServer(string root) => this.root = root;

    public RunningLumotuneServer Server { get; private set; } = null!;

    public string FilesFolder => Path.Combine(Server.Options.ContentDirectory, ContentUrls.FilesFolder);

    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    /// <summary>
    /// A copy taken at the call. It does not grow as later requests finish, so a waiting test must
    /// read it again.
    /// </summary>
    public IReadOnlyList<ServedRequest> Served => [.. served];

    public static async Task<ContentServer> StartAsync(int fileMaxAgeSeconds = 600)
    {
        var root = Path.Combine(Path.GetTempPath(), "lumotune-webcache-server-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, ContentUrls.FilesFolder));
        new CatalogueDocument { ContentVersion = "webcache-test" }.Save(Path.Combine(content, CatalogueDocument.FileName));
        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = content;
        options.Database = Path.Combine(root, "server.db");
        options.Content.FileMaxAgeSeconds = fileMaxAgeSeconds;
        var server = new ContentServer(root);
        // Subscribing before the host starts catches its listener as it is created. AllListeners
        // also reports the listeners that already exist, including those of other servers in the
        // process.
        server.subscriptions.Add(DiagnosticListener.AllListeners.Subscribe(server));
        server.Server = await LumotuneServerHost.StartAsync(options);
        server.port = server.Server.BaseUrl.Port;
        return server;
    }

    /// <summary>Writes a content file and gives its URL.</summary>
    public string AddFile(string name, byte[] body)
    {
        File.WriteAllBytes(Path.Combine(FilesFolder, name), body);
        return Url(name);
    }

    public string Url(string name) => Server.ApiHost + "/content/" + ContentUrls.FilesFolder + "/" + name;

    /// <summary>Finished requests for a path ending in <paramref name="name"/>.</summary>
    public List<ServedRequest> For(string name) => Served.Where(r => r.Path.EndsWith("/" + name, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Clears only the peak. Requests still running stay counted, so the next one to begin sets the
    /// peak to the true number in flight.
    /// </summary>
    public void ResetInFlight() => Volatile.Write(ref maxInFlight, 0);

    public async ValueTask DisposeAsync()
    {
        // Other tests' servers make listeners on their own threads meanwhile: stop taking them, then let go.
        IDisposable[] held;
        lock (gate)
        {
            disposed = true;
            held = [.. subscriptions];
        }

        // Works on the copy, outside the lock, so no subscription is disposed while OnNext could
        // be waiting for the gate.
        foreach (var subscription in held)
        {
            subscription.Dispose();
        }

        // The server uses the folder for its content and database, so it stops before the folder
        // is deleted. A folder that still cannot be deleted is left behind without failing the
        // test.
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    void IObserver<DiagnosticListener>.OnNext(DiagnosticListener listener)
    {
        if (listener.Name != "Microsoft.AspNetCore")
        {
            return;
        }

        lock (gate)
        {
            if (!disposed)
            {
                subscriptions.Add(listener.Subscribe(new Events(this), name => name is BeginRequest or EndRequest));
            }
        }
    }

    void IObserver<DiagnosticListener>.OnCompleted()
    {
    }

    void IObserver<DiagnosticListener>.OnError(Exception error)
    {
    }

    /// <summary>
    /// The payload is either the HttpContext itself or an object carrying it in a property named
    /// httpContext, which is read by reflection. Anything else gives null and the event is ignored.
    /// </summary>
    private static HttpContext? ContextOf(object? payload) =>
        payload as HttpContext ?? payload?.GetType().GetProperty("httpContext")?.GetValue(payload) as HttpContext;

    private sealed class Events(ContentServer owner) : IObserver<KeyValuePair<string, object?>>
    {
        public void OnNext(KeyValuePair<string, object?> value)
        {
            // Hosting events arrive from all servers in the process, and the local port singles
            // out this one's.
            if (ContextOf(value.Value) is not { } context || context.Connection.LocalPort != Volatile.Read(ref owner.port))
            {
                return;
            }

            if (value.Key == BeginRequest)
            {
                var now = Interlocked.Increment(ref owner.inFlight);
                int seen;
                // Raises the peak without a lock. If now is 3 and seen is 2 but another thread
                // stores 4 first, the exchange fails, the peak is read again as 4, and the loop
                // ends because 3 is not greater.
                while (now > (seen = Volatile.Read(ref owner.maxInFlight)) && Interlocked.CompareExchange(ref owner.maxInFlight, now, seen) != seen)
                {
                }

                owner.started.Enqueue(context.Request.Path.Value ?? "");
                return;
            }

            Interlocked.Decrement(ref owner.inFlight);
            // Recorded at the end of the request, when the status is known and an abort by the
            // client shows. An absent conditional header is recorded as empty text.
            owner.served.Enqueue(new ServedRequest(
                context.Request.Path.Value ?? "",
                context.Request.Headers.IfNoneMatch.ToString(),
                context.Request.Headers.IfModifiedSince.ToString(),
                context.Response.StatusCode,
                context.RequestAborted.IsCancellationRequested));
        }

        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }
    }

    private readonly ConcurrentQueue<string> started = new();

    /// <summary>Paths of the requests that reached the server, finished or not.</summary>
    public IReadOnlyList<string> Started => [.. started];
}

/// <summary>One request as the server handled it.</summary>
public sealed record ServedRequest(string Path, string IfNoneMatch, string IfModifiedSince, int Status, bool Aborted);
