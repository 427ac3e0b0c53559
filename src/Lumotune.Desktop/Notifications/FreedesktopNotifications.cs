using System.Collections.Concurrent;
using Lumotune.Game.Platform.Push;
using Tmds.DBus.Protocol;

namespace Lumotune.Desktop.Notifications;

/// <summary>
/// Push messages as desktop notifications through the freedesktop notification service
/// (org.freedesktop.Notifications) on the session bus. Each carries the "open_url" action (and "default", which
/// most servers bind to a click on the notification); either reports the click. Texts are sent as plain text:
/// markup characters of a message are escaped, since servers that read body markup would otherwise take them.
/// </summary>
public sealed class FreedesktopNotifications : IPushNotificationCenter
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string OpenUrlAction = "open_url";
    public const string DefaultAction = "default";

    private readonly DBusConnection connection;
    private readonly string appName;
    private readonly ConcurrentDictionary<uint, (PushMessage Message, Action<PushMessage> Clicked)> shown = new();
    private IDisposable? actionWatch;
    private IDisposable? closedWatch;

    private FreedesktopNotifications(DBusConnection connection, string appName)
    {
        this.connection = connection;
        this.appName = appName;
    }

    public string Description => "desktop notifications (" + ServiceName + ")";

    /// <summary>How many notifications are on screen (shown and neither clicked nor closed).</summary>
    public int OpenCount => shown.Count;

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> and checks that a notification service is there (running,
    /// or startable by the bus); null, with the reason in <paramref name="log"/>, when not.
    /// </summary>
    public static async Task<FreedesktopNotifications?> ConnectAsync(string? address, string appName, Action<string> log, CancellationToken cancellation)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            log("no session bus");
            return null;
        }

        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(cancellation);
            var running = await connection.ListServicesAsync().WaitAsync(cancellation);
            var startable = running.Contains(ServiceName) ? [] : await connection.ListActivatableServicesAsync().WaitAsync(cancellation);
            if (!running.Contains(ServiceName) && !startable.Contains(ServiceName))
            {
                log("the session bus has no notification service");
                connection.Dispose();
                return null;
            }

            var notifications = new FreedesktopNotifications(connection, appName);
            await notifications.WatchAsync();
            return notifications;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or OperationCanceledException
            or ArgumentException or NotSupportedException or TimeoutException)
        {
            log("the session bus cannot be used: " + e.Message);
            connection.Dispose();
            return null;
        }
    }

    public async Task ShowAsync(PushMessage message, Action<PushMessage> clicked, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(clicked);
        var id = await connection.CallMethodAsync(NotifyMessage(message), static (m, _) => m.GetBodyReader().ReadUInt32(), null)
            .WaitAsync(cancellation);
        shown[id] = (message, clicked);
    }

    public void CloseAll()
    {
        foreach (var id in shown.Keys)
        {
            if (shown.TryRemove(id, out _))
            {
                using var writer = connection.GetMessageWriter();
                writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.NoReplyExpected);
                writer.WriteUInt32(id);
                connection.TrySendMessage(writer.CreateMessage());
            }
        }
    }

    /// <summary>A click cannot reach a game that has quit, so its notifications leave with it.</summary>
    public void Dispose()
    {
        try
        {
            CloseAll();
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException or InvalidOperationException)
        {
            // The bus is gone already; so are the notifications.
        }

        actionWatch?.Dispose();
        closedWatch?.Dispose();
        connection.Dispose();
    }

    /// <summary>Escapes the characters that servers reading body markup would take as markup.</summary>
    public static string PlainText(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    private async Task WatchAsync()
    {
        actionWatch = await connection.WatchSignalAsync(ServiceName, ObjectPath, Interface, "ActionInvoked",
            static (m, _) => { var reader = m.GetBodyReader(); return (Id: reader.ReadUInt32(), Action: reader.ReadString()); },
            notification =>
            {
                if (notification.HasValue && notification.Value.Action is OpenUrlAction or DefaultAction
                    && shown.TryRemove(notification.Value.Id, out var entry))
                {
                    entry.Clicked(entry.Message);
                }
            },
            ObserverFlags.None, emitOnCapturedContext: false);
        closedWatch = await connection.WatchSignalAsync(ServiceName, ObjectPath, Interface, "NotificationClosed",
            static (m, _) => m.GetBodyReader().ReadUInt32(),
            notification =>
            {
                if (notification.HasValue)
                {
                    shown.TryRemove(notification.Value, out _);
                }
            },
            ObserverFlags.None, emitOnCapturedContext: false);
    }

    private MessageBuffer NotifyMessage(PushMessage message)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString("lumotune");
        writer.WriteString(message.Title);
        writer.WriteString(PlainText(message.Body));
        writer.WriteArray(new[] { DefaultAction, "Open", OpenUrlAction, "Open" });
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["desktop-entry"] = "lumotune",
            ["urgency"] = (byte)1,
        });
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
