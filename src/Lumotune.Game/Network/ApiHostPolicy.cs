using System.Net;

namespace Lumotune.Game.Network;

/// <summary>
/// Which API hosts the client talks to: https anywhere, plain http only to this machine
/// (127.0.0.0/8 and ::1), where nothing travels over a network that others can read.
/// </summary>
public static class ApiHostPolicy
{
    /// <summary>
    /// The host as a base URL without a trailing slash. Throws <see cref="ArgumentException"/> with the
    /// reason for anything that is not an absolute http(s) URL of a host alone, or that is http to
    /// another machine.
    /// </summary>
    public static string Normalize(string? apiHost)
    {
        if (string.IsNullOrWhiteSpace(apiHost))
        {
            throw new ArgumentException("the API host is not set");
        }

        var text = apiHost.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"the API host \"{text}\" is not an absolute https URL");
        }

        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException($"the API host \"{text}\" must name a host only, without path, query or user");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            throw new ArgumentException(
                $"the API host \"{text}\" uses http; only https is allowed except for the loopback addresses 127.0.0.0/8 and ::1");
        }

        return uri.GetLeftPart(UriPartial.Authority);
    }

    /// <summary>
    /// True for a literal address in 127.0.0.0/8 or ::1; a name such as "localhost" is not trusted to
    /// resolve to one, nor is an IPv4-mapped form.
    /// </summary>
    public static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType is not (UriHostNameType.IPv4 or UriHostNameType.IPv6)
            || !IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var address))
        {
            return false;
        }

        return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? address.GetAddressBytes()[0] == 127
            : address.Equals(IPAddress.IPv6Loopback);
    }
}
