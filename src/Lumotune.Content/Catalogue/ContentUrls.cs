namespace Lumotune.Content.Catalogue;

/// <summary>How URLs in a catalogue relate to the place the content is served from.</summary>
public static class ContentUrls
{
    /// <summary>Folder, relative to the content root, that holds every packed file.</summary>
    public const string FilesFolder = "files";

    /// <summary>The relative URL of a packed file: "files/" + its name.</summary>
    public static string ForFile(string fileName) => FilesFolder + "/" + fileName;

    public static bool IsAbsolute(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary><paramref name="url"/> when it is an absolute http(s) URL, otherwise resolved against <paramref name="baseUrl"/> as a folder.</summary>
    public static string Resolve(Uri baseUrl, string url)
    {
        if (IsAbsolute(url))
        {
            return url;
        }

        var folder = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        return new Uri(folder, url).AbsoluteUri;
    }

    /// <summary>
    /// The packed file name a relative URL points at ("files/abc.bpm" gives "abc.bpm"); null for an absolute URL
    /// or anything that is not exactly one plain name under the files folder.
    /// </summary>
    public static string? FileNameOf(string url)
    {
        var prefix = FilesFolder + "/";
        if (!url.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var name = url[prefix.Length..];
        return PlainNames.IsPlainFileName(name) ? name : null;
    }
}
