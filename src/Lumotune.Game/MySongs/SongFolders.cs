namespace Lumotune.Game.MySongs;

/// <summary>One line of the in-game song browser: a folder to open or a song file to add.</summary>
public sealed record SongFolderEntry(string Name, string Path, bool IsFolder);

/// <summary>
/// Where the in-game browser starts (the desktop's music folder) and what it lists in a folder: the
/// folders (not hidden) and the files the game can play, each group in name order. Reading a folder
/// that cannot be read lists nothing rather than failing.
/// </summary>
public static class SongFolders
{
    public static readonly string[] SongExtensions = [".mp3", ".ogg", ".wav"];

    /// <summary>Most lines listed, so a folder of a hundred thousand files cannot stall the loop.</summary>
    public const int MaxEntries = 2000;

    /// <summary>
    /// The XDG music folder (XDG_MUSIC_DIR in $XDG_CONFIG_HOME/user-dirs.dirs, "$HOME/…" expanded) when it
    /// exists, else ~/Music, else the home folder.
    /// </summary>
    public static string MusicFolder(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : System.IO.Path.Combine(home, ".config");
        if (XdgMusicDir(System.IO.Path.Combine(config, "user-dirs.dirs"), home) is { } xdg && Directory.Exists(xdg))
        {
            return xdg;
        }

        var music = System.IO.Path.Combine(home, "Music");
        return Directory.Exists(music) ? music : home;
    }

    /// <summary>The value of XDG_MUSIC_DIR in a user-dirs.dirs file, or null.</summary>
    public static string? XdgMusicDir(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file) || new FileInfo(file).Length > 64 * 1024)
            {
                return null;
            }

            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line["XDG_MUSIC_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                value = home + value["$HOME".Length..];
            }

            // Only an absolute folder counts; "$HOME/" alone means the desktop has no music folder.
            return System.IO.Path.IsPathRooted(value) && System.IO.Path.TrimEndingDirectorySeparator(value) != System.IO.Path.TrimEndingDirectorySeparator(home) ? value : null;
        }

        return null;
    }

    public static IReadOnlyList<SongFolderEntry> List(string folder)
    {
        var folders = new List<SongFolderEntry>();
        var songs = new List<SongFolderEntry>();
        try
        {
            var options = new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System, RecurseSubdirectories = false };
            foreach (var info in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
            {
                if (folders.Count + songs.Count >= MaxEntries)
                {
                    break;
                }

                if (info.Name.StartsWith('.'))
                {
                    continue;
                }

                if (info is DirectoryInfo)
                {
                    folders.Add(new SongFolderEntry(info.Name, info.FullName, true));
                }
                else if (SongExtensions.Contains(info.Extension.ToLowerInvariant()))
                {
                    songs.Add(new SongFolderEntry(info.Name, info.FullName, false));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return [];
        }

        folders.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        songs.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        return [.. folders, .. songs];
    }
}
