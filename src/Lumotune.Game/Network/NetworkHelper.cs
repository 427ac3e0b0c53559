/*
 * Sends GET and POST calls to the API and turns their outcome into a Response. The public helpers
 * copy their inputs and hand a request builder to SendWithRetriesAsync, which calls it anew for
 * each attempt, sends the result, reads the envelope and decides whether to return or loop. The
 * Easy methods sit on top and split the Response into a success and a failure callback; their void
 * forms pass a faulted task to ExceptionHelper. Observers of outgoing requests are kept in the
 * state of the current app, not in static fields.
 */
using System.Text.Json;
using Lumotune.Engine.Core;
using Lumotune.Engine.Net;
using Lumotune.Engine.Tasks;
using Lumotune.Game.Foundation;
using Lumotune.Game.Startup;

namespace Lumotune.Game.Network;

/// <summary>
/// The one HTTP client of the app's API: builds each request through <see cref="URLHelper"/>, retries
/// failed transfers at once up to the given count, reads the server's envelope off the main thread,
/// re-synchronizes the clock when the server says it is wrong, and never throws for ordinary failures.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1068", Justification = "Callers pass the token in the middle, as every request helper of the game does.")]
public static class NetworkHelper
{
    /// <summary>
    /// In seconds, for one attempt and not for the whole call: with two retries a GET can spend 3 x
    /// 10 = 30 seconds in time-outs before it gives up, a POST 3 x 15 = 45.
    /// </summary>
    public const int DEFAULT_GET_TIMEOUT = 10;
    public const int DEFAULT_POST_TIMEOUT = 15;
    /// <summary>
    /// Counts the attempts after the first, so 2 means up to three sends. Zero means a single
    /// attempt.
    /// </summary>
    public const int DEFAULT_RETRY_COUNT = 2;

    /// <summary>
    /// The General defaults match property names by exact case and do not read quoted numbers as
    /// numbers, so models need JsonPropertyName attributes that equal the server's names. One
    /// shared instance lets the serializer reuse its type metadata.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.General);

    /// <summary>Raised on the calling thread as each attempt goes out, with its path and full URL (diagnostics and tests).</summary>
    public static event Action<string, Uri>? RequestStarted
    {
        // Bound to the app that is current at this moment: a handler must be removed while the
        // same app is current, or the removal looks in another app's list.
        add => App.GameApp.Current.State<RequestEvents>().Started += value;
        remove => App.GameApp.Current.State<RequestEvents>().Started -= value;
    }

    public static Task<Response<T>> SimpleGetResponseAsync<T>(
        string urlPath,
        IEnumerable<KeyValuePair<string, string?>>? queryParams = null,
        CancellationToken cancelToken = default,
        int timeoutInterval = DEFAULT_GET_TIMEOUT,
        int maxRetryCount = DEFAULT_RETRY_COUNT,
        IProgress<float>? progress = null)
    {
        // Copied once because the builder below reads it again on each attempt; a lazy sequence
        // would otherwise be evaluated anew and could differ between tries.
        var query = queryParams?.ToList();
        return SendWithRetriesAsync<T>("get", urlPath, () => GetRequest(urlPath, query, timeoutInterval), cancelToken, maxRetryCount, progress);
    }

    public static Task<Response<T>> SimplePostResponseAsync<T>(
        string urlPath,
        IEnumerable<KeyValuePair<string, string?>>? queryParams = null,
        IDictionary<string, object?>? postParams = null,
        CancellationToken cancelToken = default,
        int timeoutInterval = DEFAULT_POST_TIMEOUT,
        int maxRetryCount = DEFAULT_RETRY_COUNT,
        IEnumerable<KeyValuePair<string, string>>? headerExtraDict = null)
    {
        // A map made here lives for this one call, so its attempts share an id but a later call
        // gets another. A map from the caller is written to, so it must not be read-only unless it
        // already holds the id.
        var body = postParams ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        // Added to the caller's own map: every attempt of this call, and a later manual retry with the
        // same map, carries the same id, so the server counts the request once.
        if (!body.ContainsKey(Keys.CLIENT_ID))
        {
            body[Keys.CLIENT_ID] = GetNewClientID();
        }

        var query = queryParams?.ToList();
        var headers = headerExtraDict?.ToList();
        return SendWithRetriesAsync<T>(
            "post",
            urlPath,
            () =>
            {
                // The body is serialized again from the live map on each attempt, so a change made
                // to the map between attempts goes out with the next one.
                var request = POSTRequest(urlPath, query, body, timeoutInterval);
                // Extra headers are set after POSTRequest has finished, on each new request
                // object, since nothing carries over from the failed one.
                foreach (var (name, value) in headers ?? [])
                {
                    request.SetHeader(name, value);
                }

                return request;
            },
            cancelToken,
            maxRetryCount,
            progress: null);
    }

    /// <summary>A factory that starts the GET anew on every call (for the retry loops).</summary>
    public static Func<Task<Response<T>>> SimpleGetResponseAsyncFactory<T>(
        string urlPath,
        IEnumerable<KeyValuePair<string, string?>>? queryParams = null,
        CancellationToken cancelToken = default,
        int timeoutInterval = DEFAULT_GET_TIMEOUT,
        int maxRetryCount = DEFAULT_RETRY_COUNT,
        IProgress<float>? progress = null)
    {
        var query = queryParams?.ToList();
        // Nothing is sent until the returned delegate is called. The token is shared by all calls,
        // so once it is cancelled the factory cannot be used for another try.
        return () => SimpleGetResponseAsync<T>(urlPath, query, cancelToken, timeoutInterval, maxRetryCount, progress);
    }

    /// <summary>
    /// A factory that starts the POST anew on every call. Given a body map it sends that same map (and
    /// so the same client id) every time; without one each call makes a new map and a new id.
    /// </summary>
    public static Func<Task<Response<T>>> SimplePostResponseAsyncFactory<T>(
        string urlPath,
        IEnumerable<KeyValuePair<string, string?>>? queryParams = null,
        IDictionary<string, object?>? postParams = null,
        CancellationToken cancelToken = default,
        int timeoutInterval = DEFAULT_POST_TIMEOUT,
        int maxRetryCount = DEFAULT_RETRY_COUNT,
        IEnumerable<KeyValuePair<string, string>>? headerExtraDict = null)
    {
        var query = queryParams?.ToList();
        var headers = headerExtraDict?.ToList();
        // The query and headers are fixed here, but postParams is passed by reference: entries
        // changed between two calls of the factory show up in the second.
        return () => SimplePostResponseAsync<T>(urlPath, query, postParams, cancelToken, timeoutInterval, maxRetryCount, headers);
    }

    public static async Task EasyGetAsync<T>(
        string urlPath, IEnumerable<KeyValuePair<string, string?>>? queryParams, Action<T>? succeedAction, Action<ErrorInfo?>? failedAction)
    {
        // The try also covers the callbacks: an exception thrown inside succeedAction arrives at
        // failedAction as an ErrorInfo. Only an exception from the failedAction call in the catch
        // leaves this method, as a faulted task.
        try
        {
            var response = await SimpleGetResponseAsync<T>(urlPath, queryParams, default, DEFAULT_GET_TIMEOUT, DEFAULT_RETRY_COUNT);
            Deliver(response, succeedAction, failedAction);
        }
        catch (Exception e)
        {
            failedAction?.Invoke(ErrorInfo.Create(e));
        }
    }

    public static async Task EasyPostAsync<T>(
        string urlPath,
        IEnumerable<KeyValuePair<string, string?>>? queryParams,
        IDictionary<string, object?>? postParams,
        Action<T>? succeedAction,
        Action<ErrorInfo?>? failedAction)
    {
        try
        {
            var response = await SimplePostResponseAsync<T>(urlPath, queryParams, postParams, default, DEFAULT_POST_TIMEOUT, DEFAULT_RETRY_COUNT);
            Deliver(response, succeedAction, failedAction);
        }
        catch (Exception e)
        {
            failedAction?.Invoke(ErrorInfo.Create(e));
        }
    }

    public static async Task EasyPostWithErrorMessageAsync(
        string urlPath,
        IEnumerable<KeyValuePair<string, string?>>? queryParams,
        IDictionary<string, object?>? postParams,
        Action? succeedAction,
        Action<ErrorInfo>? errAction)
    {
        try
        {
            // The data is read as JsonElement? so that any valid JSON fits, whatever its shape; it
            // is then ignored, and the presence of an ErrorInfo alone decides which callback runs.
            var response = await SimplePostResponseAsync<JsonElement?>(urlPath, queryParams, postParams, default, DEFAULT_POST_TIMEOUT, DEFAULT_RETRY_COUNT);
            if (response.CurrentErrorInfo is { } error)
            {
                errAction?.Invoke(error);
            }
            else
            {
                succeedAction?.Invoke();
            }
        }
        catch (Exception e)
        {
            errAction?.Invoke(ErrorInfo.Create(e)!);
        }
    }

    public static void EasyGet<T>(string urlPath, IEnumerable<KeyValuePair<string, string?>>? queryParams, Action<T>? succeed, Action<ErrorInfo?>? failed) =>
        Forget(EasyGetAsync(urlPath, queryParams, succeed, failed));

    public static void EasyPost<T>(string urlPath, IDictionary<string, object?>? postParams, Action<T>? succeed, Action<ErrorInfo?>? failed) =>
        Forget(EasyPostAsync(urlPath, null, postParams, succeed, failed));

    public static void EasyPost(string urlPath, IDictionary<string, object?>? postParams, Action? succeed, Action<ErrorInfo>? err) =>
        Forget(EasyPostWithErrorMessageAsync(urlPath, null, postParams, succeed, err));

    /// <summary>The envelope of <paramref name="responseStr"/>; null for an empty body; malformed JSON throws.</summary>
    public static HTTPResponse<T>? DeserializeResponseData<T>(string? responseStr) =>
        string.IsNullOrWhiteSpace(responseStr) ? null : JsonSerializer.Deserialize<HTTPResponse<T>>(responseStr, JsonOptions);

    /// <summary>
    /// Parses on the thread pool and returns default on failure. The JSON text "null" gives the
    /// same result for a reference type, so a caller cannot tell the two apart.
    /// </summary>
    public static async Task<T?> DeserializeJsonAsync<T>(string responseStr)
    {
        try
        {
            return await Task.Run(() => JsonSerializer.Deserialize<T>(responseStr, JsonOptions));
        }
        catch (Exception e)
        {
            FoundationLog.Debug(nameof(NetworkHelper), $"DataInResponse catch Exception:{e}");
            return default;
        }
    }

    /// <summary>
    /// Serializes on the thread pool, so obj must not be changed until the task ends. A null result
    /// means failure, because a null obj gives the text "null".
    /// </summary>
    public static async Task<string?> SerializeJsonAsync<T>(T obj)
    {
        try
        {
            return await Task.Run(() => JsonSerializer.Serialize(obj, JsonOptions));
        }
        catch (Exception e)
        {
            FoundationLog.Debug(nameof(NetworkHelper), $"DataInResponse catch Exception:{e}");
            return null;
        }
    }

    /// <summary>A new random id: 32 lower-case hexadecimal digits.</summary>
    public static string GetNewClientID() => Guid.NewGuid().ToString("N");

    /// <summary>A plain GET of an absolute URL, without parameters or time-out (file downloads).</summary>
    public static WebRequest CreateVelaGetRequest(string url) => WebRequest.Get(url);

    /// <summary>The JSON body of a POST: the map's entries in order, each written as its own type; empty for an empty map.</summary>
    public static byte[] PostBody(IDictionary<string, object?>? postParams)
    {
        if (postParams == null || postParams.Count == 0)
        {
            return [];
        }

        // The writer has its own inner using block because it buffers: it must be disposed, and so
        // flushed, before ToArray reads the stream, or the end of the JSON would be missing.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in postParams)
            {
                writer.WritePropertyName(key);
                // The runtime type is passed because the map's values are declared as object; a
                // null value has no type and is written as JSON null under its key. For example, a
                // map of a = 1 and b = null gives {"a":1,"b":null}.
                JsonSerializer.Serialize(writer, value, value?.GetType() ?? typeof(object), JsonOptions);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static WebRequest GetRequest(string urlPath, IEnumerable<KeyValuePair<string, string?>>? queryParams, int timeoutInterval)
    {
        var request = WebRequest.Get(URLHelper.AssembleGetURLStr(urlPath, queryParams));
        request.Timeout = TimeSpan.FromSeconds(timeoutInterval);
        AddHostHeader(request);
        return request;
    }

    private static WebRequest POSTRequest(
        string urlPath, IEnumerable<KeyValuePair<string, string?>>? queryParams, IDictionary<string, object?> postParams, int timeoutInterval)
    {
        // The same byte array is signed and sent. Serializing a second time for the sending could
        // give bytes that differ from the signed ones if the map changed in between.
        var body = PostBody(postParams);
        var request = WebRequest.Post(URLHelper.AssembleSignedURLStr("POST", urlPath, queryParams, body), body, "application/json");
        request.Timeout = TimeSpan.FromSeconds(timeoutInterval);
        AddHostHeader(request);
        return request;
    }

    /// <summary>
    /// Names the host in a header when URLHelper says its URLs do not carry it. The question is
    /// asked for each request, so a retry follows the setting in force at that time.
    /// </summary>
    private static void AddHostHeader(WebRequest request)
    {
        if (!URLHelper.GenURLWithHost())
        {
            request.SetHeader("Host", URLHelper.HostHeaderValue());
        }
    }

    /// <summary>
    /// Loops until one attempt settles the call. Returned at once: a cancellation, an empty body
    /// and any readable envelope, even one that holds an error code. Tried again: an unsuccessful
    /// answer, malformed JSON or any other exception. There is no pause between attempts, and the
    /// caller gets an ErrorInfo, not an exception, when the attempts run out.
    /// </summary>
    private static async Task<Response<T>> SendWithRetriesAsync<T>(
        string method, string urlPath, Func<WebRequest> buildRequest, CancellationToken cancelToken, int maxRetryCount, IProgress<float>? progress)
    {
        var retryCount = 0;
        var reqUrl = string.Empty;
        // Allows one resend for a new registration in this call. Without it, a server that keeps
        // answering UNKNOWN_DEVICE could keep the loop going, since that resend does not use up a
        // retry.
        var registeredAgain = false;
        while (true)
        {
            Exception error;
            try
            {
                // Built inside the loop and the try: each attempt gets a new URL and signature,
                // which a new registration needs to take effect, and a failure to build is handled
                // like a failed transfer.
                var request = buildRequest();
                reqUrl = request.Url.OriginalString;
                // TryCurrent lets a request go out when there is no app, just without the event. A
                // handler that throws here fails the attempt before it is sent.
                App.GameApp.TryCurrent?.State<RequestEvents>().Raise(urlPath, request.Url);
                WebResponse answer;
                try
                {
                    answer = await SendAsync(request, cancelToken, progress);
                }
                catch (OperationCanceledException) when (cancelToken.IsCancellationRequested)
                {
                    return new Response<T>(default, ErrorInfo.CancelResponseErrorInfo);
                }

                if (!answer.IsSuccess)
                {
                    // The unknown-device code can come in an HTTP error's body or in a successful
                    // answer's envelope, so it is checked here and again after parsing.
                    // RegisterAgainAsync stands last because it does real work and must run only
                    // when the code matches.
                    if (!registeredAgain && ErrorCodeOf(answer) == ResponseErrorCode.UNKNOWN_DEVICE && await RegisterAgainAsync(urlPath))
                    {
                        registeredAgain = true;
                        continue;
                    }

                    // Caught by the outer catch of this same loop, so an HTTP error shares the
                    // retry count and final report with transport failures.
                    throw new WebRequestException(Describe(answer), answer.Code);
                }

                var text = answer.Text;
                var envelope = await Task.Run(() => DeserializeResponseData<T>(text));
                if (envelope == null)
                {
                    // An empty body is neither data nor error, and it is not retried.
                    return new Response<T>(default, null);
                }

                if (!registeredAgain && envelope.ErrorCode == ResponseErrorCode.UNKNOWN_DEVICE && await RegisterAgainAsync(urlPath))
                {
                    registeredAgain = true;
                    continue;
                }

                if (envelope.Status == ResponseStatusCode.SUCCESS && envelope.ErrorCode == ResponseErrorCode.TIME_ERROR)
                {
                    // Corrects the clock for later requests; this one is not sent again, and its
                    // data and error still go to the caller.
                    await TimeCorrectionManager.FetchFromMainThreadAsync();
                }

                return new Response<T>(envelope.Data, ErrorInfo.Create(envelope.ErrorMsg, envelope.ErrorCode, envelope.OpenURL));
            }
            catch (Exception e)
            {
                error = e;
            }

            // With maxRetryCount 2 the count goes 0, 1, 2: the first two failures loop, the third
            // falls through to the report. Errors of the earlier attempts are dropped, so only the
            // last is logged and returned.
            if (retryCount < maxRetryCount)
            {
                retryCount++;
                continue;
            }

            var shownUrl = RedactSignature(reqUrl);
            FoundationLog.Debug(nameof(NetworkHelper), $"{method} {urlPath} failed: {error}");
            Tracker.SendStr(
                "http",
                method,
                "error",
                error.Message,
                new Dictionary<string, string>(StringComparer.Ordinal) { ["path"] = urlPath, ["url"] = shownUrl });
            return new Response<T>(default, ErrorInfo.Create(error));
        }
    }

    /// <summary>Sends the request; with <paramref name="progress"/>, reports its download progress once a frame on the loop.</summary>
    private static async Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancelToken, IProgress<float>? progress)
    {
        var transfer = request.SendAsync(cancelToken);
        // Reporting needs frames to wait on, so without an engine loop the transfer is simply
        // awaited and progress stays silent.
        if (progress == null || EngineLoop.Current == null)
        {
            return await transfer;
        }

        while (!transfer.IsCompleted)
        {
            progress.Report(request.DownloadProgress);
            // Takes no caller token: cancellation goes through the transfer, which then completes
            // and ends the loop, so its outcome is observed by the await below.
            await Frames.NextFrame(CancellationToken.None);
        }

        var answer = await transfer;
        // The loop can end before the last bytes were reported, so the final figure is sent once
        // more. A transfer that throws skips this.
        progress.Report(request.DownloadProgress);
        return answer;
    }

    /// <summary>
    /// The stored identity is unknown to the server: register again (once per run, see
    /// <see cref="UDIDManager.RegisterAgainOnceAsync"/>) and send the request again with the new ids.
    /// The identity request itself never triggers this.
    /// </summary>
    private static async Task<bool> RegisterAgainAsync(string urlPath) =>
        urlPath != URLHelper.UDID && await UDIDManager.Instance.RegisterAgainOnceAsync();

    /// <summary>The "err_code" of an error answer's envelope; null when the body is not one.</summary>
    private static int? ErrorCodeOf(WebResponse answer)
    {
        // Only a protocol error with a body can hold an envelope; a transport failure has no
        // server answer to parse.
        if (answer.ErrorKind != WebErrorKind.Protocol || answer.Data.Length == 0)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(answer.Data);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("err_code", out var code)
                && code.TryGetInt32(out var value) ? value : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The failure, with the server's own message when the error body is its envelope.</summary>
    private static string Describe(WebResponse answer)
    {
        // Starts from the transport's text and adds to it: with no Error and the body
        // {"message":"busy"} the result is "the request failed: busy".
        var text = answer.Error ?? "the request failed";
        if (answer.ErrorKind != WebErrorKind.Protocol || answer.Data.Length == 0)
        {
            return text;
        }

        try
        {
            using var document = JsonDocument.Parse(answer.Data);
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("message", out var message)
                && message.ValueKind == JsonValueKind.String)
            {
                return text + ": " + message.GetString();
            }
        }
        catch (JsonException)
        {
            // Not the envelope: the status line says enough.
        }

        return text;
    }

    /// <summary>Request URLs go to logs and analytics without their signature.</summary>
    public static string RedactSignature(string url)
    {
        var start = url.IndexOf("&jms=", StringComparison.Ordinal);
        if (start < 0)
        {
            return url;
        }

        // Five is the length of "&jms=". In "u?a=1&jms=abc&b=2" the match is at 5, the value runs
        // from 10 to 13, and the result is "u?a=1&jms=redacted&b=2"; with no later "&" the value
        // runs to the end.
        var valueStart = start + 5;
        var end = url.IndexOf('&', valueStart);
        return url[..valueStart] + "redacted" + (end < 0 ? string.Empty : url[end..]);
    }

    private static void Deliver<T>(Response<T> response, Action<T>? succeedAction, Action<ErrorInfo?>? failedAction)
    {
        if (response.HasError())
        {
            failedAction?.Invoke(response.CurrentErrorInfo);
        }
        else
        {
            // Data is passed on unchecked, so a callback must be ready for null when the server
            // sent no data and no error.
            succeedAction?.Invoke(response.Data!);
        }
    }

    /// <summary>
    /// Reading t.Exception marks the fault as observed. It is an AggregateException, which Handle
    /// unpacks to judge each inner exception by itself. The continuation uses the default scheduler
    /// and so must not rely on the main thread.
    /// </summary>
    private static void Forget(Task task) =>
        task.ContinueWith(t => ExceptionHelper.Handle(t.Exception), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    public static class Keys
    {
        public const string CLIENT_ID = "client_id";
    }

    /// <summary>The request observers of one app.</summary>
    internal sealed class RequestEvents
    {
        public event Action<string, Uri>? Started;

        public void Raise(string path, Uri url) => Started?.Invoke(path, url);
    }
}
