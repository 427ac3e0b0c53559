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

        // The raw header: HostString decodes punycode on reading, and throws on a label that is not valid.
        var host = context.Request.Headers.Host.ToString();
        if (!IsValidHost(host)
            || !Uri.TryCreate(context.Request.Scheme + "://" + host + PathPrefix + "/", UriKind.Absolute, out var folder))
        {
            return null;
        }

        try
        {
            return new ContentBase(folder);
        }
        catch (UriFormatException)
        {
            // Uri converts international names lazily, and throws on one that is not valid punycode.
            return null;
        }
    }

    /// <summary>The refusal of a request whose Host cannot make content URLs.</summary>
    public static ApiResult InvalidHost() =>
        ApiResult.Malformed("the Host header is not a valid host name and port; the server operator may set Server:PublicBaseUrl");

    /// <summary>A DNS name (IDNA-valid, both ways) or an IP address, with no port or one from 1 to 65535.</summary>
    internal static bool IsValidHost(string host)
    {
        string name;
        string? port = null;
        if (host.StartsWith('['))
        {
            var close = host.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                return false;
            }

            name = host[1..close];
            var rest = host[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    return false;
                }

                port = rest[1..];
            }

            if (Uri.CheckHostName(name) != UriHostNameType.IPv6)
            {
                return false;
            }
        }
        else
        {
            var colon = host.IndexOf(':', StringComparison.Ordinal);
            name = colon < 0 ? host : host[..colon];
            port = colon < 0 ? null : host[(colon + 1)..];
            if (!IsHostName(name))
            {
                return false;
            }
        }

        return port is null
            || (port.Length is > 0 and <= 5 && int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
                && number is >= 1 and <= 65535);
    }

    private static bool IsHostName(string name)
    {
        switch (Uri.CheckHostName(name))
        {
            case UriHostNameType.IPv4:
                return true;
            case UriHostNameType.Dns:
                try
                {
                    return Idn.GetAscii(name).Length <= 253 && Idn.GetUnicode(name).Length > 0;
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
