/*
 * Checks how display names are parsed, and how the real program ends when it has no display to
 * open. The parser cases call DisplayProbe directly, while the others start the program as a
 * separate process and judge its exit code and standard error.
 */
namespace Lumotune.Engine.Raylib.Tests;

/// <summary>Without a reachable display the program says so in one line instead of crashing.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:12", "unix", 12)]
    [InlineData("remote.example:3.1", "remote.example", 3)]
    public void Display_names_are_read_as_host_and_number(string display, string host, int number)
    {
        // Only host and display number are returned: "remote.example:3.1" gives 3, the screen
        // after the dot being dropped, and ":0" gives an empty host.
        Assert.True(Lumotune.Engine.Raylib.Hosting.DisplayProbe.TryParse(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("nodisplay")]
    [InlineData(":x")]
    [InlineData("/private/tmp/com.apple.launchd.abc/org.xquartz:0")]
    public void Unknown_display_forms_are_left_to_the_window_library(string display) =>
        Assert.False(Lumotune.Engine.Raylib.Hosting.DisplayProbe.TryParse(display, out _, out _));

    [Theory]
    [InlineData(null, "DISPLAY is not set", "--showcase")]
    [InlineData(":93", "cannot be opened", "--showcase")]
    [InlineData(null, "DISPLAY is not set", null)]
    [InlineData(":93", "cannot be opened", null)]
    public void The_window_that_cannot_open_is_one_line_and_exit_one(string? display, string expected, string? entry)
    {
        var dataDir = Directory.CreateTempSubdirectory("lumotune-nodisplay-").FullName;
        try
        {
            // The game (no entry option) also starts its embedded server: it must not get that far.
            var result = DesktopProcess.Run(
                [.. entry is null ? Array.Empty<string>() : [entry], "--exit-after", "1", "--data-dir", dataDir],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, result.ExitCode);
            // Exactly one non-empty line may be written, so a stack trace or a library's extra
            // warning fails the test even when the right message is there too.
            var line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("lumotune: ", line);
            Assert.Contains(expected, line);
        }
        finally
        {
            // Runs after a failed assertion as well, so no data folder is left behind.
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
