/*
 * Runs PortalSongPicker against a real D-Bus daemon while FakePortal, on a connection of its own,
 * plays the desktop's file chooser. Each test case gets a new daemon with its socket in a new
 * temporary folder: InitializeAsync starts it, and DisposeAsync stops it and then deletes the
 * folder. The picker calls OpenFile, the fake records the title and options, replies with a
 * request path and sends the choice as a signal on that path. The failure cases start no fake, or
 * give the picker no usable bus.
 */
using System.Diagnostics;
using Lumotune.Desktop.MySongs;
using Lumotune.Game.MySongs;
using Tmds.DBus.Protocol;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>
/// "Add a song" through the desktop's file chooser, against a private session bus (dbus-daemon, installed
/// by .ci/run) on which the test plays the portal: the request object's Response signal carries the choice.
/// </summary>
public sealed class PortalSongPickerTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-portal-").FullName;
    private Process? daemon;
    private string address = string.Empty;

    /// <summary>
    /// xUnit awaits this before the test body, so tests can rely on the address being set and the
    /// daemon listening.
    /// </summary>
    public async Task InitializeAsync()
    {
        var socket = Path.Combine(folder, "bus");
        address = "unix:path=" + socket;
        var config = Path.Combine(folder, "session.conf");
        // The default policy must allow owning names, otherwise the bus would refuse FakePortal
        // the portal's well-known name, and allow sending, so that calls and replies get through.
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>{address}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("--config-file=" + config);
        // In the foreground the daemon stays the process started here, so killing that process
        // really stops the bus.
        start.ArgumentList.Add("--nofork");
        start.ArgumentList.Add("--print-address");
        daemon = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // The daemon prints its address once it listens.
        var printed = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(string.IsNullOrEmpty(printed), "dbus-daemon printed no address");
    }

    public Task DisposeAsync()
    {
        // The daemon is null when starting it failed, and the folder still has to be removed then.
        // Waiting after the kill makes sure the daemon is gone before its socket's folder is
        // deleted.
        if (daemon is { HasExited: false })
        {
            daemon.Kill();
            daemon.WaitForExit();
        }

        daemon?.Dispose();
        Directory.Delete(folder, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Only response 0 with a file URI yields a path, with %20 decoded to a space. Response 1
    /// yields null although a usable URI comes with it, and so does an https URI, which has no
    /// local path.
    /// </summary>
    [Theory]
    [InlineData(0u, "file:///home/player/Music/Glass%20Harbour.mp3", "/home/player/Music/Glass Harbour.mp3")]
    [InlineData(1u, "file:///home/player/Music/a.mp3", null)]
    [InlineData(0u, "https://example.com/a.mp3", null)]
    public async Task The_portal_answer_is_the_chosen_local_file_or_nothing(uint response, string uri, string? expected)
    {
        // The fake has to own the portal's name before the picker calls, or the picker finds no
        // chooser, as in the test below.
        using var portal = await FakePortal.StartAsync(address, response, uri);
        var chosen = await new PortalSongPicker(() => address).PickSongAsync("Add a song", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(expected, chosen);
        Assert.Equal("Add a song", portal.Title);
        // The list comparison also fixes the order in which the options are read from the message,
        // so adding or moving an option in the picker shows up here.
        Assert.Equal(["handle_token", "modal", "multiple", "filters"], portal.Options);
    }

    /// <summary>
    /// Three causes must end in the same exception: a working bus where nobody owns the portal's
    /// name, no bus address at all, and an address whose socket does not exist.
    /// </summary>
    [Fact]
    public async Task Without_a_portal_or_a_session_bus_the_chooser_is_unavailable()
    {
        await Assert.ThrowsAsync<SongPickerUnavailableException>(() => new PortalSongPicker(() => address).PickSongAsync("t", CancellationToken.None));
        await Assert.ThrowsAsync<SongPickerUnavailableException>(() => new PortalSongPicker(() => null).PickSongAsync("t", CancellationToken.None));
        await Assert.ThrowsAsync<SongPickerUnavailableException>(() => new PortalSongPicker(() => "unix:path=" + Path.Combine(folder, "none")).PickSongAsync("t", CancellationToken.None));
    }

    /// <summary>Owns the portal's name and answers OpenFile as the desktop's portal does: the request path, then its Response.</summary>
    private sealed class FakePortal(DBusConnection connection, uint response, string uri) : IPathMethodHandler, IDisposable
    {
        public string Path => "/org/freedesktop/portal/desktop";

        public bool HandlesChildPaths => false;

        public string? Title { get; private set; }

        public List<string> Options { get; } = [];

        public static async Task<FakePortal> StartAsync(string address, uint response, string uri)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var portal = new FakePortal(connection, response, uri);
            connection.AddMethodHandler(portal);
            // The name is requested last, so whoever can reach the portal by name also finds its
            // handler registered.
            await connection.RequestNameAsync("org.freedesktop.portal.Desktop");
            return portal;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }

            var reader = request.GetBodyReader();
            // The body is read strictly in order; the first string is the parent window, which is
            // skipped to get to the title.
            reader.ReadString();
            Title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            Options.AddRange(options.Keys);
            var token = options["handle_token"].GetString();
            // The request path is built from the caller's unique bus name and its token: sender
            // ":1.5" with token "abc" gives ".../request/1_5/abc". The picker must derive or
            // accept the same path, or it never sees the answer.
            var sender = request.SenderAsString!.TrimStart(':').Replace('.', '_');
            var handle = $"/org/freedesktop/portal/desktop/request/{sender}/{token}";
            // The reply goes out before the signal, as the caller expects the request path first.
            // The signal follows at once, so a picker that began to listen only after reading the
            // reply could miss it.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }

            using var signal = connection.GetMessageWriter();
            // With no destination the signal is broadcast, and reaches the connections that have a
            // matching subscription.
            signal.WriteSignalHeader(null, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            signal.WriteUInt32(response);
            var results = signal.WriteDictionaryStart();
            signal.WriteDictionaryEntryStart();
            signal.WriteString("uris");
            // The value in an a{sv} dictionary is a variant, so its type, an array of strings, has
            // to be written before the array itself.
            signal.WriteSignature("as");
            var uris = signal.WriteArrayStart(DBusType.String);
            signal.WriteString(uri);
            signal.WriteArrayEnd(uris);
            signal.WriteDictionaryEnd(results);
            connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Closing the connection also gives up the portal's name, since the bus releases the names
        /// of a connection that ends.
        /// </summary>
        public void Dispose() => connection.Dispose();
    }
}
