namespace Lumotune.Content;

/// <summary>Checks for names that become file names or archive entries, so outside input never picks a path.</summary>
public static class PlainNames
{
    /// <summary>A single name: not empty, at most 200 characters, no path separator, not "." or "..", no control or reserved character.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name is "." or "..")
        {
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|')
            {
                return false;
            }
        }

        return name.Trim() == name;
    }

    /// <summary>
    /// A relative archive entry path: plain names joined by "/", none of them "." or "..", no leading "/",
    /// no drive letter, no backslash. Folder entries (ending in "/") are allowed.
    /// </summary>
    public static bool IsSafeEntryPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 400 || path[0] == '/')
        {
            return false;
        }

        var trimmed = path.EndsWith('/') ? path[..^1] : path;
        return trimmed.Length > 0 && trimmed.Split('/').All(IsPlainFileName);
    }
}
