/*
 * Starts the built program as a separate process through DesktopProcess and judges it by exit
 * code, log lines on standard error and the files it leaves behind. WriteStage produces a small
 * playable stage whose note count the report assertions share, and DataDir hands out a new data
 * folder for each call. Tests about restarting keep that folder and run the program twice on it.
 * The link test is the exception: it calls UrlOpener in-process and opens nothing.
 */
using System.Text;
using System.Text.Json;
using Lumotune.Desktop.Wiring;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The built desktop program end to end: chart testing, the embedded server, the link opener.</summary>
public sealed class DesktopIntegrationTests : IDisposable
{
    /// <summary>
    /// The chart written by WriteStage and the totals expected in the reports both depend on this
    /// number.
    /// </summary>
    private const int Notes = 16;
    private readonly string root = Directory.CreateTempSubdirectory("lumotune-desktop-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Play_headless_with_autoplay_writes_an_all_perfect_report()
    {
        var report = Path.Combine(root, "report.json");
        var result = DesktopProcess.Run(["--play", WriteStage(), "--report", report, "--autoplay", "--headless", "--data-dir", DataDir()]);
        Assert.True(result.ExitCode == 0, result.StandardError);
        AssertAllPerfect(report);
    }

    [Fact]
    public void Stage_headless_downloads_a_catalogue_stage_through_loading_plays_it_and_reports_it()
    {
        var report = Path.Combine(root, "stage.json");
        var data = DataDir();
        var result = DesktopProcess.Run(["--stage", "lt05", "--report", report, "--autoplay", "--headless", "--data-dir", data]);
        Assert.True(result.ExitCode == 0, result.StandardError);
        // The log line shows that the run got as far as the result screen's presenter and stored
        // its report, which the file written for --report alone would not prove.
        Assert.Contains("ResultPresenter - report stored", result.StandardError, StringComparison.Ordinal);
        using var summary = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(0, summary.RootElement.GetProperty("miss").GetInt32());
        Assert.True(summary.RootElement.GetProperty("perfect").GetInt32() > 0);
        // A file in the video folder is evidence that the stage's media was fetched into this data
        // folder, which started empty.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "data", "video")));

        // An unknown stage id counts as bad usage, hence 2, even with a data folder that has just
        // worked.
        var unknown = DesktopProcess.Run(["--stage", "nosuchstage", "--autoplay", "--headless", "--data-dir", data]);
        Assert.Equal(2, unknown.ExitCode);
    }

    [DisplayFact]
    public void Play_in_the_window_closes_the_window_when_the_play_ends()
    {
        Environments.AssertDisplay();
        var report = Path.Combine(root, "report.json");
        var shot = Path.Combine(root, "end.png");
        // The command has no --exit-after, so the process ends only if the end of play closes the
        // window. If it does not, the 60 second limit fails the test.
        var result = DesktopProcess.Run(
            ["--play", WriteStage(), "--report", report, "--autoplay", "--screenshot", shot, "--data-dir", DataDir(), "--set", "Window:Audio=false"],
            timeoutSeconds: 60);
        Assert.True(result.ExitCode == 0, result.StandardError);
        // Every note was judged; that autoplay hits them all is the headless run's claim, since a window on a
        // loaded machine can stall past a note's window like a player's would.
        AssertEveryNoteJudged(report);
        // Length throws when the file is missing, and the threshold rejects a file that is nearly
        // empty. The picture itself is not examined.
        Assert.True(new FileInfo(shot).Length > 1000);
    }

    [Fact]
    public void Without_an_api_host_the_embedded_server_answers_and_a_second_start_reuses_its_content()
    {
        var dataDir = DataDir();
        var first = DesktopProcess.Run(["--headless", "--exit-after", "1", "--data-dir", dataDir]);
        Assert.True(first.ExitCode == 0, first.StandardError);
        Assert.Contains("content seeded from the shipped catalogue", first.StandardError, StringComparison.Ordinal);
        Assert.Contains("server time synchronized", first.StandardError, StringComparison.Ordinal);
        // The whole log line is kept, to be compared with the one from the second start.
        var device = DeviceLine(first.StandardError);
        Assert.True(File.Exists(Path.Combine(dataDir, "data", "server", "lumotune.db")));
        Assert.True(File.Exists(Path.Combine(dataDir, "data", "server", "content", "catalogue.json")));

        var second = DesktopProcess.Run(["--headless", "--exit-after", "1", "--data-dir", dataDir]);
        Assert.True(second.ExitCode == 0, second.StandardError);
        Assert.Contains("content up to date", second.StandardError, StringComparison.Ordinal);
        // An equal line means the second start found the stored identity and did not register a
        // new device.
        Assert.Equal(device, DeviceLine(second.StandardError));
    }

    [Fact]
    public void A_damaged_embedded_database_is_set_aside_and_the_game_still_starts()
    {
        var dataDir = DataDir();
        var first = DesktopProcess.Run(["--headless", "--exit-after", "1", "--data-dir", dataDir]);
        Assert.True(first.ExitCode == 0, first.StandardError);
        var database = Path.Combine(dataDir, "data", "server", "lumotune.db");
        // The first run has created a real database. Replacing its content with plain text makes
        // the next start find a file that exists but cannot be read as a database.
        File.WriteAllText(database, "garbage where the database was");

        var second = DesktopProcess.Run(["--headless", "--exit-after", "1", "--data-dir", dataDir]);

        Assert.True(second.ExitCode == 0, second.StandardError);
        // Exactly one log line may mention the damage, so a repeated warning fails too.
        Assert.Single(second.StandardError.Split('\n'), line => line.Contains("lumotune.db was damaged", StringComparison.Ordinal));
        Assert.Contains("device identity ready", second.StandardError, StringComparison.Ordinal);
        // The damaged file must survive under a new name beside the fresh database, not be
        // deleted.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(database)!, "lumotune.db.*.corrupt"));
    }

    [DisplayFact]
    public void In_the_window_a_dialog_says_the_local_data_was_reset()
    {
        Environments.AssertDisplay();
        var dataDir = DataDir();
        // A headless run creates the database first, so that there is something to damage before
        // the window opens.
        Assert.Equal(0, DesktopProcess.Run(["--headless", "--exit-after", "1", "--data-dir", dataDir]).ExitCode);
        File.WriteAllText(Path.Combine(dataDir, "data", "server", "lumotune.db"), "garbage where the database was");
        var shot = Path.Combine(root, "reset.png");

        var result = DesktopProcess.Run(
            ["--exit-after", "2", "--screenshot", shot, "--data-dir", dataDir, "--set", "Window:Audio=false", "--lang", "en"], timeoutSeconds: 60);

        Assert.True(result.ExitCode == 0, result.StandardError);
        // The dialog is checked indirectly, by the absence of the log message about failing to
        // show it. The screenshot only proves that a frame was captured.
        Assert.DoesNotContain("could not be shown", result.StandardError, StringComparison.Ordinal);
        Assert.True(new FileInfo(shot).Length > 1000);
    }

    [Fact]
    public void An_api_host_over_plain_http_that_is_not_loopback_is_refused_before_anything_starts()
    {
        var result = DesktopProcess.Run(["--headless", "--exit-after", "1", "--data-dir", DataDir(), "--set", "Network:ApiHost=http://api.example.com"]);
        // The refusal is a settings error, so the code is 2 and the message comes first on
        // standard error. No embedded server line may appear, which shows the check runs before
        // startup.
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("lumotune: setting Network:ApiHost", result.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("embedded server", result.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://lumotune.example/privacy", true)]
    [InlineData("http://127.0.0.1:8080/a?b=c d", true)]
    [InlineData("mailto:support@lumotune.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/path", false)]
    [InlineData("https://x.example/\nrm", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened_and_always_as_one_argument(string url, bool opened)
    {
        // Check returns null for a refused link. The cases include "--help", which the opener
        // could take for an option, and an address containing a newline.
        var uri = UrlOpener.Check(url);
        Assert.Equal(opened, uri is not null);
        if (uri is not null)
        {
            // With no shell and an argument list, an address with a space, such as the one ending
            // in "c d", still reaches xdg-open as one argument.
            var start = UrlOpener.StartInfo(uri);
            Assert.Equal("xdg-open", start.FileName);
            Assert.False(start.UseShellExecute);
            Assert.Single(start.ArgumentList);
        }
    }

    private static string DeviceLine(string log)
    {
        // Single throws unless exactly one line matches, so a missing or repeated identity line
        // fails here.
        var line = log.Split('\n').Single(l => l.Contains("device identity", StringComparison.Ordinal));
        Assert.Contains("device identity ready (device …", line, StringComparison.Ordinal);
        return line;
    }

    private static void AssertAllPerfect(string report)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(Notes, json.RootElement.GetProperty("perfect").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("miss").GetInt32());
        Assert.True(json.RootElement.GetProperty("allCombo").GetBoolean());
    }

    // In a window the scripted presses are judged at the frame they land in, so a frame that comes late on a
    // busy machine turns a perfect into a great; the headless run on the manual clock checks the perfects.
    private static void AssertEveryNoteJudged(string report)
    {
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        // Misses count as judged, so only the total matters: the four counts must add up to 16,
        // and a note lost or counted twice breaks the sum.
        Assert.Equal(Notes, new[] { "perfect", "great", "good", "miss" }.Sum(name => root.GetProperty(name).GetInt32()));
    }

    /// <summary>
    /// Each call makes a new folder, so a test that restarts the program must hold on to the
    /// returned path.
    /// </summary>
    private string DataDir() => Directory.CreateDirectory(Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8])).FullName;

    /// <summary>A stage source folder: stage record, a chart of single hits across the lanes, a WAV of clicks on the beat.</summary>
    private string WriteStage()
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, "stage")).FullName;
        File.WriteAllText(Path.Combine(dir, "stage.json"), """{ "stage": { "sid": "d01", "title": "Desktop", "hp": 10, "duration": 0, "play_type": 0, "genres": [] } }""");
        var actions = new StringBuilder();
        for (var i = 0; i < Notes; i++)
        {
            // Notes start at 1000 and come every 250, half a beat at 120 bpm, cycling through keys
            // 0 to 3. For i = 5 this writes ts 2250 and key 1; the last note, i = 15, gets ts 4750
            // and key 3.
            actions.Append(i > 0 ? "," : "").Append($$"""{"ts": {{1000 + (i * 250)}}, "key": {{i % 4}}, "action_type": 0, "duration": 0, "hit_type": 2}""");
        }

        // The total is 2000 + 16 * 250 = 6000, which matches the 6 seconds of audio written below.
        // Changing Notes means changing that length as well.
        File.WriteAllText(Path.Combine(dir, "chart.json"), $$"""{"total_time": {{2000 + (Notes * 250)}}, "bpm": 120, "speed": 1, "actions": [{{actions}}]}""");
        TestWav.WriteClicks(Path.Combine(dir, "song.wav"), seconds: 6);
        return dir;
    }
}
