/*
 * Covers the window placement file from both sides: the store's own saving and loading, and two
 * real program runs that share a data directory. A missing, unreadable or out-of-range file must
 * load as null, which callers treat as no kept placement. Every test works in a temporary folder
 * of its own.
 */
using Lumotune.Desktop.Settings;
using Lumotune.Engine.Raylib.Hosting;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>The window's size and position kept between runs.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("lumotune-placement-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_saved_placement_comes_back()
    {
        var store = new WindowPlacementStore(root);
        Assert.Null(store.Load());
        Assert.True(store.Save(new WindowPlacement(30, 40, 600, 1000)));
        // A second store on the same folder does the loading, so the values must have come from
        // disk and not from memory.
        Assert.Equal(new WindowPlacement(30, 40, 600, 1000), new WindowPlacementStore(root).Load());
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases cover broken JSON, an empty file, a width that is too small, a height that is too
    /// large, a width of the wrong type, and the literal null, which is valid JSON without an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("""{"X": 0, "Y": 0, "Width": 10, "Height": 960}""")]
    [InlineData("""{"X": 0, "Y": 0, "Width": 540, "Height": 99999}""")]
    [InlineData("""{"X": 0, "Y": 0, "Width": "wide", "Height": 960}""")]
    [InlineData("null")]
    public void A_damaged_or_impossible_file_is_as_if_none_was_kept(string content)
    {
        var store = new WindowPlacementStore(root);
        File.WriteAllText(store.FilePath, content);
        Assert.Null(store.Load());
    }

    [DisplayFact]
    public void The_window_opens_at_the_size_it_had_when_it_last_closed()
    {
        Environments.AssertDisplay();
        var data = Path.Combine(root, "run");
        var first = DesktopProcess.Run(["--showcase", "--exit-after", "1", "--data-dir", data, "--set", "Window:Width=480", "--set", "Window:Height=800", "--set", "Window:Audio=false"], timeoutSeconds: 60);
        Assert.True(first.ExitCode == 0, first.StandardError);
        // The program keeps its placement in a "data" folder below the directory given to
        // --data-dir.
        var store = new WindowPlacementStore(Path.Combine(data, "data"));
        // A null load becomes (0, 0), so a missing file fails the comparison too.
        Assert.Equal((480, 800), store.Load() is { } kept ? (kept.Width, kept.Height) : default);

        // The second run names no size: the kept one wins over the default.
        var shot = Path.Combine(root, "second.png");
        var second = DesktopProcess.Run(["--showcase", "--exit-after", "1", "--data-dir", data, "--screenshot", shot, "--set", "Window:Audio=false"], timeoutSeconds: 60);
        Assert.True(second.ExitCode == 0, second.StandardError);
        var picture = new Screenshot(shot);
        Assert.Equal((480, 800), (picture.Width, picture.Height));
    }
}
