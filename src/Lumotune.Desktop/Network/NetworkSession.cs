using Lumotune.Desktop.Hosting;
using Lumotune.Engine.Core;
using Lumotune.Engine.Tasks;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Server.Hosting;

namespace Lumotune.Desktop.Network;

/// <summary>
/// The game's network side for one run: the embedded server (when no API host is set), the client
/// pointed at it, and the start-up's background work (device identity, first time measurement).
/// Disposing stops the embedded server.
/// </summary>
public sealed class NetworkSession : IAsyncDisposable
{
    private readonly TextWriter log;
    private RunningLumotuneServer? server;

    private NetworkSession(TextWriter log, RunningLumotuneServer? server)
    {
        this.log = log;
        this.server = server;
    }

    /// <summary>The embedded server found its database damaged at this start and began a new one; the player is told once the loop runs.</summary>
    public bool LocalDataWasReset => server?.Notices.Any(n => n.Kind == StartupNoticeKind.DatabaseReset) ?? false;

    /// <summary>The start-up's background work; completes when both steps have answered or failed.</summary>
    public Task Background { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Starts the embedded server when the settings name no API host, then configures the client.
    /// A configured host that the client refuses (plain http to anything but loopback) throws
    /// <see cref="ArgumentException"/> before anything starts.
    /// </summary>
    public static async Task<NetworkSession> StartAsync(DesktopContext context, CancellationToken cancellation)
    {
        var settings = DesktopNetworkSettings.From(context);
        RunningLumotuneServer? server = null;
        var apiHost = settings.ApiHost;
        if (settings.Embedded)
        {
            var seed = EmbeddedServer.FindShippedContent();
            if (seed is null)
            {
                context.Log.WriteLine("lumotune: the shipped content (content/demo) was not found; the embedded server starts without a catalogue");
            }

            server = await EmbeddedServer.StartAsync(context.Paths, settings, seed, cancellation);
            apiHost = server.ApiHost;
            context.Log.WriteLine($"lumotune: embedded server on {apiHost} ({(server.ContentUpdated ? "content seeded from the shipped catalogue" : "content up to date")})");
            foreach (var notice in server.Notices)
            {
                context.Log.WriteLine($"lumotune: embedded server: {notice.Message}");
            }
        }

        try
        {
            URLHelper.Configure(settings.ForClient(apiHost));
        }
        catch
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }

            throw;
        }

        TimeCorrectionManager.Install();
        CustomCacheableDownloadHandler.UseTemporaryCache(context.Paths.TemporaryCache);
        return new NetworkSession(context.Log, server);
    }

    /// <summary>Starts the first time measurement and the device identity on <paramref name="loop"/>, one log line each.</summary>
    public void StartBackground(EngineLoop loop)
    {
        Background = loop.Run(RunBackgroundAsync);
        if (LocalDataWasReset)
        {
            // Not awaited by anyone: the notice stays until the player closes it, and nothing waits on that.
            _ = loop.Run(ShowLocalDataResetAsync);
        }
    }

    /// <summary>Shows only the end of an identifier: enough to tell installs apart in a log, not to use one.</summary>
    public static string Masked(string? id) =>
        string.IsNullOrEmpty(id) ? "none" : id.Length <= 4 ? "…" : "…" + id[^4..];

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref server, null) is { } running)
        {
            await running.DisposeAsync();
        }
    }

    private async Task RunBackgroundAsync()
    {
        try
        {
            await TimeCorrectionManager.FetchServerTimeDeltaAsync(needThrow: true, retryCount: 1);
            log.WriteLine($"lumotune: server time synchronized (offset {TimeCorrectionManager.DeltaMilliseconds:0} ms)");
        }
        catch (Exception e)
        {
            log.WriteLine($"lumotune: server time not synchronized, retrying in the background ({FirstLine(e.Message)})");
            _ = TimeCorrectionManager.FetchServerTimeDeltaAsync(needThrow: false, retryCount: 0);
        }

        try
        {
            await UDIDManager.Instance.TryFetchAsyncIfNeeded(0);
            log.WriteLine($"lumotune: device identity ready (device {Masked(UDIDManager.UDID())}, account {Masked(UDIDManager.AUID())})");
        }
        catch (Exception e)
        {
            log.WriteLine($"lumotune: device identity not available ({FirstLine(e.Message)})");
        }
    }

    private async Task ShowLocalDataResetAsync()
    {
        // One frame on, so the first scene is in place under the dialog.
        await Frames.NextFrame(CancellationToken.None);
        try
        {
            await LocalDataResetNotice.ShowAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException)
        {
            log.WriteLine($"lumotune: the notice about the reset data could not be shown ({FirstLine(e.Message)})");
        }
    }

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
