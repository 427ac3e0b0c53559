/*
 * Tests how AppPaths.Resolve picks the data and cache folders from an application name, an
 * optional override folder and a lookup for environment variables. The lookup is a function passed
 * in, so the tests never touch the real environment.
 */
using Lumotune.Engine.Storage;

namespace Lumotune.Engine.Tests.Storage;

public sealed class AppPathsTests
{
    /// <summary>
    /// A name that isn't listed gives null, as an unset variable does: FirstOrDefault then returns
    /// a default tuple whose Value is null.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Xdg_variables_choose_the_folders()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return; // XDG applies to Linux and other freedesktop systems only
        }

        var paths = AppPaths.Resolve("lumotune", null, Env(("HOME", "/home/u"), ("XDG_DATA_HOME", "/x/data"), ("XDG_CACHE_HOME", "/x/cache")));

        Assert.Equal("/x/data/lumotune", paths.PersistentData);
        Assert.Equal("/x/cache/lumotune", paths.TemporaryCache);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/dir")]
    public void Missing_or_relative_xdg_variables_fall_back_to_the_home_defaults(string? xdg)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return; // XDG applies to Linux and other freedesktop systems only
        }

        // A relative path is treated like an unset variable, so the folders don't depend on the
        // directory the program was started from.
        var paths = AppPaths.Resolve("lumotune", null, Env(("HOME", "/home/u"), ("XDG_DATA_HOME", xdg!), ("XDG_CACHE_HOME", xdg!)));

        Assert.Equal("/home/u/.local/share/lumotune", paths.PersistentData);
        Assert.Equal("/home/u/.cache/lumotune", paths.TemporaryCache);
    }

    [Fact]
    public void A_data_dir_override_holds_both_folders()
    {
        var root = Path.Combine(Path.GetTempPath(), "somewhere");
        // XDG_DATA_HOME is set as well, to show that the override goes before it.
        var paths = AppPaths.Resolve("lumotune", root, Env(("XDG_DATA_HOME", "/x/data")));

        Assert.Equal(Path.Combine(root, "data"), paths.PersistentData);
        Assert.Equal(Path.Combine(root, "cache"), paths.TemporaryCache);
    }
}
