using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumotune.Game.WebCache;

/// <summary>
/// One resource request of a <see cref="WebCacher"/>. Build it, set its callbacks, call <see cref="Load"/>;
/// the callback runs on the loop, inside <see cref="Load"/> for a fresh memory hit, in a later frame
/// otherwise. A finished request may be loaded again.
/// </summary>
public abstract class Request
{
    public const string ErrCanceled = "Request aborted";
    public const string ErrInvalidUrl = "Invalid url";
    public const string KeyPatternDefault = ".*";
    public const string KeyPatternWithoutQuery = @"(.*)\?.*";

    private const int DefaultTimeoutSeconds = 10;

    private RequestEventHanlder? callback;
    private RequestProgressEventHanlder? progress;

    protected Request(WebCacher cacher, string url, object? tag, string method, Type targetType)
    {
        ArgumentNullException.ThrowIfNull(cacher);
        Cacher = cacher;
        Url = url ?? "";
        Tag = tag;
        Method = string.IsNullOrEmpty(method) ? "GET" : method;
        TargetType = targetType;
        RequestID = cacher.NextRequestId();
    }

    /// <summary>The dispatcher this request goes through.</summary>
    public WebCacher Cacher { get; }

    /// <summary>The result, shared with the memory cache and every request of the same resource.</summary>
    public RequestData? Data { get; internal set; }

    /// <summary>Seconds allowed for the network transfer and the disk read.</summary>
    public int Timeout { get; private set; } = DefaultTimeoutSeconds;

    public bool IsLoading { get; internal set; }

    public object? Tag { get; }

    public bool MemoryCache { get; private set; } = true;

    public bool DiskCache { get; private set; } = true;

    /// <summary>Storing on disk obeys the answer's "Cache-Control".</summary>
    public bool DiskCacheAsResponse { get; private set; } = true;

    public ESourceType SourceType { get; internal set; }

    /// <summary>Raw body of the answer or file that produced the result.</summary>
    public byte[]? ResponseRaw { get; internal set; }

    public Type TargetType { get; }

    public long RequestID { get; }

    public IReadOnlyDictionary<string, object?>? Query { get; private set; }

    public IReadOnlyDictionary<string, object?>? Header { get; private set; }

    /// <summary>The URL with its query, set by <see cref="Load"/>.</summary>
    public string FullUrl { get; private set; } = "";

    /// <summary>The cache key, set by <see cref="Load"/>.</summary>
    public string Key { get; private set; } = "";

    public string Url { get; }

    public string Method { get; }

    public byte[]? Body { get; private set; }

    /// <summary>Regular expression choosing the part of the full URL that identifies the resource.</summary>
    public string KeyGeneratePattern { get; private set; } = KeyPatternDefault;

    internal RequestEventHanlder? Callback => callback;

    internal RequestProgressEventHanlder? Progress => progress;

    public Request SetKeyGeneratePattern(string pattern)
    {
        KeyGeneratePattern = pattern;
        return this;
    }

    public Request SetQuery(IReadOnlyDictionary<string, object?>? query)
    {
        Query = query;
        return this;
    }

    public Request SetHeader(IReadOnlyDictionary<string, object?>? header)
    {
        Header = header;
        return this;
    }

    public Request SetBody(byte[]? body)
    {
        Body = body;
        return this;
    }

    public Request SetCallback(RequestEventHanlder? handler)
    {
        callback = handler;
        return this;
    }

    public Request SetProgress(RequestProgressEventHanlder? handler)
    {
        progress = handler;
        return this;
    }

    /// <summary>Starts the load unless one is under way; answered from memory, disk or network as the flags allow.</summary>
    public virtual Request Load(bool memoryCache = true, bool diskCache = true, int timeout = DefaultTimeoutSeconds, bool diskCacheAsResp = true)
    {
        if (IsLoading)
        {
            return this;
        }

        IsLoading = true;
        Timeout = timeout;
        FullUrl = GetFullUrl(Url, Query);
        Key = Cacher.KeyFor(FullUrl, Method, KeyGeneratePattern);
        MemoryCache = memoryCache;
        DiskCache = diskCache;
        DiskCacheAsResponse = diskCacheAsResp;
        Cacher.Request(this);
        return this;
    }

    /// <summary>Straight to the network; nothing is read from or written to a cache.</summary>
    public Request Send(int timeout = DefaultTimeoutSeconds) => Load(false, false, timeout, true);

    public virtual void Cancel() => Cacher.Stop(this);

    /// <summary>The result object of a finished transfer (null when it has none).</summary>
    public abstract object? GetData(WebTransfer webRequest);

    /// <summary>Sets <see cref="RequestData.MemorySize"/> for this kind of result; the default keeps the body length.</summary>
    public virtual void CalculateMemorySize()
    {
    }

    /// <summary>
    /// A network transfer of <paramref name="url"/> into memory, decoded by this kind. Only http and https are
    /// fetched: a "file://" URL from outside (a catalogue's cover) fails like any bad URL and reads nothing.
    /// </summary>
    public virtual WebTransfer CreateWebRequest(string url) => WebTransfer.ForUrl(url, Decode);

    /// <summary>A read of one of the disk cache's own files, decoded by this kind (used by the disk cache only).</summary>
    internal WebTransfer CreateFileRequest(string path) => WebTransfer.ForFile(path, Decode);

    /// <summary>Turns a body into this kind's object; runs on a worker and throws when the body is unusable.</summary>
    protected virtual object? Decode(byte[] body) => body;

    /// <summary>
    /// The URL followed by each query entry as "key=value", the first after "?" when the URL has none, the
    /// others after "&amp;". Nothing is escaped: the caller passes query text as it should appear.
    /// </summary>
    public static string GetFullUrl(string url, IReadOnlyDictionary<string, object?>? query)
    {
        if (query is null || query.Count == 0)
        {
            return url;
        }

        var text = new StringBuilder(url);
        var hasQuery = url.Contains('?', StringComparison.Ordinal);
        foreach (var (key, value) in query)
        {
            text.Append(hasQuery ? '&' : '?');
            hasQuery = true;
            text.Append(CultureInfo.InvariantCulture, $"{key}={value}");
        }

        return text.ToString();
    }

    /// <summary>
    /// The cache key: a stable 32-bit hash (FNV-1a over the UTF-16 code units) of the key text + "_m_" +
    /// <paramref name="method"/>, in decimal. The key text is the pattern's first group when it has one, else
    /// its first match, else empty. The same text gives the same key in every run: disk files are named by it.
    /// </summary>
    public static string GetKey(string input, string method, string regexPattern) =>
        KeyHash(input, method, regexPattern).ToString(CultureInfo.InvariantCulture);

    /// <summary>The number behind <see cref="GetKey"/>.</summary>
    public static int KeyHash(string input, string method, string regexPattern)
    {
        ReadOnlySpan<char> keyText;
        if (regexPattern == KeyPatternDefault)
        {
            // ".*" matches from the start up to the first line break: no regular expression needed.
            var newline = input.IndexOf('\n', StringComparison.Ordinal);
            keyText = newline < 0 ? input : input.AsSpan(0, newline);
        }
        else
        {
            var match = Regex.Match(input, regexPattern, RegexOptions.None, TimeSpan.FromSeconds(1));
            keyText = !match.Success ? [] : match.Groups.Count > 1 ? match.Groups[1].ValueSpan : match.ValueSpan;
        }

        var hash = 2166136261u;
        hash = Fnv(hash, keyText);
        hash = Fnv(hash, "_m_");
        hash = Fnv(hash, method);
        return unchecked((int)hash);
    }

    private static uint Fnv(uint hash, ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            hash = unchecked((hash ^ c) * 16777619u);
        }

        return hash;
    }

}
