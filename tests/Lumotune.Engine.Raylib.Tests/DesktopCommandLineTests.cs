/*
 * Drives DesktopProgram.Run with string writers in place of the console and checks the exit code
 * and the text it leaves, while the settings tests call DesktopSettings.Load directly. The Run
 * helpers add a data folder owned by the test, and AssertUnusableDataFolder supplies its own
 * target instead. The exit codes form a contract: 0 for success, 1 when the request is valid but
 * cannot be carried out, 2 for bad usage or settings, and otherwise whatever the chart test entry
 * returns.
 */
using Lumotune.Desktop;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The executable's options and settings, run in-process (nothing here opens a window).</summary>
public sealed class DesktopCommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("lumotune-cli-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void Help_lists_the_options_and_exits_zero()
    {
        var (code, output, error) = Run("--help");
        Assert.Equal(0, code);
        Assert.Empty(error);
        foreach (var option in new[] { "--data-dir", "--exit-after", "--screenshot", "--showcase", "--lang", "--headless", "--play", "--report", "--autoplay", "--input-script", "--open-url" })
        {
            Assert.Contains(option, output);
        }
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--exit-after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--lang", "not a language")]
    [InlineData("--set", "NoEqualsSign")]
    [InlineData("--report", "r.json")]
    [InlineData("--play", "stage", "--autoplay", "--input-script", "keys.txt")]
    [InlineData("--play", "stage", "--stage", "lt01")]
    [InlineData("--stage", "../lt01")]
    [InlineData("--stage", "")]
    [InlineData("--set", "Window:Width=wide")]
    [InlineData("--set", "Window:Width=10")]
    [InlineData("--set", "Window:UpdateRate=-5")]
    [InlineData("--set", "Foundation:PreferenceCipherKey=too-short")]
    [InlineData("--open-url", "file:///etc/passwd")]
    [InlineData("--open-url", "https://example.org/")]
    [InlineData("--open-url", "local://open_url?url=a b")]
    [InlineData("--open-url", "local://open_url?url=x\u0007")]
    [InlineData("--open-url", "")]
    public void Bad_options_and_settings_give_one_line_and_a_usage_exit(params string[] args)
    {
        // The cases cover unknown options, malformed values, options that need or exclude one
        // another, settings out of range and links that are refused. They share one outcome:
        // nothing on standard output and a single prefixed line on standard error.
        var (code, output, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("lumotune: ", lines[0]);
    }

    [Fact]
    public void Chart_testing_without_the_game_entry_is_reported_not_attempted()
    {
        // The play folder exists, so the missing entry is the only obstacle. The exit code is
        // therefore 1 and not the usage code 2.
        var (code, _, error) = Run(new Lumotune.Desktop.Hosting.GameEntries(ChartTest: null), "--play", dataDir, "--autoplay");
        Assert.Equal(1, code);
        Assert.Contains("not available", error);
    }

    [Fact]
    public void Chart_test_options_reach_the_registered_entry()
    {
        Lumotune.Desktop.CommandLine.ChartTestOptions? seen = null;
        // The entry records what it was given and answers 7 or 8 depending on Headless. The exit
        // code then proves two things at once: the general options reached the context, and the
        // entry's return value became the program's.
        var entries = new Lumotune.Desktop.Hosting.GameEntries((options, context) =>
        {
            seen = options;
            return context.Options.Headless ? 7 : 8;
        });
        var (code, _, _) = Run(entries, "--play", "stages/neon", "--report", "out.json", "--autoplay", "--headless");
        Assert.Equal(7, code);
        // The two instances differ, so this relies on ChartTestOptions comparing by value. The
        // folder is expected exactly as typed, not expanded to a full path.
        Assert.Equal(new Lumotune.Desktop.CommandLine.ChartTestOptions { PlayDirectory = "stages/neon", ReportPath = "out.json", Autoplay = true }, seen);

        (code, _, _) = Run(entries, "--stage", "lt02", "--input-script", "keys.txt");
        // Without --headless the entry returns 8. With only --stage given, PlayDirectory is an
        // empty string and not null.
        Assert.Equal(8, code);
        Assert.Equal(new Lumotune.Desktop.CommandLine.ChartTestOptions { PlayDirectory = "", StageSid = "lt02", InputScriptPath = "keys.txt" }, seen);
    }

    [Fact]
    public void Headless_needs_a_time_limit_and_then_runs_the_showcase_to_it()
    {
        // Without --exit-after a headless run would have no stated end, so it is a usage error.
        // The next run gives 0.05 seconds and must finish by itself.
        Assert.Equal(2, Run("--headless").Code);
        var (code, _, error) = Run("--headless", "--showcase", "--exit-after", "0.05");
        Assert.True(code == 0, error);
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        var settings = Lumotune.Desktop.Settings.DesktopSettings.Load(AppContext.BaseDirectory, []);
        Assert.Equal(540, settings.Window.Width);
        Assert.Equal(string.Empty, settings.Configuration["Network:ApiHost"]);

        // .NET configuration reads a double underscore in a variable name as the section
        // separator, so this one sets Window:Width.
        Environment.SetEnvironmentVariable("LUMOTUNE_Window__Width", "600");
        Environment.SetEnvironmentVariable("LUMOTUNE_Network__ApiHost", "http://from-environment");
        try
        {
            // Width is set in both places and the command line's 700 beats the environment's 600.
            // ApiHost is set only in the environment, which shows that a command line override
            // leaves other keys alone.
            settings = Lumotune.Desktop.Settings.DesktopSettings.Load(AppContext.BaseDirectory, [new("Window:Width", "700")]);
            Assert.Equal(700, settings.Window.Width);
            Assert.Equal("http://from-environment", settings.Configuration["Network:ApiHost"]);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are removed even after a
            // failed assertion; otherwise later tests would load settings with them. Setting null
            // deletes the variable.
            Environment.SetEnvironmentVariable("LUMOTUNE_Window__Width", null);
            Environment.SetEnvironmentVariable("LUMOTUNE_Network__ApiHost", null);
        }
    }

    [Theory]
    [InlineData("{ \"Window\": { \"Width\": 540, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"Window\": { \"Width\": \"wide\" } }")]
    public void A_broken_settings_file_is_one_clear_error(string json)
    {
        var folder = Directory.CreateTempSubdirectory("lumotune-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "appsettings.json"), json);
            // The inputs fail at different stages: JSON that is cut off, valid JSON whose root is
            // not an object, and a value that is not a number. Each must surface as the same
            // exception type with a message that fits on one line.
            var error = Assert.Throws<Lumotune.Desktop.Settings.SettingsException>(() => Lumotune.Desktop.Settings.DesktopSettings.Load(folder, []));
            Assert.DoesNotContain('\n', error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Version_names_the_release_and_the_shipped_content()
    {
        var (code, output, error) = Run("--version");
        Assert.True(code == 0, error);
        // Trimming the entries also drops the carriage return that Windows puts before each
        // newline.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.Equal("lumotune " + Lumotune.Content.ReleaseInfo.VersionOf(typeof(DesktopProgram).Assembly), lines[0]);
        // The expected version is read from the shipped catalogue, so new content does not require
        // an edit here.
        var shipped = Lumotune.Content.Catalogue.CatalogueDocument.Load(
            Path.Combine(Lumotune.Desktop.Network.EmbeddedServer.FindShippedContent()!, "catalogue.json"));
        Assert.Equal("content " + shipped.ContentVersion, lines[1]);
        Assert.Equal("Lumotune " + Lumotune.Content.ReleaseInfo.VersionOf(typeof(DesktopProgram).Assembly), Lumotune.Desktop.Hosting.DesktopRunner.WindowTitle);
    }

    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder below a file")]
    public void A_data_folder_that_cannot_be_made_is_one_clear_error(string kind)
    {
        var blocker = Path.Combine(dataDir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // The target is either the file itself or a path beneath it, so creating the directory
        // fails at the last step or at its parent.
        AssertUnusableDataFolder(kind == "a folder below a file" ? Path.Combine(blocker, "lumotune") : blocker);
    }

    [NotRootFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_without_write_permission_is_one_clear_error()
    {
        var target = Path.Combine(dataDir, "locked");
        var data = Directory.CreateDirectory(Path.Combine(target, "data")).FullName;
        // The cache folder is made beforehand, so the read-only data folder is what stands in the
        // way.
        Directory.CreateDirectory(Path.Combine(target, "cache"));
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            AssertUnusableDataFolder(target);
        }
        finally
        {
            // Write permission returns before Dispose runs, so that anything inside the folder can
            // be deleted.
            File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void AssertUnusableDataFolder(string target)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // This bypasses the Run helper, which would append a second --data-dir.
        var code = DesktopProgram.Run(["--headless", "--showcase", "--exit-after", "0.05", "--data-dir", target], output, error);
        Assert.Equal(1, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("lumotune: the data folder cannot be used: ", line);
        Assert.Contains("--data-dir", line);
    }

    private (int Code, string Output, string Error) Run(params string[] args) => Run(null, args);

    private (int Code, string Output, string Error) Run(Lumotune.Desktop.Hosting.GameEntries? entries, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Except for --help, the test's folder is appended last, which keeps runs out of the
        // user's real data folder. A test that passes its own --data-dir must not come through
        // here.
        var all = args.Contains("--help") ? args : [.. args, "--data-dir", dataDir];
        var code = DesktopProgram.Run(all, output, error, entries);
        return (code, output.ToString(), error.ToString());
    }
}

/// <summary>A test of file permissions, which do not stop root (CI runs as root): skipped there.</summary>
public sealed class NotRootFactAttribute : FactAttribute
{
    public NotRootFactAttribute()
    {
        // The attribute is constructed during test discovery, and a non-null Skip makes xUnit
        // report the test as skipped with that reason.
        if (OperatingSystem.IsWindows() || Environment.UserName == "root")
        {
            Skip = "root writes through any file permission (and Windows has no Unix modes)";
        }
    }
}
