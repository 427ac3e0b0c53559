namespace Lumotune.Engine.Storage;

/// <summary>
/// Where the program keeps what must survive a restart (<see cref="PersistentData"/>) and what may be
/// thrown away at any time (<see cref="TemporaryCache"/>).
/// </summary>
/// <remarks>
/// On Linux and other XDG desktops: <c>$XDG_DATA_HOME/&lt;app&gt;</c> (default <c>~/.local/share/&lt;app&gt;</c>)
/// and <c>$XDG_CACHE_HOME/&lt;app&gt;</c> (default <c>~/.cache/&lt;app&gt;</c>). On Windows: the local application
/// data folder, with a <c>cache</c> subfolder. On macOS: <c>~/Library/Application Support/&lt;app&gt;</c> and
/// <c>~/Library/Caches/&lt;app&gt;</c>. A data-directory override (the desktop's <c>--data-dir DIR</c>) puts
/// both under one folder: <c>DIR/data</c> and <c>DIR/cache</c>, so a test or a portable install owns
/// everything it writes.
/// </remarks>
public sealed class AppPaths
{
    public AppPaths(string persistentData, string temporaryCache)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentData);
        ArgumentException.ThrowIfNullOrWhiteSpace(temporaryCache);
        PersistentData = Path.GetFullPath(persistentData);
        TemporaryCache = Path.GetFullPath(temporaryCache);
    }

    /// <summary>Folder for preferences, downloads and anything else kept across runs.</summary>
    public string PersistentData { get; }

    /// <summary>Folder for files that can be rebuilt; the user may empty it at any time.</summary>
    public string TemporaryCache { get; }

    /// <summary>Both folders under one root, as <c>--data-dir</c> asks.</summary>
    public static AppPaths UnderRoot(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        var full = Path.GetFullPath(root);
        return new AppPaths(Path.Combine(full, "data"), Path.Combine(full, "cache"));
    }

    /// <summary>
    /// The platform's folders for <paramref name="appName"/>, or the override root when one is given.
    /// <paramref name="environment"/> reads environment variables (tests pass their own).
    /// </summary>
    public static AppPaths Resolve(string appName, string? dataDirOverride = null, Func<string, string?>? environment = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appName);
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            return UnderRoot(dataDirOverride);
        }

        environment ??= Environment.GetEnvironmentVariable;
        var home = NonEmpty(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        if (OperatingSystem.IsWindows())
        {
            var local = NonEmpty(environment("LOCALAPPDATA")) ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new AppPaths(Path.Combine(local, appName), Path.Combine(local, appName, "cache"));
        }

        if (OperatingSystem.IsMacOS())
        {
            return new AppPaths(
                Path.Combine(home, "Library", "Application Support", appName),
                Path.Combine(home, "Library", "Caches", appName));
        }

        // XDG says relative values are invalid and must be ignored.
        var dataHome = Absolute(environment("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share");
        var cacheHome = Absolute(environment("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache");
        return new AppPaths(Path.Combine(dataHome, appName), Path.Combine(cacheHome, appName));
    }

    /// <summary>Creates both folders if they are missing.</summary>
    public void EnsureCreated()
    {
        Directory.CreateDirectory(PersistentData);
        Directory.CreateDirectory(TemporaryCache);
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static string? Absolute(string? value) =>
        NonEmpty(value) is { } v && Path.IsPathRooted(v) ? v : null;
}
