using Lumotune.Engine.Net;

namespace Lumotune.Game.Network;

/// <summary>
/// Keeps the last body of a URL on disk with the server's entity tag, so the next request can ask
/// "If-None-Match" and a 304 answer yields the stored body. An entry is two files in the web cache
/// folder: key + "_ne" (the tag) and key + "_nd" (the body); it counts only when both exist.
/// </summary>
public sealed class CustomCacheableDownloadHandler : IDisposable
{
    private readonly WebRequest m_WebRequest;
    private readonly string m_CacheKey;
    private readonly string m_CacheFolder;
    private MemoryStream? m_Stream;
    private byte[]? m_Buffer;
    private bool decided;
    private int responseCode;
    private string? responseEtag;

    /// <summary>
    /// <paramref name="cacheKey"/> names files on disk, so it must be a plain name: letters, digits,
    /// '-', '_' and '.', not starting with a dot.
    /// </summary>
    public CustomCacheableDownloadHandler(WebRequest request, string cacheKey, byte[]? preallocateBuffer = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (string.IsNullOrEmpty(cacheKey))
        {
            throw new ArgumentException("cacheKey must not null", nameof(cacheKey));
        }

        if (!IsPlainKey(cacheKey))
        {
            throw new ArgumentException($"the cache key \"{cacheKey}\" may hold only letters, digits, '-', '_' and '.'", nameof(cacheKey));
        }

        m_WebRequest = request;
        m_CacheFolder = WebCachePath();
        m_CacheKey = cacheKey;
        m_Stream = new MemoryStream(preallocateBuffer?.Length ?? 0);
    }

    public bool IsFinish { get; private set; }

    public WebRequest Request => m_WebRequest;

    /// <summary>Where the cache folder lives: the platform's temporary-cache directory (set by the composition root).</summary>
    public static void UseTemporaryCache(string temporaryCacheDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(temporaryCacheDirectory);
        var state = App.GameApp.Current.State<CacheState>();
        state.TemporaryCacheRoot = temporaryCacheDirectory;
        state.WebCachePath = null;
    }

    public static string WebCachePath()
    {
        var state = App.GameApp.Current.State<CacheState>();
        var path = state.WebCachePath ??= Path.Combine(state.TemporaryCacheRoot, "WebCache") + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(path);
        return path;
    }

    // Taken when the handler is made (on the loop), so file work on other threads needs no app.
    public string GetCachePath() => m_CacheFolder + m_CacheKey;

    public string? GetCacheEtag()
    {
        try
        {
            var path = GetCachePath();
            return File.Exists(path + "_ne") && File.Exists(path + "_nd") ? File.ReadAllText(path + "_ne") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public byte[]? LoadCache()
    {
        try
        {
            return File.ReadAllBytes(GetCachePath() + "_nd");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ExceptionHelper.Handle(e);
            return null;
        }
    }

    /// <summary>Writes the entry, body first, each file replaced whole so a crash never leaves half a body.</summary>
    public void SaveCache(string? etag, byte[] datas)
    {
        try
        {
            var path = GetCachePath();
            WriteReplacing(path + "_nd", datas);
            WriteReplacing(path + "_ne", System.Text.Encoding.UTF8.GetBytes(etag ?? string.Empty));
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
    }

    public void TryCleanCache()
    {
        try
        {
            var path = GetCachePath();
            File.Delete(path + "_ne");
            File.Delete(path + "_nd");
        }
        catch (Exception e)
        {
            ExceptionHelper.Handle(e);
        }
    }

    /// <summary>A chunk of the body arrived; true asks for more.</summary>
    public bool ReceiveData(ReadOnlySpan<byte> data)
    {
        m_Stream?.Write(data);
        return true;
    }

    /// <summary>The transfer ended with <paramref name="response"/> (its code and headers decide the body).</summary>
    public void CompleteContent(WebResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        responseCode = response.Code;
        responseEtag = response.GetHeader("ETag");
        IsFinish = true;
    }

    /// <summary>The body: the stored one on 304, the received one (and stored) on 200, none otherwise.</summary>
    public byte[]? GetData()
    {
        if (!IsFinish)
        {
            throw new InvalidOperationException("Downloading is not completed. " + m_WebRequest.Url);
        }

        if (!decided)
        {
            decided = true;
            if (responseCode == 304)
            {
                m_Buffer = LoadCache();
            }
            else if (responseCode == 200)
            {
                m_Buffer = m_Stream?.ToArray() ?? [];
                SaveCache(responseEtag, m_Buffer);
            }

            m_Stream?.Dispose();
            m_Stream = null;
        }

        return m_Buffer;
    }

    public void Dispose()
    {
        m_Stream?.Dispose();
        m_Stream = null;
    }

    private static bool IsPlainKey(string key)
    {
        if (key[0] == '.' || key.Length > 200)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                return false;
            }
        }

        return true;
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Where one app keeps its web cache.</summary>
    internal sealed class CacheState
    {
        public string TemporaryCacheRoot { get; set; } = Path.GetTempPath();

        public string? WebCachePath { get; set; }
    }
}
