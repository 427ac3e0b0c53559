namespace Lumotune.Engine.Assets;

/// <summary>Checks that keep names from archives and catalogues from ever choosing a path.</summary>
public static class AssetNames
{
    /// <summary>
    /// A plain name: not empty, at most 200 characters, no path separator, no drive colon, not "." or
    /// "..", no control character, no leading or trailing space.
    /// </summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name is "." or ".." || name.Trim() != name)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A relative path inside an archive or folder: plain names joined by "/", never "..", no leading
    /// slash, no backslash, no drive letter. A trailing "/" (a folder entry) is allowed.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 400 || path[0] == '/')
        {
            return false;
        }

        var trimmed = path.EndsWith('/') ? path[..^1] : path;
        if (trimmed.Length == 0)
        {
            return false;
        }

        foreach (var part in trimmed.Split('/'))
        {
            if (!IsPlainName(part))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// <paramref name="relative"/> resolved under <paramref name="root"/>, or null when it would land
    /// anywhere else (checked on the full paths, after the name rules, as a second line of defence).
    /// </summary>
    public static string? ResolveInside(string root, string relative)
    {
        if (!IsSafeRelativePath(relative))
        {
            return null;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative.Replace('/', Path.DirectorySeparatorChar)));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(fullRoot, comparison) && full.Length > fullRoot.Length ? full : null;
    }
}
