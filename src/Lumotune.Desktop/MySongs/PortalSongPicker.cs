using Lumotune.Game.MySongs;
using Tmds.DBus.Protocol;

namespace Lumotune.Desktop.MySongs;

/// <summary>
/// The desktop's file chooser through the freedesktop portal on the session bus
/// (org.freedesktop.portal.FileChooser.OpenFile): the answer comes as the Response signal of the request
/// object, whose path is fixed by our handle token before the call, so the signal cannot be missed.
/// No session bus, no portal, or a portal that refuses: <see cref="SongPickerUnavailableException"/>.
/// Only a local file (a file:// URI) is an answer.
/// </summary>
public sealed class PortalSongPicker(Func<string?>? sessionAddress = null) : ISongFilePicker
{
    private const string PortalName = "org.freedesktop.portal.Desktop";
    private const string PortalPath = "/org/freedesktop/portal/desktop";

    public async Task<string?> PickSongAsync(string title, CancellationToken cancellation)
    {
        var address = (sessionAddress ?? (() => DBusAddress.Session))();
        if (string.IsNullOrEmpty(address))
        {
            throw new SongPickerUnavailableException("no session bus");
        }

        using var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync();
            var token = "lumotune_" + Guid.NewGuid().ToString("N");
            var sender = connection.UniqueName!.TrimStart(':').Replace('.', '_');
            var requestPath = $"{PortalPath}/request/{sender}/{token}";
            var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            using var watch = await connection.WatchSignalAsync(
                PortalName,
                requestPath,
                "org.freedesktop.portal.Request",
                "Response",
                static (message, _) => ReadResponse(message),
                (Notification<string?> notification) =>
                {
                    if (notification.HasValue)
                    {
                        answer.TrySetResult(notification.Value);
                    }
                    else if (notification.IsCompletion)
                    {
                        var reason = notification.CompletionReason;
                        answer.TrySetException(new SongPickerUnavailableException(reason?.Message ?? "the session bus closed", reason));
                    }
                },
                ObserverFlags.None,
                false,
                null);
            await connection.CallMethodAsync(OpenFile(connection, title, token));
            using var cancelled = cancellation.Register(() => answer.TrySetCanceled(cancellation));
            var chosen = await answer.Task;
            return chosen is null ? null : LocalPath(chosen);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or IOException or System.Net.Sockets.SocketException or DBusConnectionClosedException)
        {
            throw new SongPickerUnavailableException(e.Message, e);
        }
    }

    /// <summary>The path of a file:// URI; null for anything else (a portal answering with a remote location).</summary>
    public static string? LocalPath(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile && string.IsNullOrEmpty(parsed.Host) ? parsed.LocalPath : null;

    private static MessageBuffer OpenFile(DBusConnection connection, string title, string token)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(PortalName, PortalPath, "org.freedesktop.portal.FileChooser", "OpenFile", "ssa{sv}", MessageFlags.None);
        writer.WriteString(string.Empty);
        writer.WriteString(title);
        var options = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("handle_token");
        writer.WriteVariantString(token);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("modal");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("multiple");
        writer.WriteVariantBool(false);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("filters");
        writer.WriteSignature("a(sa(us))");
        var filters = writer.WriteArrayStart(DBusType.Struct);
        writer.WriteStructureStart();
        writer.WriteString("MP3, Ogg, WAV");
        var globs = writer.WriteArrayStart(DBusType.Struct);
        foreach (var glob in new[] { "*.mp3", "*.ogg", "*.wav", "*.MP3", "*.OGG", "*.WAV" })
        {
            writer.WriteStructureStart();
            writer.WriteUInt32(0);
            writer.WriteString(glob);
        }

        writer.WriteArrayEnd(globs);
        writer.WriteArrayEnd(filters);
        writer.WriteDictionaryEnd(options);
        return writer.CreateMessage();
    }

    /// <summary>Response (u response, a{sv} results): 0 is a choice, whose "uris" holds the file; anything else is a closed chooser.</summary>
    private static string? ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        var response = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (response != 0 || !results.TryGetValue("uris", out var uris) || uris.Count == 0)
        {
            return null;
        }

        return uris.GetItem(0).GetString();
    }
}
