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
/// plain name of a regular file directly in the files folder, so no request can reach any other path or hang on a
/// pipe or device; answers carry ETag, Last-Modified and Cache-Control, and a matching revalidation gets 304. The
/// catalogue is served as the API loaded it, so a broken new file is never handed out. Other methods get 405
/// (OPTIONS: 204), both with an Allow header.
/// </summary>
internal static class ContentEndpoints
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = CreateContentTypes();

    public static void MapContentEndpoints(this IEndpointRouteBuilder app)
    {
        var cataloguePath = ContentLocation.PathPrefix + "/" + CatalogueDocument.FileName;
        var filePath = ContentLocation.PathPrefix + "/" + ContentUrls.FilesFolder + "/{name}";
        app.MapMethods(cataloguePath, [HttpMethods.Get, HttpMethods.Head],
            (CatalogueService catalogue, LumotuneServerOptions options) =>
                ServeCatalogue(catalogue.Current, options.Content.CatalogueMaxAgeSeconds));

        app.MapMethods(filePath, [HttpMethods.Get, HttpMethods.Head],
            (string name, CatalogueService catalogue, ContentDigests digests, LumotuneServerOptions options) =>
                Serve(catalogue.FilesDirectory, name, digests, options.Content.FileMaxAgeSeconds));

        foreach (var path in new[] { cataloguePath, filePath, ContentLocation.PathPrefix + "/{**rest}" })
        {
            app.MapMethods(path, [HttpMethods.Options], (HttpContext context) =>
            {
                context.Response.Headers.Allow = AllowedMethods;
                return Results.NoContent();
            });
            app.MapMethods(path, [HttpMethods.Post, HttpMethods.Put, HttpMethods.Delete, HttpMethods.Patch],
                () => ApiResult.MethodNotAllowed(AllowedMethods));
        }

        app.MapMethods(ContentLocation.PathPrefix + "/{**rest}", [HttpMethods.Get, HttpMethods.Head],
            () => ApiResult.NotFound("no such content file"));
    }

    private const string AllowedMethods = "GET, HEAD, OPTIONS";

    private static IResult ServeCatalogue(CatalogueSnapshot snapshot, int maxAgeSeconds)
    {
        if (snapshot.FileBytes is not { } bytes)
        {
            return ApiResult.NotFound("no catalogue is loaded");
        }

        var lastModified = new DateTimeOffset(snapshot.FileTime.UtcTicks - (snapshot.FileTime.UtcTicks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        return new CachedFileResult(
            Results.Bytes(bytes, "application/json", lastModified: lastModified, entityTag: new EntityTagHeaderValue(snapshot.FileTag!),
                enableRangeProcessing: true),
            maxAgeSeconds, immutable: false);
    }

    private static IResult Serve(string folder, string name, ContentDigests digests, int maxAgeSeconds)
    {
        var path = Resolve(folder, name);
        if (path is null)
        {
            return ApiResult.NotFound("no such content file");
        }

        var file = new FileInfo(path);
        var lastModified = new DateTimeOffset(file.LastWriteTimeUtc.Ticks - (file.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond), TimeSpan.Zero);
        // The bytes' MD5: the same on every node that serves the file, whatever its copy's time.
        var tag = new EntityTagHeaderValue("\"" + digests.Md5Of(file) + "\"");
        if (!ContentTypes.TryGetContentType(name, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        // A packed file's name changes whenever its bytes do, so a cache never needs to ask again.
        return new CachedFileResult(Results.File(path, contentType, lastModified: lastModified, entityTag: tag, enableRangeProcessing: true),
            maxAgeSeconds, immutable: true);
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
        if (!info.Exists || info.LinkTarget is not null || !IsRegularFile(full))
        {
            return null;
        }

        return full;
    }

    /// <summary>A regular file: not a pipe, socket or device, which would hang or stream without end.</summary>
    private static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        try
        {
            return new Mono.Unix.UnixFileInfo(path).FileType == Mono.Unix.FileTypes.RegularFile;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            // No native helper for this platform: tell by the name and existence alone, as before.
            return true;
        }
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
    private sealed class CachedFileResult(IResult inner, int maxAgeSeconds, bool immutable) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers.CacheControl = maxAgeSeconds > 0
                ? "public, max-age=" + maxAgeSeconds.ToString(CultureInfo.InvariantCulture) + (immutable ? ", immutable" : "")
                : "no-cache";
            return inner.ExecuteAsync(httpContext);
        }
    }
}
