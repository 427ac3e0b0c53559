using Lumotune.Game.Platform.Push;

namespace Lumotune.Desktop.Notifications;

/// <summary>
/// Desktop notifications when the session bus has a notification service, the log (with the message delivered as
/// if clicked) otherwise, or when the service stops answering. The bus is connected in the background at start,
/// so the first frame never waits for it; the first message waits for the answer.
/// </summary>
public sealed class DesktopNotificationCenter : IPushNotificationCenter
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    private readonly Task<FreedesktopNotifications?> connecting;
    private readonly LoggedNotificationCenter logged;
    private readonly Action<string> log;

    public DesktopNotificationCenter(string? busAddress, string appName, Action<string> log)
    {
        this.log = log;
        logged = new LoggedNotificationCenter(log);
        connecting = ConnectAsync(busAddress, appName, log);
    }

    public string Description => "desktop notifications on the session bus when it has a notification service, else the log";

    /// <summary>The bus notifications, once connected; null while connecting or when there is no service.</summary>
    public FreedesktopNotifications? Bus => connecting.IsCompletedSuccessfully ? connecting.Result : null;

    /// <summary>Completes when the bus has answered (or not); true when notifications go there.</summary>
    public async Task<bool> ReadyAsync() => await connecting is not null;

    public async Task ShowAsync(PushMessage message, Action<PushMessage> clicked, CancellationToken cancellation)
    {
        if (await connecting is { } bus)
        {
            try
            {
                await bus.ShowAsync(message, clicked, cancellation);
                return;
            }
            catch (Exception e) when (e is Tmds.DBus.Protocol.DBusExceptionBase or ObjectDisposedException or IOException)
            {
                log("lumotune: the desktop notification failed (" + e.Message + "); the message goes to the log");
            }
        }

        await logged.ShowAsync(message, clicked, cancellation);
    }

    public void CloseAll() => Bus?.CloseAll();

    public void Dispose()
    {
        Bus?.Dispose();
        logged.Dispose();
    }

    private static async Task<FreedesktopNotifications?> ConnectAsync(string? busAddress, string appName, Action<string> log)
    {
        using var timeout = new CancellationTokenSource(ConnectTimeout);
        FreedesktopNotifications? bus;
        try
        {
            bus = await FreedesktopNotifications.ConnectAsync(busAddress, appName, reason => log("lumotune: " + reason + "; push messages go to the log"), timeout.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the bus did, messages must still reach the player.
            log("lumotune: the session bus failed (" + e.Message + "); push messages go to the log");
            return null;
        }

        if (bus is not null)
        {
            log("lumotune: push messages are shown as desktop notifications");
        }

        return bus;
    }
}
