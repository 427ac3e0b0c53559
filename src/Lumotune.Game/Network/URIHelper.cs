namespace Lumotune.Game.Network;

/// <summary>File names and extensions cut out of download URLs.</summary>
public static class URIHelper
{
    /// <summary>The last segment of the URL's unescaped path, extension included.</summary>
    public static string GetFileName(string uriString)
    {
        var path = new Uri(uriString, UriKind.Absolute).LocalPath;
        var slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }

    public static string GetFileNameWithoutExtension(string uriString)
    {
        var name = GetFileName(uriString);
        var dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The extension with its leading dot; empty when there is none.</summary>
    public static string GetExtension(string uriString)
    {
        var name = GetFileName(uriString);
        var dot = name.LastIndexOf('.');
        return dot < 0 || dot == name.Length - 1 ? string.Empty : name[dot..];
    }

    public static string GetExtensionWithoutDot(string uriString) => GetExtension(uriString).TrimStart('.');
}
