/*
 * Checks what crash reports and the stored log queue look like after a process has died. Start
 * runs this same test assembly as a child, whose mode and folder travel in environment variables,
 * and the child's output lines tell the test how far it has got. Once the child is gone the test
 * reads the files left in the shared folder. The non-fatal case needs no child and runs in the
 * test's own process.
 */
using System.Diagnostics;
using System.Text.Json;
using Lumotune.Engine.Storage;
using Lumotune.Game.Analytics;
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Network;

namespace Lumotune.Game.Tests.Analytics;

/// <summary>Runs by itself: its children load the machine, which would skew other tests' real-time limits.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsProcessCollection
{
    public const string Name = "Analytics child processes";
}

/// <summary>Crash reports and the stored queue across processes that die.</summary>
[Collection(AnalyticsProcessCollection.Name)]
public sealed class AnalyticsProcessTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The random part gives each test its own folder, since xUnit creates a new instance per test.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lumotune-analytics-child-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may be gone already, as the kill test deletes it when the queue grows long,
        // and deleting a missing folder would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_process_that_dies_of_an_unhandled_exception_leaves_a_crash_report_with_its_breadcrumbs()
    {
        using var child = Start("crash");
        // Written after both breadcrumbs were logged, so the crash itself is the next thing to
        // happen.
        Assert.Equal("started", child.StandardOutput.ReadLine());
        Assert.True(child.WaitForExit(60_000));
        // A child that survived its thread would exit with 0, so this shows that the exception
        // ended it.
        Assert.NotEqual(0, child.ExitCode);

        var report = Assert.Single(Directory.GetFiles(Path.Combine(folder, "crashes"), "crash-*.json"));
        var document = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.Equal("System.InvalidOperationException", document.GetProperty("type").GetString());
        Assert.Equal(AnalyticsChild.CrashMessage, document.GetProperty("message").GetString());
        Assert.True(document.GetProperty("terminating").GetBoolean());
        Assert.Contains("AnalyticsChild", document.GetProperty("detail").GetString(), StringComparison.Ordinal);
        Assert.Equal(["opened the settings", "pressed play on lt02"],
            document.GetProperty("breadcrumbs").EnumerateArray().Select(b => b.GetProperty("message").GetString()));
        // No temporary file may remain: the report was finished before the process went down.
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, "crashes"), "*.tmp"));
    }

    [Fact]
    public void A_non_fatal_exception_is_kept_with_the_breadcrumbs_of_its_moment_and_a_time_out_is_not()
    {
        using var api = LoopbackApi.Start();
        var services = api.App.UseAnalytics(folder);
        // Logged before IsAvailable is set, so it must be missing from the report below.
        CrashlyticsHelper.Log("before availability is dropped");
        CrashlyticsHelper.IsAvailable = true;
        CrashlyticsHelper.Log("opened the stage list");
        // The value of the jms parameter must come out as "redacted", with the rest of the path
        // intact.
        CrashlyticsHelper.Log("GET /songbox/stage/list?jms=1.secret");
        ExceptionHelper.Handle(new InvalidDataException("the cover is not a PNG"));
        // Handled the same way, but a time-out must leave no report, hence the single one below.
        ExceptionHelper.Handle(new TimeoutException("the request timed out"));
        // Comes after the report, which must hold the breadcrumbs as they were when the exception
        // was handled.
        CrashlyticsHelper.Log("after the failure");

        var report = Assert.Single(services.Crashes.NonFatals);
        Assert.Equal("the cover is not a PNG", report.Message);
        Assert.Equal(["opened the stage list", "GET /songbox/stage/list?jms=redacted"], report.Breadcrumbs.Select(b => b.Message));
        var line = JsonDocument.Parse(File.ReadAllLines(services.Crashes.Journal.FilePath!).Single()).RootElement;
        Assert.Equal("non_fatal", line.GetProperty("name").GetString());
        Assert.Equal("System.IO.InvalidDataException", line.GetProperty("data").GetProperty("type").GetString());
        Assert.Equal(2, line.GetProperty("data").GetProperty("breadcrumbs").GetArrayLength());
    }

    [Fact]
    public void A_process_killed_while_it_saves_the_queue_loses_at_most_its_last_unsaved_records_and_never_corrupts_the_store()
    {
        // The fixed seed repeats the same waits in each run; where a kill lands still depends on
        // the scheduler.
        var random = new Random(2026);
        var kills = 0;
        var longest = 0;
        var midSave = 0;
        for (var round = 0; round < 60; round++)
        {
            // Rounds share the folder, so each child opens the store its killed predecessor left
            // and numbers on from it.
            using var child = Start("queue");
            var started = child.StandardOutput.ReadLine() ?? "";
            Assert.StartsWith("started", started);
            // The number is the next free label: "started 9" means that labels 0 to 8 were read
            // back from the store.
            var reported = int.Parse(started["started ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            // Waits for 1 to 11 saves of three records each; from 0, four saves end at "saved 12".
            for (var wanted = random.Next(1, 12); wanted > 0; wanted--)
            {
                var line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                reported = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }

            // The moment of the kill is what is random; the saves themselves wait on no clock.
            Thread.Sleep(random.Next(0, 15));
            // The child stops by itself after 30 seconds, so only one that is still running counts
            // as a kill.
            if (!child.HasExited)
            {
                child.Kill();
                kills++;
            }

            child.WaitForExit();
            // A side file left behind shows that the kill struck during a save, before the new
            // file had taken the old one's place.
            midSave += File.Exists(Path.Combine(folder, Preferences.DefaultFileName + ".tmp")) ? 1 : 0;
            var labels = StoredLabels();
            // The labels must run 0, 1, 2 and on without a gap, a repeat or a change of order.
            Assert.Equal(Enumerable.Range(0, labels.Count), labels);
            // More may be stored than was reported, because a save can finish before its line is
            // written or read: 15 records against "saved 12" is fine, 11 is a loss.
            Assert.True(labels.Count >= reported, $"round {round}: {labels.Count} records stored, {reported} had been saved");
            longest = Math.Max(longest, labels.Count);

            // Keep the queue under its cap, so every record logged is a record kept.
            if (labels.Count > 1200)
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        output.WriteLine($"{kills} kills, {midSave} of them mid-save (a side file left); the longest stored queue held {longest} records");
        // Guards the test itself: if most children ended on their own, the checks above would
        // prove little.
        Assert.True(kills >= 50, $"only {kills} children were killed mid-loop");
    }

    /// <summary>The stored queue's labels, after checking the store opens cleanly; none when nothing was stored yet.</summary>
    private List<int> StoredLabels()
    {
        var file = Path.Combine(folder, Preferences.DefaultFileName);
        if (!File.Exists(file))
        {
            return [];
        }

        var errors = new StringWriter();
        var store = new Preferences(file, errors);
        // Opening must report no problem, and no file may have been set aside as corrupt;
        // otherwise an empty queue could pass for a clean one.
        Assert.Equal("", errors.ToString());
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt"));
        var text = store.GetString(ServerLogManager.KEY_MAIN_QUEUE, "");
        if (text.Length == 0)
        {
            return [];
        }

        var records = JsonSerializer.Deserialize<List<LogEvent>>(text)!;
        // The labels could be right while a record was stored under another's id, so the ids are
        // checked on their own.
        Assert.Equal(records.Count, records.Select(r => r.LogId).Distinct().Count());
        Assert.All(records, r => Assert.Matches("^[0-9a-f]{32}$", r.LogId));
        return [.. records.Select(r => int.Parse(r.Label!, System.Globalization.CultureInfo.InvariantCulture))];
    }

    private Process Start(string mode)
    {
        Directory.CreateDirectory(folder);
        // Redirected streams and a changed environment both require starting without the shell.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(AnalyticsChild).Assembly.Location);
        start.Environment[AnalyticsChild.ModeVariable] = mode;
        start.Environment[AnalyticsChild.FolderVariable] = folder;
        var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        // Standard error is read and dropped, because a child writing to a full pipe that nobody
        // empties would block.
        child.BeginErrorReadLine();
        return child;
    }
}
