using System.Globalization;
using Lumotune.Server.Catalogue;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;

namespace Lumotune.Server.Features;

/// <summary>Where content is served, and the base that catalogue URLs are made absolute with.</summary>
internal static class ContentLocation
{
    public const string PathPrefix = "/content";

    private static readonly IdnMapping Idn = new() { UseStd3AsciiRules = true };

    /// <summary>
    /// "{root}/content/": the configured public base URL, else the scheme and Host of the request when the Host is a
    /// valid host name or address with a valid port; null for any other Host, which the caller refuses.
    /// </summary>
    public static ContentBase? Base(HttpContext context, LumotuneServerOptions options)
    {
        if (options.PublicBaseUrl is { Length: > 0 } configured)
        {
            return new ContentBase(new Uri(configured.TrimEnd('/') + PathPrefix + "/"));
        }

        var host = context.Request.Host;
        if (!IsValidHost(host))
        {
            return null;
        }

        return Uri.TryCreate(context.Request.Scheme + "://" + host.Value + PathPrefix + "/", UriKind.Absolute, out var folder)
            ? new ContentBase(folder)
            : null;
    }

    /// <summary>The refusal of a request whose Host cannot make content URLs.</summary>
    public static ApiResult InvalidHost() =>
        ApiResult.Malformed("the Host header is not a valid host name and port; the server operator may set Server:PublicBaseUrl");

    /// <summary>A DNS name (IDNA-valid) or an IP address, and no port or one from 1 to 65535.</summary>
    internal static bool IsValidHost(HostString host)
    {
        if (!host.HasValue || string.IsNullOrEmpty(host.Host))
        {
            return false;
        }

        var value = host.Value!;
        var name = host.Host;
        // HostString.Port reads whatever digits follow the last colon; check the port text itself.
        var colon = value.LastIndexOf(':');
        var bracket = value.LastIndexOf(']');
        if (colon > bracket)
        {
            var portText = value[(colon + 1)..];
            if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            {
                return false;
            }
        }

        var bare = name.StartsWith('[') && name.EndsWith(']') ? name[1..^1] : name;
        switch (Uri.CheckHostName(bare))
        {
            case UriHostNameType.IPv4:
            case UriHostNameType.IPv6:
                return true;
            case UriHostNameType.Dns:
                try
                {
                    return Idn.GetAscii(bare).Length <= 253;
                }
                catch (ArgumentException)
                {
                    return false;
                }

            default:
                return false;
        }
    }
}
