using System.Globalization;
using Lumotune.Content;
using Lumotune.Content.Catalogue;
using Lumotune.Server.Catalogue;
using Lumotune.Server.Hosting;
using Lumotune.Server.Protocol;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Lumotune.Server.Features;

/// <summary>
/// The packer's output: "/content/catalogue.json" and "/content/files/{name}". A name is used only when it is one
/// plain file name that exists directly in the files folder, so no request can reach any other path; answers carry
/// ETag, Last-Modified and Cache-Control, and a matching revalidation gets 304.
/// </summary>
internal static class ContentEndpoints
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = CreateContentTypes();

    public static void MapContentEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapMethods(ContentLocation.PathPrefix + "/" + CatalogueDocument.FileName, [HttpMethods.Get, HttpMethods.Head],
            (CatalogueService catalogue, LumotuneServerOptions options) =>
                Serve(catalogue.ContentDirectory, CatalogueDocument.FileName, options.Content.CatalogueMaxAgeSeconds));

        app.MapMethods(ContentLocation.PathPrefix + "/" + ContentUrls.FilesFolder + "/{name}", [HttpMethods.Get, HttpMethods.Head],
            (string name, CatalogueService catalogue, LumotuneServerOptions options) =>
                Serve(catalogue.FilesDirectory, name, options.Content.FileMaxAgeSeconds));
    }

    private static IResult Serve(string folder, string name, int maxAgeSeconds)
    {
        var path = Resolve(folder, name);
        if (path is null)
        {
            return ApiResult.NotFound("no such content file");
        }

        var file = new FileInfo(path);
        var lastModified = new DateTimeOffset(file.LastWriteTimeUtc.Ticks - (file.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        // Length and modification time identify a version without reading the file; packed files never change in place.
        var tag = new EntityTagHeaderValue(
            "\"" + file.Length.ToString("x", CultureInfo.InvariantCulture) + "-" +
            file.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"");
        if (!ContentTypes.TryGetContentType(name, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        return new CachedFileResult(Results.File(path, contentType, lastModified: lastModified, entityTag: tag, enableRangeProcessing: true),
            maxAgeSeconds);
    }

    /// <summary>The full path of <paramref name="name"/> when it is a plain name of a regular file right in <paramref name="folder"/>.</summary>
    internal static string? Resolve(string folder, string name)
    {
        if (!PlainNames.IsPlainFileName(name) || name.StartsWith('.'))
        {
            return null;
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            return null;
        }

        var info = new FileInfo(full);
        if (!info.Exists || info.LinkTarget is not null)
        {
            return null;
        }

        return full;
    }

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".bpm"] = "application/octet-stream";
        provider.Mappings[".bpmd"] = "application/octet-stream";
        provider.Mappings[".bundle"] = "application/zip";
        return provider;
    }

    /// <summary>A file answer with its Cache-Control header.</summary>
    private sealed class CachedFileResult(IResult inner, int maxAgeSeconds) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers.CacheControl = maxAgeSeconds > 0
                ? "public, max-age=" + maxAgeSeconds.ToString(CultureInfo.InvariantCulture)
                : "no-cache";
            return inner.ExecuteAsync(httpContext);
        }
    }
}
