using System.Diagnostics;

namespace Lumotune.Desktop.Wiring;

/// <summary>
/// Opens links from the game in the desktop's browser or mail program. Only absolute http, https and
/// mailto addresses pass; the address goes to xdg-open as one argument, never through a shell.
/// </summary>
public static class UrlOpener
{
    private static readonly string[] AllowedSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    /// <summary>The address as it may be handed to the opener, or null when it must not be opened.</summary>
    public static Uri? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) ||
            !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || !AllowedSchemes.Contains(uri.Scheme))
        {
            return null;
        }

        return uri;
    }

    /// <summary>The opener's command line for <paramref name="uri"/> (program, then its single argument).</summary>
    public static ProcessStartInfo StartInfo(Uri uri)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }

    /// <summary>Opens <paramref name="url"/>; a refused address or a missing opener is one line on <paramref name="log"/>.</summary>
    public static void Open(string url, TextWriter log)
    {
        if (Check(url) is not { } uri)
        {
            log.WriteLine("lumotune: a link that is not http, https or mailto was not opened");
            return;
        }

        try
        {
            using var process = Process.Start(StartInfo(uri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.WriteLine($"lumotune: the link could not be opened ({e.Message})");
        }
    }
}
