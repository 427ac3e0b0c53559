using Lumotune.Engine.Net;

namespace Lumotune.Game.Network;

/// <summary>Attaches the cacheable download handler and the cookie store to an engine request.</summary>
public static class VelaWebRequestCachingExtensions
{
    /// <summary>Asks "If-None-Match" with the stored tag when there is one.</summary>
    public static WebRequest SetCacheable(this WebRequest request, CustomCacheableDownloadHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!ReferenceEquals(handler.Request, request))
        {
            throw new ArgumentException("the handler belongs to another request", nameof(handler));
        }

        if (handler.GetCacheEtag() is { Length: > 0 } etag)
        {
            request.SetHeader("If-None-Match", etag);
        }

        return request;
    }

    /// <summary>
    /// Sends a request made cacheable and feeds its answer to the handler (the engine's requests
    /// deliver a whole body, so it arrives as one chunk); read the body with <see cref="CustomCacheableDownloadHandler.GetData"/>.
    /// </summary>
    public static async Task<WebResponse> SendCacheableAsync(
        this WebRequest request, CustomCacheableDownloadHandler handler, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var response = await request.SendAsync(cancellation);
        if (response.IsSuccess || response.ErrorKind == WebErrorKind.Protocol)
        {
            handler.ReceiveData(response.Data);
        }

        handler.CompleteContent(response);
        return response;
    }

    public static void CheckRequestForSetCookie(this WebResponse response) => CookieHelper.CheckRequestForSetCookie(response);

    public static void UpdateSetCookie(this WebRequest request) => CookieHelper.UpdateSetCookieInRequest(request);
}
