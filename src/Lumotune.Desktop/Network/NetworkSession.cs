using Lumotune.Desktop.Hosting;
using Lumotune.Engine.Tasks;
using Lumotune.Game.App;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Server.Hosting;

namespace Lumotune.Desktop.Network;

/// <summary>
/// The game's network side for one run: the embedded server (when no API host is set), started on the
/// thread pool once the window shows its splash, and the client pointed at it.
/// Disposing stops the embedded server.
/// </summary>
public sealed class NetworkSession : IAsyncDisposable
{
    private readonly DesktopContext context;
    private readonly DesktopNetworkSettings settings;
    private readonly Lock gate = new();
    private Task<string>? hostTask;
    private RunningLumotuneServer? server;
    private GameApp? connected;
    private bool resetNoticeShown;

    private NetworkSession(DesktopContext context, DesktopNetworkSettings settings)
    {
        this.context = context;
        this.settings = settings;
    }

    /// <summary>The embedded server found its database damaged at this start and began a new one; the player is told once connected.</summary>
    public bool LocalDataWasReset => server?.Notices.Any(n => n.Kind == StartupNoticeKind.DatabaseReset) ?? false;

    /// <summary>
    /// Reads the settings and checks a configured API host; nothing starts yet. A host that the client
    /// refuses (plain http to anything but loopback) throws <see cref="ArgumentException"/>.
    /// </summary>
    public static NetworkSession Prepare(DesktopContext context)
    {
        var settings = DesktopNetworkSettings.From(context);
        if (!settings.Embedded)
        {
            ApiHostPolicy.Normalize(settings.ApiHost);
        }

        return new NetworkSession(context, settings);
    }

    /// <summary>
    /// The API host once it can be used: at once for a configured host, when the embedded server
    /// listens otherwise. A failed start fails the task; asking again starts the server again.
    /// </summary>
    public Task<string> ApiHostAsync()
    {
        lock (gate)
        {
            if (hostTask is null || hostTask.IsFaulted || hostTask.IsCanceled)
            {
                hostTask = settings.Embedded ? Task.Run(StartEmbeddedAsync) : Task.FromResult(settings.ApiHost);
            }

            return hostTask;
        }
    }

    /// <summary>
    /// Waits for the host, then points <paramref name="app"/>'s client at it (once: later calls only
    /// wait for the host). Runs on the app's loop. A server that failed to start fails the task, and
    /// the next call starts it again.
    /// </summary>
    public async Task ConnectAsync(GameApp app)
    {
        var apiHost = await ApiHostAsync();
        if (connected == app)
        {
            return;
        }

        connected = app;
        URLHelper.Configure(settings.ForClient(apiHost));
        TimeCorrectionManager.Install();
        CustomCacheableDownloadHandler.UseTemporaryCache(context.Paths.TemporaryCache);
        app.Log.Debug(nameof(NetworkSession), "client connected to " + apiHost);
        if (LocalDataWasReset && !resetNoticeShown)
        {
            resetNoticeShown = true;

            // Not awaited: the notice stays until the player closes it, and the road goes on beneath it.
            _ = ShowLocalDataResetAsync();
        }
    }

    /// <summary>Shows only the end of an identifier: enough to tell installs apart in a log, not to use one.</summary>
    public static string Masked(string? id) => GameApp.Masked(id);

    public async ValueTask DisposeAsync()
    {
        Task<string>? pending;
        lock (gate)
        {
            pending = hostTask;
        }

        if (pending is not null)
        {
            try
            {
                await pending;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A server that never started has nothing to stop; its failure was shown already.
            }
        }

        if (Interlocked.Exchange(ref server, null) is { } running)
        {
            await running.DisposeAsync();
        }
    }

    private async Task<string> StartEmbeddedAsync()
    {
        var seed = EmbeddedServer.FindShippedContent();
        if (seed is null)
        {
            context.Log.WriteLine("lumotune: the shipped content (content/demo) was not found; the embedded server starts without a catalogue");
        }

        var started = await EmbeddedServer.StartAsync(context.Paths, settings, seed, context.Shutdown, Wiring.AdNetworkWiring.CheckKey(context));
        if (Interlocked.Exchange(ref server, started) is { } earlier)
        {
            await earlier.DisposeAsync();
        }

        context.Log.WriteLine($"lumotune: embedded server on {started.ApiHost} ({(started.ContentUpdated ? "content seeded from the shipped catalogue" : "content up to date")})");
        foreach (var notice in started.Notices)
        {
            context.Log.WriteLine($"lumotune: embedded server: {notice.Message}");
        }

        return started.ApiHost;
    }

    private async Task ShowLocalDataResetAsync()
    {
        // One frame on, so the scene of the moment is in place under the dialog.
        await Frames.NextFrame(CancellationToken.None);
        try
        {
            await LocalDataResetNotice.ShowAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            context.Log.WriteLine($"lumotune: the notice about the reset data could not be shown ({e.Message.Split('\n')[0].Trim()})");
        }
    }

}
