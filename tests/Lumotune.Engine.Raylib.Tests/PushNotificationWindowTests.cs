/*
 * Follows a push message from the server's queue through the running game to a desktop
 * notification, and from a click on it to the opened link. Bus, dunst, server and game start in
 * that order, each needing the ones before it, and share one temporary folder for configuration,
 * database and results. The test watches them from outside: it polls the server's SQLite database,
 * the windows on the private display and the file written by a fake xdg-open. Start records the
 * long-running processes so that Dispose can end them before it removes the folder.
 */
using System.Diagnostics;
using System.Text;
using Lumotune.Content.Catalogue;
using Lumotune.Desktop.Notifications;
using Lumotune.Server.Hosting;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>
/// A test that needs a display, a session bus daemon and a notification daemon (dunst): skipped with the reason
/// when one is missing, unless LUMOTUNE_REQUIRE_DISPLAY=1 (.ci/run installs them all), where that fails.
/// </summary>
public sealed class NotificationFactAttribute : FactAttribute
{
    public NotificationFactAttribute()
    {
        // Leaving before the search keeps Skip unset, so the test runs and a missing tool fails
        // it.
        if (Environments.DisplayRequired)
        {
            return;
        }

        // ffmpeg is not asked for, because GrabScreen does without it.
        if (PrivateDisplay.FindOnPath("Xvfb") is null || PrivateDisplay.FindOnPath("dbus-daemon") is null || PrivateDisplay.FindOnPath("dunst") is null
            || PrivateDisplay.FindOnPath("xdotool") is null)
        {
            Skip = "desktop notification tests need Xvfb, dbus-daemon, dunst and xdotool (.ci/run installs them)";
        }
    }
}

/// <summary>
/// The game in its window, on a display of its own with a private session bus and a notification daemon: a
/// message queued on the server appears as a desktop notification, a click on it opens its link, and the
/// launching notification's link (--open-url) is opened at start. Links reach a stand-in for xdg-open that writes
/// down what it was given.
/// </summary>
public sealed class PushNotificationWindowTests : IDisposable
{
    private const string LaunchLink = "local://open_url?url=https%3A%2F%2Fexample.org%2Flaunch";
    private const string NewsLink = "local://open_url?url=https%3A%2F%2Fexample.org%2Fnews";

    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-push-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> started = [];

    public PushNotificationWindowTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        // Processes go first, because they may still be writing to the folder deleted below.
        foreach (var process in started)
        {
            try
            {
                if (!process.HasExited)
                {
                    // The whole tree is killed so that children a program has started do not
                    // outlive the test.
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            process.Dispose();
        }

        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a process that is going away: the folder is in the temporary folder anyway.
        }
    }

    [NotificationFact]
    public async Task A_queued_message_is_a_desktop_notification_whose_click_opens_its_link()
    {
        // The display is not made current, so its name has to be handed to every program that
        // should draw or click on it.
        using var display = PrivateDisplay.TryStart(makeCurrent: false);
        Assert.NotNull(display);
        var bus = StartSessionBus();
        StartDunst(display.Name, bus);
        // The game must not start before dunst owns the notification name, or its notifications
        // could find no service.
        await WaitForNotificationServiceAsync(bus);

        await using var server = await StartServerAsync();
        var opened = Path.Combine(root, "opened.txt");
        var fakeBin = WriteFakeOpener(opened);
        var shot = Path.Combine(root, "game.png");
        var game = Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Lumotune.Desktop.dll"),
            "--data-dir", Path.Combine(root, "data"), "--exit-after", "20", "--screenshot", shot, "--open-url", LaunchLink,
            "--set", "Window:Audio=false", "--set", "Network:ApiHost=" + server.ApiHost,
            "--set", "Network:SignatureSecret=" + server.Options.Signature.Secret,
            "--set", "Network:Jmo=" + server.Options.Signature.Jmo.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            new()
            {
                ["DISPLAY"] = display.Name,
                ["DBUS_SESSION_BUS_ADDRESS"] = bus,
                ["PATH"] = fakeBin + ":" + Environment.GetEnvironmentVariable("PATH"),
            });
        var stderr = new StringBuilder();
        // Lines arrive on another thread, hence the lock here and around the read at the end.
        game.ErrorDataReceived += (_, line) => { lock (stderr) { stderr.AppendLine(line.Data); } };
        game.BeginErrorReadLine();

        // The game reports the token the server handed it; the operator queues a message for that device.
        var device = await EventuallyAsync(() => ReportedDeviceAsync(server), "the push token was reported", 30);
        await QueueAsync(server, device!);
        // The probe itself is synchronous and blocks while xdotool runs; Task.FromResult only fits
        // it to EventuallyAsync.
        var window = await EventuallyAsync(() => Task.FromResult(DunstWindow(display.Name)), "the notification appeared", 15);
        // The picture has to be taken before the click, since the click also closes the
        // notification.
        GrabScreen(display.Name, Path.Combine(root, "notification.png"));
        Click(display.Name, window!);
        // The launch link is written to the same file, so its existence alone proves nothing;
        // "news" occurs only in the clicked link. The empty string merely means "done", because
        // EventuallyAsync waits for anything but null.
        await EventuallyAsync(() => Task.FromResult(File.Exists(opened) && File.ReadAllText(opened).Contains("news", StringComparison.Ordinal) ? "" : null),
            "the link was opened", 15);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not exit");
        // The wait with a timeout can return before the last lines of standard error have been
        // delivered; the one without waits for the end of the stream too, so the log is complete.
        game.WaitForExit();
        string log;
        lock (stderr)
        {
            log = stderr.ToString();
        }

        Assert.True(game.ExitCode == 0, log);
        Assert.Contains("push messages are shown as desktop notifications", log, StringComparison.Ordinal);
        // Both the order and the number of lines count: a link opened twice would fail here.
        Assert.Equal(["https://example.org/launch", "https://example.org/news"], File.ReadAllLines(opened));
        Assert.True(new FileInfo(shot).Length > 1000);
        // The launch check, the click and both links performed reached the server's event log.
        Assert.Equal(["click launch_check " + LaunchLink, "click notification " + NewsLink, "perform  " + LaunchLink, "perform  " + NewsLink],
            (await PushRecordsAsync(server)).Order(StringComparer.Ordinal));
        CopyForLooking(Path.Combine(root, "notification.png"), "push-notification.png");
    }

    /// <summary>
    /// Arguments are passed one by one without a shell, so paths and links need no quoting. Both
    /// output streams are redirected, and a program that fills a pipe nobody reads would block. The
    /// process is also put on the list that Dispose kills from.
    /// </summary>
    private Process Start(string program, IEnumerable<string> args, Dictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        var process = Process.Start(start)!;
        started.Add(process);
        return process;
    }

    /// <summary>A session bus of the test's own (never the user's); its address is the daemon's first line.</summary>
    private string StartSessionBus()
    {
        var daemon = Start("dbus-daemon", ["--session", "--nofork", "--print-address=1"]);
        // Blocks until the daemon has printed its address, and gives null if it exits first, which
        // the assertion reports.
        var address = daemon.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(address), "dbus-daemon printed no address");
        daemon.BeginErrorReadLine();
        return address!.Trim();
    }

    private void StartDunst(string display, string bus)
    {
        var config = Path.Combine(root, "dunstrc");
        // A left click must run the notification's action before closing it, as the link is opened
        // through that action. The timeout of 0 keeps the notification up until the click, however
        // slow the machine is.
        File.WriteAllText(config, """
            [global]
                width = 460
                height = 200
                origin = top-right
                offset = 30x30
                font = DejaVu Sans 16
                padding = 16
                horizontal_padding = 16
                frame_width = 3
                frame_color = "#9b7bff"
                mouse_left_click = do_action, close_current
            [urgency_normal]
                background = "#1d1b33"
                foreground = "#f2f0ff"
                timeout = 0
            """);
        var dunst = Start("dunst", ["-config", config], new() { ["DISPLAY"] = display, ["DBUS_SESSION_BUS_ADDRESS"] = bus });
        // Both streams are drained and discarded so that a talkative dunst cannot block on a full
        // pipe.
        dunst.BeginOutputReadLine();
        dunst.BeginErrorReadLine();
    }

    private static async Task WaitForNotificationServiceAsync(string bus)
    {
        using var connection = new Tmds.DBus.Protocol.DBusConnection(bus);
        await connection.ConnectAsync();
        // Owning the name on the bus is the sign that dunst is ready; the process merely running
        // would not be enough.
        await EventuallyAsync(async () => (await connection.ListServicesAsync()).Contains(FreedesktopNotifications.ServiceName) ? "" : null,
            "dunst took the notification service", 15);
    }

    private async Task<RunningLumotuneServer> StartServerAsync()
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, ContentUrls.FilesFolder));
        // The catalogue holds nothing but a version, since this test needs no songs from the
        // server.
        new CatalogueDocument { ContentVersion = "push-window" }.Save(Path.Combine(content, CatalogueDocument.FileName));
        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = content;
        // The database is a file at a known path, so the test can read tokens and events through
        // connections of its own.
        options.Database = Path.Combine(root, "server.db");
        // QueueAsync posts to the admin endpoint, which this option switches on.
        options.EnablePushAdminEndpoint = true;
        return await LumotuneServerHost.StartAsync(options);
    }

    private static async Task<string?> ReportedDeviceAsync(RunningLumotuneServer server)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Options.Database);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT device_id FROM push_tokens LIMIT 1";
        // Without a row the scalar is null, so the caller's polling goes on until the game has
        // reported its token.
        return await command.ExecuteScalarAsync() as string;
    }

    private static async Task<List<string>> PushRecordsAsync(RunningLumotuneServer server)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Options.Database);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT label, record FROM events WHERE event = 'push'";
        await using var reader = await command.ExecuteReaderAsync();
        var records = new List<string>();
        while (await reader.ReadAsync())
        {
            using var record = System.Text.Json.JsonDocument.Parse(reader.GetString(1));
            var root = record.RootElement;
            // One record becomes "label refer open_url", for example "click notification "
            // followed by the news link.
            records.Add(reader.GetString(0) + " " + Text(root, "refer") + " " + Text(root, "open_url"));
        }

        return records;

        // A field that is missing or not a string becomes empty text rather than an exception, so
        // every record keeps the same three-part form.
        static string Text(System.Text.Json.JsonElement element, string name) =>
            element.TryGetProperty(name, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString()! : "";
    }

    private static async Task QueueAsync(RunningLumotuneServer server, string device)
    {
        using var http = new HttpClient();
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["device_id"] = device,
            ["title"] = "New stage: Neon Rain",
            ["body"] = "A new song is waiting in the catalogue. Tap to read more.",
            ["open_url"] = NewsLink,
        });
        using var answer = await http.PostAsync(new Uri(server.BaseUrl, "/_admin/push"), new StringContent(json, Encoding.UTF8, "application/json"));
        // The server's answer is the failure message, which shows why a message was refused.
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
    }

    private string WriteFakeOpener(string record)
    {
        var bin = Path.Combine(root, "bin");
        Directory.CreateDirectory(bin);
        var script = Path.Combine(bin, "xdg-open");
        // Each call appends its arguments as one line, so the file shows how often and in what
        // order links were opened. The record path stands in single quotes and must not contain
        // one itself.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$*\" >> '{record}'\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute permission the script could not be started as xdg-open. The call
            // is kept off Windows, where Unix file modes are not supported.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return bin;
    }

    private string? DunstWindow(string display)
    {
        var search = Run("xdotool", ["search", "--onlyvisible", "--class", "Dunst"], display);
        // xdotool prints one window id per line. While no notification is visible the output is
        // empty and the result null, which keeps the caller polling; Run does not check the exit
        // code, so a search without a match is no failure.
        return search.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
    }

    private void Click(string display, string window)
    {
        // With --shell the geometry comes as lines such as X=700 and WIDTH=460, and every value is
        // parsed as a whole number. The click goes to the middle: 700 + 460 / 2 = 930.
        var geometry = Run("xdotool", ["getwindowgeometry", "--shell", window], display)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('=', 2)).Where(pair => pair.Length == 2).ToDictionary(pair => pair[0], pair => int.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture));
        var x = geometry["X"] + (geometry["WIDTH"] / 2);
        var y = geometry["Y"] + (geometry["HEIGHT"] / 2);
        Run("xdotool", ["mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1"], display);
    }

    private void GrabScreen(string display, string path)
    {
        // The picture is only for people to look at, so without ffmpeg the test goes on and
        // CopyForLooking finds nothing to copy.
        if (PrivateDisplay.FindOnPath("ffmpeg") is null)
        {
            return;
        }

        Run("ffmpeg", ["-loglevel", "error", "-y", "-f", "x11grab", "-video_size", "1280x1024", "-i", display, "-frames:v", "1", path], display);
    }

    private static void CopyForLooking(string path, string name)
    {
        if (File.Exists(path))
        {
            // The copy goes outside the test's own folder, which Dispose deletes, and replaces the
            // one from an earlier run.
            File.Copy(path, Path.Combine(Path.GetTempPath(), name), overwrite: true);
        }
    }

    private string Run(string program, IEnumerable<string> args, string display)
    {
        using var process = Start(program, args, new() { ["DISPLAY"] = display });
        // This method disposes the process itself, so it is taken off the list that Dispose works
        // through.
        started.Remove(process);
        // Both streams are read from before the wait; otherwise a program with much output could
        // block on a full pipe and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), program + " did not finish");
        return output.Result;
    }

    /// <summary>Asks until the answer is not null, for at most <paramref name="seconds"/> of real time: the other processes run on their own clocks.</summary>
    private static async Task<string?> EventuallyAsync(Func<Task<string?>> probe, string what, int seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            // The probe comes before the deadline check, so it runs at least once and an answer
            // that arrives on the last try still counts.
            if (await probe() is { } answer)
            {
                return answer;
            }

            Assert.True(DateTime.UtcNow < deadline, what + " did not happen within " + seconds + " s");
            await Task.Delay(100);
        }
    }
}
