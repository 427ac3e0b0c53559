using Lumotune.Engine.Net;

namespace Lumotune.Game.WebCache;

/// <summary>
/// One transfer of a request: a network answer over the engine's <see cref="WebRequest"/>, or the read of
/// a cache file. The body is turned into the request kind's object (decoded texture, clip, bundle...) on a
/// worker before the transfer counts as done, so the loop only ever sees finished results. Polled from the
/// loop: start it with <see cref="Send"/>, then read <see cref="IsDone"/> once per frame.
/// </summary>
public sealed class WebTransfer
{
    private readonly Func<byte[], object?> decode;
    private readonly string? filePath;
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly CancellationTokenSource abort = new();
    private WebRequest? network;
    private System.Threading.Tasks.Task? running;
    private IReadOnlyDictionary<string, string>? responseHeaders;

    private WebTransfer(string url, string? filePath, Func<byte[], object?> decode)
    {
        Url = url;
        this.filePath = filePath;
        this.decode = decode;
    }

    public string Url { get; }

    public string Method { get; set; } = "GET";

    /// <summary>Seconds the whole transfer may take; 0 or less: no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Raw upload body (POST).</summary>
    public byte[]? UploadBody { get; set; }

    public bool IsDone { get; private set; }

    public bool IsAborted { get; private set; }

    /// <summary>HTTP status; 0 for a file read and when no answer arrived.</summary>
    public int Code { get; private set; }

    /// <summary>The body (empty for a 304 and on failure).</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>What went wrong; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>No usable answer: connection, time-out, abort, or a file that could not be read.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The decoded body; null unless the transfer succeeded with a body and it decoded.</summary>
    public object? Result { get; private set; }

    public float DownloadProgress => IsDone ? 1f : network?.DownloadProgress ?? 0f;

    /// <summary>A network transfer of <paramref name="url"/>; <paramref name="decode"/> runs on a worker and may throw to fail it.</summary>
    public static WebTransfer ForUrl(string url, Func<byte[], object?> decode) => new(url, null, decode);

    /// <summary>A read of a cache file; <paramref name="decode"/> as for <see cref="ForUrl"/>.</summary>
    public static WebTransfer ForFile(string path, Func<byte[], object?> decode) => new("file://" + path, path, decode);

    /// <summary>A transfer that is already done with this answer (replayed answers, tests of header rules).</summary>
    public static WebTransfer Answered(int code, IReadOnlyDictionary<string, string> headers, byte[] body)
    {
        var transfer = new WebTransfer("", null, static data => data)
        {
            Code = code,
            Data = body,
            IsDone = true,
            responseHeaders = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase),
        };
        transfer.running = System.Threading.Tasks.Task.CompletedTask;
        return transfer;
    }

    public void SetRequestHeader(string name, string value) => requestHeaders.Add(new(name, value));

    public string? GetResponseHeader(string name) =>
        responseHeaders is not null && responseHeaders.TryGetValue(name, out var value) ? value : null;

    public void Send()
    {
        if (running is not null)
        {
            throw new InvalidOperationException("a transfer is sent only once");
        }

        running = filePath is not null ? ReadFileAsync(filePath) : FetchAsync();
    }

    /// <summary>Asks the transfer to stop; it ends (done, aborted) at a later poll.</summary>
    public void Abort()
    {
        IsAborted = true;
        abort.Cancel();
    }

    /// <summary>Latches the worker's outcome; called by the loop once per frame.</summary>
    public bool Poll()
    {
        if (!IsDone && running is { IsCompleted: true } finished)
        {
            if (finished.Exception is { } failure)
            {
                // Nothing in the worker is meant to throw; if it did, the transfer failed rather than succeeded empty.
                Fail(Code, "the transfer failed: " + failure.GetBaseException().Message, network: true);
            }

            IsDone = true;
        }

        return IsDone;
    }

    private System.Threading.Tasks.Task FetchAsync()
    {
        WebRequest request;
        try
        {
            request = Method switch
            {
                "GET" => WebRequest.Get(Url),
                "POST" => WebRequest.Post(Url, UploadBody ?? []),
                _ => throw new ArgumentException($"the method \"{Method}\" is not supported"),
            };
            foreach (var (name, value) in requestHeaders)
            {
                request.SetHeader(name, value);
            }
        }
        catch (ArgumentException e)
        {
            Fail(0, e.Message, network: true);
            return System.Threading.Tasks.Task.CompletedTask;
        }

        request.Timeout = Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : null;
        network = request;
        return System.Threading.Tasks.Task.Run(async () =>
        {
            WebResponse response;
            try
            {
                response = await request.SendAsync(abort.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Fail(0, Request.ErrCanceled, network: true);
                return;
            }

            responseHeaders = response.Headers;
            Code = response.Code;
            if (!response.IsSuccess)
            {
                Fail(response.Code, response.Error ?? "the transfer failed", network: response.ErrorKind != WebErrorKind.Protocol);
                return;
            }

            Finish(response.Data, decodeBody: response.Code is >= 200 and < 300 and not 204);
        });
    }

    private System.Threading.Tasks.Task ReadFileAsync(string path) => System.Threading.Tasks.Task.Run(async () =>
    {
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path, abort.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(0, Request.ErrCanceled, network: true);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(0, "cannot read the cache file: " + e.Message, network: true);
            return;
        }

        Finish(bytes, decodeBody: true);
    });

    private void Finish(byte[] body, bool decodeBody)
    {
        Data = body;
        if (!decodeBody)
        {
            return;
        }

        try
        {
            Result = decode(body);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Result = null;
            Error = "the body could not be decoded: " + e.Message;
        }
    }

    private void Fail(int code, string error, bool network)
    {
        Code = code;
        Data = [];
        Error = error;
        IsNetworkError = network;
    }
}
