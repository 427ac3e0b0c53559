using System.Text;
using Lumotune.Game.App;
using Lumotune.Game.Foundation.Device;

namespace Lumotune.Game.Platform.Push;

/// <summary>
/// Acts on the app's own links ("local://open_url?url=…"): the one action is to open the decoded "url" in the
/// system browser. Links come from outside (push messages, the command line), so every part is checked strictly
/// and anything else, "local://native_show_app_ad" included, is ignored: no file, command or other scheme is ever
/// opened, and the address itself goes through the app's checked opener (http and https only here).
/// </summary>
public static class OpenUrlManager
{
    public const string LOCAL_SCHEME = "local";
    public const string HOST_OPEN_URL = "open_url";
    public const string HOST_NATIVE_SHOW_APP_AD = "native_show_app_ad";

    /// <summary>Longer links than this are nobody's message; they are ignored before anything parses them.</summary>
    public const int MaxUrlLength = 2048;

    /// <summary>Performs <paramref name="openUrl"/>; true when it opened an address.</summary>
    public static bool SendOpenUrlEvent(string? openUrl, IReadOnlyDictionary<string, string>? extra = null)
    {
        if (WebAddressOf(openUrl) is not { } target)
        {
            GameApp.TryCurrent?.Log.Debug(nameof(OpenUrlManager), "ignored a link the app does not act on");
            return false;
        }

        BaseUtilities.OpenURL(target.AbsoluteUri);
        return true;
    }

    /// <summary>
    /// The web address a "local://open_url?url=…" link opens, or null when the link is anything else or not
    /// strictly well formed: scheme exactly "local", host "open_url", no user, port or path, and a "url" that is
    /// an absolute http or https address without control characters.
    /// </summary>
    public static Uri? WebAddressOf(string? openUrl)
    {
        if (!IsLocalUrl(openUrl) || !Uri.TryCreate(openUrl, UriKind.Absolute, out var uri))
        {
            return null;
        }

        if (!string.Equals(uri.Scheme, LOCAL_SCHEME, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(uri.Host, HOST_OPEN_URL, StringComparison.OrdinalIgnoreCase)
            || uri.UserInfo.Length > 0 || !uri.IsDefaultPort || uri.AbsolutePath is not ("" or "/") || uri.Fragment.Length > 0)
        {
            return null;
        }

        var target = GetQueryString(uri, "url");
        if (string.IsNullOrWhiteSpace(target) || target.Any(char.IsControl)
            || !Uri.TryCreate(target, UriKind.Absolute, out var web) || web.Scheme is not ("http" or "https")
            || web.UserInfo.Length > 0 || string.IsNullOrEmpty(web.Host))
        {
            return null;
        }

        return web;
    }

    /// <summary>Whether the text is a link for the app at all: "local:" first, no space or control character, not too long.</summary>
    public static bool IsLocalUrl(string? openUrl) =>
        openUrl is { Length: > 6 and <= MaxUrlLength } && openUrl.StartsWith(LOCAL_SCHEME + ":", StringComparison.Ordinal)
        && !openUrl.Any(c => char.IsControl(c) || char.IsWhiteSpace(c));

    /// <summary>The first value of <paramref name="key"/> in the link's query, decoded; null when absent or without "=".</summary>
    public static string? GetQueryString(Uri uri, string key)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return GetQueryPairs(uri.Query, Encoding.UTF8, isEncoded: true).TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>
    /// The name=value pairs of a query joined by "&amp;": a leading "?" is dropped, names compare case-insensitively
    /// (the first of a name wins), the first "=" splits name and value, a name without "=" gets a null value, and
    /// names and values are URL-decoded when <paramref name="isEncoded"/>.
    /// </summary>
    public static Dictionary<string, string?> GetQueryPairs(string? query, Encoding encoding, bool isEncoded)
    {
        ArgumentNullException.ThrowIfNull(encoding);
        var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(query))
        {
            return pairs;
        }

        var text = query[0] == '?' ? query[1..] : query;
        foreach (var part in text.Split('&'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            var equals = part.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? part : part[..equals];
            var value = equals < 0 ? null : part[(equals + 1)..];
            if (isEncoded)
            {
                name = Decode(name, encoding);
                value = value is null ? null : Decode(value, encoding);
            }

            pairs.TryAdd(name, value);
        }

        return pairs;
    }

    private static string Decode(string text, Encoding encoding) =>
        System.Web.HttpUtility.UrlDecode(text, encoding);
}
