namespace Lumotune.Engine.Raylib.Tests;

/// <summary>Without a reachable display the program says so in one line instead of crashing.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":93", "cannot be opened")]
    public void The_window_that_cannot_open_is_one_line_and_exit_one(string? display, string expected)
    {
        var dataDir = Directory.CreateTempSubdirectory("lumotune-nodisplay-").FullName;
        try
        {
            var result = DesktopProcess.Run(
                ["--showcase", "--exit-after", "1", "--data-dir", dataDir],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, result.ExitCode);
            var line = Assert.Single(result.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("lumotune: ", line);
            Assert.Contains(expected, line);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
