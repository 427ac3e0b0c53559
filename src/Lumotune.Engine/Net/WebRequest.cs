using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Lumotune.Engine.Net;

/// <summary>
/// One HTTP request over the process-wide <see cref="HttpClient"/>: GET or POST, extra headers, a
/// time-out of its own, upload and download progress, cancellation, and a body kept in memory or
/// streamed into a file.
/// </summary>
/// <remarks>
/// Ordinary failures do not throw: <see cref="SendAsync"/> yields a <see cref="WebResponse"/> with an
/// error kind. Only cancellation by the caller's token throws (<see cref="OperationCanceledException"/>).
/// A file download is written to a temporary file beside the target and renamed over it only when the
/// whole body arrived, so an aborted or failed download never leaves a partial file. The task resumes
/// on the caller's synchronization context (the engine's main thread when awaited there).
/// A request object is used once.
/// </remarks>
public sealed class WebRequest
{
    /// <summary>Default cap on a body held in memory; larger bodies should go to a file.</summary>
    public const long DefaultMaxMemoryBytes = 256L * 1024 * 1024;

    private const int ReadChunk = 64 * 1024;

    private static readonly Lazy<HttpClient> Client = new(CreateClient);

    private readonly List<KeyValuePair<string, string>> headers = [];
    private readonly byte[]? body;
    private readonly string? contentType;
    private long uploadedBytes;
    private long downloadedBytes;
    private long expectedDownloadBytes = -1;
    private int sent;

    private WebRequest(HttpMethod method, Uri url, byte[]? body, string? contentType)
    {
        Method = method;
        Url = url;
        this.body = body;
        this.contentType = contentType;
    }

    public HttpMethod Method { get; }

    public Uri Url { get; }

    /// <summary>Time allowed for the whole transfer; null or zero = no limit.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>
    /// When set, a success body (2xx with content) is streamed into this file instead of memory; an
    /// answer without a body (204, 304) or an error status leaves the file untouched.
    /// </summary>
    public string? DownloadPath { get; set; }

    /// <summary>Largest in-memory body accepted before the request fails with <see cref="WebErrorKind.DataProcessing"/>.</summary>
    public long MaxMemoryBytes { get; set; } = DefaultMaxMemoryBytes;

    /// <summary>Called on the transfer's thread after each chunk; poll the properties instead when on the main loop.</summary>
    public Action<WebRequest>? ProgressChanged { get; set; }

    public long UploadedBytes => Interlocked.Read(ref uploadedBytes);

    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>Fraction of the body sent, 0..1 (1 for a request without a body once sent).</summary>
    public float UploadProgress => body is null || body.Length == 0
        ? (Volatile.Read(ref sent) != 0 ? 1f : 0f)
        : (float)UploadedBytes / body.Length;

    /// <summary>Fraction of the response body received, 0..1; 0 until done when the server gave no length.</summary>
    public float DownloadProgress
    {
        get
        {
            var expected = Interlocked.Read(ref expectedDownloadBytes);
            return expected > 0 ? Math.Min(1f, (float)DownloadedBytes / expected) : IsDone ? 1f : 0f;
        }
    }

    public bool IsDone { get; private set; }

    /// <summary>The shared client every request goes through (one connection pool for the process).</summary>
    public static HttpClient SharedClient => Client.Value;

    public static WebRequest Get(string url) => new(HttpMethod.Get, ParseUrl(url), null, null);

    /// <summary>A POST with a raw body; <paramref name="contentType"/> goes into the Content-Type header.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(HttpMethod.Post, ParseUrl(url), body, contentType);
    }

    /// <summary>Adds a request header (Content-Type of a POST included); a second value of the same name is added too.</summary>
    public WebRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        headers.Add(new(name, value));
        return this;
    }

    public async Task<WebResponse> SendAsync(CancellationToken cancellation = default)
    {
        if (Interlocked.Exchange(ref sent, 1) != 0)
        {
            throw new InvalidOperationException("a web request can be sent only once");
        }

        using var timeout = new CancellationTokenSource();
        if (Timeout is { } limit && limit > TimeSpan.Zero)
        {
            timeout.CancelAfter(limit);
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, timeout.Token);
        try
        {
            return await TransferAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            throw new OperationCanceledException("the request was cancelled", cancellation);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return Failure(0, null, WebErrorKind.Connection, $"timed out after {Timeout!.Value.TotalSeconds:0.###} s");
        }
        finally
        {
            IsDone = true;
        }
    }

    private async Task<WebResponse> TransferAsync(CancellationToken token)
    {
        using var message = BuildMessage(out var headerError);
        if (headerError is not null)
        {
            return Failure(0, null, WebErrorKind.DataProcessing, headerError);
        }

        HttpResponseMessage response;
        try
        {
            response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            return Failure(0, null, WebErrorKind.Connection, Describe(e));
        }

        using (response)
        {
            Interlocked.Exchange(ref uploadedBytes, body?.Length ?? 0);
            var code = (int)response.StatusCode;
            var responseHeaders = CollectHeaders(response);
            var charset = response.Content.Headers.ContentType?.CharSet;
            if (response.Content.Headers.ContentLength is { } length)
            {
                Interlocked.Exchange(ref expectedDownloadBytes, length);
            }

            if (code >= 400 || DownloadPath is null || !CarriesFileBody(code))
            {
                // Error bodies stay in memory even for file downloads: they are messages, not the file.
                // So do answers without a body (204, 304): the file the caller already has stays as it is.
                var (data, readError) = await ReadToMemoryAsync(response, token).ConfigureAwait(false);
                if (readError is { } failure)
                {
                    return Failure(code, responseHeaders, failure.Kind, failure.Message);
                }

                return code >= 400
                    ? new WebResponse(code, responseHeaders, data, null, WebErrorKind.Protocol, $"HTTP {code} {response.ReasonPhrase}", charset)
                    : new WebResponse(code, responseHeaders, data, null, WebErrorKind.None, null, charset);
            }

            var fileError = await ReadToFileAsync(response, DownloadPath, token).ConfigureAwait(false);
            return fileError is { } problem
                ? Failure(code, responseHeaders, problem.Kind, problem.Message)
                : new WebResponse(code, responseHeaders, [], Path.GetFullPath(DownloadPath), WebErrorKind.None, null, charset);
        }
    }

    private HttpRequestMessage BuildMessage(out string? headerError)
    {
        headerError = null;
        var message = new HttpRequestMessage(Method, Url);
        if (body is not null)
        {
            var content = new ProgressContent(body, n =>
            {
                Interlocked.Exchange(ref uploadedBytes, n);
                ProgressChanged?.Invoke(this);
            });
            content.Headers.ContentType = MediaTypeHeaderValue.TryParse(contentType, out var type) ? type : null;
            message.Content = content;
        }

        foreach (var (name, value) in headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content headers (Content-Type, Content-Language...) belong to the body.
            if (message.Content is not null)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content.Headers.Remove(name);
                }

                if (message.Content.Headers.TryAddWithoutValidation(name, value))
                {
                    continue;
                }
            }

            headerError = $"the header \"{name}\" cannot be set on this request";
        }

        return message;
    }

    private async Task<(byte[] Data, (WebErrorKind Kind, string Message)? Error)> ReadToMemoryAsync(HttpResponseMessage response, CancellationToken token)
    {
        var expected = response.Content.Headers.ContentLength;
        if (expected > MaxMemoryBytes)
        {
            return ([], (WebErrorKind.DataProcessing, $"the body of {expected} bytes is larger than the {MaxMemoryBytes} allowed in memory"));
        }

        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var memory = new MemoryStream(expected is > 0 and <= int.MaxValue ? (int)expected.Value : 0);
            var chunk = new byte[ReadChunk];
            while (true)
            {
                var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (memory.Length + n > MaxMemoryBytes)
                {
                    return ([], (WebErrorKind.DataProcessing, $"the body is larger than the {MaxMemoryBytes} bytes allowed in memory"));
                }

#pragma warning disable CA1849 // A memory stream's write copies bytes; there is nothing to wait for.
                memory.Write(chunk, 0, n);
#pragma warning restore CA1849
                Received(n);
            }

            return (memory.ToArray(), null);
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            return ([], (WebErrorKind.Connection, "the connection broke while receiving: " + e.Message));
        }
    }

    private async Task<(WebErrorKind Kind, string Message)?> ReadToFileAsync(HttpResponseMessage response, string target, CancellationToken token)
    {
        string full;
        string temp;
        FileStream file;
        try
        {
            full = Path.GetFullPath(target);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            temp = full + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
#pragma warning disable CA2000 // Disposed by the "await using" below, which every path after this block goes through.
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, ReadChunk, useAsync: true);
#pragma warning restore CA2000
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (WebErrorKind.DataProcessing, $"cannot write {target}: {e.Message}");
        }

        var finished = false;
        try
        {
            await using (file)
            {
                Stream stream;
                try
                {
                    stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or HttpRequestException)
                {
                    return (WebErrorKind.Connection, "the connection broke while receiving: " + e.Message);
                }

                await using (stream)
                {
                    var chunk = new byte[ReadChunk];
                    while (true)
                    {
                        int n;
                        try
                        {
                            n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                        }
                        catch (Exception e) when (e is IOException or HttpRequestException)
                        {
                            return (WebErrorKind.Connection, "the connection broke while receiving: " + e.Message);
                        }

                        if (n == 0)
                        {
                            break;
                        }

                        try
                        {
                            await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                        }
                        catch (IOException e)
                        {
                            return (WebErrorKind.DataProcessing, $"cannot write {target}: {e.Message}");
                        }

                        Received(n);
                    }
                }

                var expected = response.Content.Headers.ContentLength;
                if (expected is { } length && file.Length != length)
                {
                    return (WebErrorKind.Connection, $"the body ended after {file.Length} of {length} bytes");
                }

                try
                {
                    await file.FlushAsync(token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    return (WebErrorKind.DataProcessing, $"cannot write {target}: {e.Message}");
                }
            }

            try
            {
                File.Move(temp, full, overwrite: true);
                finished = true;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (WebErrorKind.DataProcessing, $"cannot replace {target}: {e.Message}");
            }
        }
        finally
        {
            if (!finished)
            {
                TryDelete(temp);
            }
        }
    }

    private void Received(int n)
    {
        Interlocked.Add(ref downloadedBytes, n);
        ProgressChanged?.Invoke(this);
    }

    private WebResponse Failure(int code, IReadOnlyDictionary<string, string>? responseHeaders, WebErrorKind kind, string message) =>
        new(code, responseHeaders, [], null, kind, message, null);

    private static bool CarriesFileBody(int code) => code is >= 200 and < 300 and not 204 and not 205;

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            var joined = string.Join(", ", values);
            all[name] = all.TryGetValue(name, out var existing) ? existing + ", " + joined : joined;
        }

        return all;
    }

    private static string Describe(HttpRequestException e) => e.InnerException switch
    {
        SocketException s => $"{e.Message} ({s.SocketErrorCode})",
        _ => e.Message,
    };

    private static Uri ParseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"\"{url}\" is not an absolute http or https URL", nameof(url));
        }

        return uri;
    }

    private static HttpClient CreateClient()
    {
#pragma warning disable CA2000 // The one shared client owns its handler for the life of the process.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseCookies = false,
        };
#pragma warning restore CA2000

        // Time-outs are per request; the client itself never gives up on its own.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the ".part" name marks it as unfinished.
        }
    }
}
