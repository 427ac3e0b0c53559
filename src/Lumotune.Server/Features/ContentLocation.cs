using Lumotune.Server.Catalogue;
using Lumotune.Server.Hosting;

namespace Lumotune.Server.Features;

/// <summary>Where content is served, and the catalogue rendered for the URL a client reaches the server under.</summary>
internal static class ContentLocation
{
    public const string PathPrefix = "/content";

    /// <summary>"{base}/content/": the configured public base URL, else the scheme and host of the request.</summary>
    public static string ContentBaseUrl(HttpContext context, LumotuneServerOptions options)
    {
        var root = options.PublicBaseUrl is { Length: > 0 } configured
            ? configured.TrimEnd('/')
            : context.Request.Scheme + "://" + context.Request.Host.Value;
        return root + PathPrefix + "/";
    }

    public static RenderedCatalogue Rendered(HttpContext context, LumotuneServerOptions options, CatalogueService catalogue) =>
        catalogue.Current.RenderFor(ContentBaseUrl(context, options));
}
