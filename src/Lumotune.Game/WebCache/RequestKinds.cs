using System.Numerics;
using System.Text;
using Lumotune.Engine.Assets;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Rendering;

namespace Lumotune.Game.WebCache;

/// <summary>The body as bytes.</summary>
public sealed class BytesRequest(WebCacher cacher, string url, object? tag = null, string method = "GET")
    : Request(cacher, url, tag, method, typeof(byte[]))
{
    public override object? GetData(WebTransfer webRequest) => webRequest.Result;
}

/// <summary>The body as text in the given encoding (the settings' default when none).</summary>
public sealed class TextRequest(WebCacher cacher, string url, object? tag = null, string method = "GET", Encoding? encoding = null)
    : Request(cacher, url, tag, method, typeof(string))
{
    public Encoding Encoding { get; } = encoding ?? cacher.Settings.DefaultEncoding;

    public override object? GetData(WebTransfer webRequest) => webRequest.Result;

    protected override object? Decode(byte[] body) => Encoding.GetString(body);
}

/// <summary>An audio clip at the mixer's rate; the format is recognised from the data (<see cref="AudioType"/> is the one expected).</summary>
public sealed class AudioClipRequest(WebCacher cacher, string url, object? tag = null, string method = "GET", AudioFormat audioType = AudioFormat.Mpeg)
    : Request(cacher, url, tag, method, typeof(AudioClip))
{
    public AudioFormat AudioType { get; } = audioType;

    public override object? GetData(WebTransfer webRequest) => webRequest.Result;

    protected override object? Decode(byte[] body) => AudioDecoder.Decode(body, Cacher.AudioSampleRate, Url);
}

/// <summary>An asset bundle, checked when it opens.</summary>
public sealed class AssetBundleRequest(WebCacher cacher, string url, object? tag = null, string method = "GET")
    : Request(cacher, url, tag, method, typeof(BundleArchive))
{
    public override object? GetData(WebTransfer webRequest) => webRequest.Result;

    protected override object? Decode(byte[] body) => BundleArchive.OpenBytes(body, Url);
}

/// <summary>
/// A decoded texture (PNG, JPEG...), decoded on a worker. It may carry a thumbnail: a second, smaller image
/// shown while the main one loads, reported only while the main request has no data yet.
/// </summary>
public sealed class Texture2DRequest : Request
{
    private RequestThumbnailEventHanlder? onloadThumbnail;
    private Texture2DRequest? thumbRequest;

    public Texture2DRequest(WebCacher cacher, string url, object? tag = null, string method = "GET", bool readable = false)
        : base(cacher, url, tag, method, typeof(Texture))
    {
        Readable = readable;
    }

    /// <summary>Kept for callers that ask for CPU-readable pixels; engine textures always keep theirs.</summary>
    public bool Readable { get; }

    public Texture2DRequest? ThumbRequest => thumbRequest;

    /// <summary>The texture when the transfer succeeded and decoded, else null.</summary>
    public override object? GetData(WebTransfer webRequest) => webRequest.Result as Texture;

    /// <summary>Counted at its power-of-two size, as GPUs tend to hold it: rows x columns x 4 bytes (RGBA).</summary>
    public override void CalculateMemorySize()
    {
        if (Data is { Data: Texture texture } data)
        {
            data.MemorySize = (long)BitOperations.RoundUpToPowerOf2((uint)texture.Height) * BitOperations.RoundUpToPowerOf2((uint)texture.Width) * 4;
        }
    }

    /// <summary>Sets the thumbnail loaded ahead of the main image by <see cref="Load"/>; null when the URL is empty.</summary>
    public Texture2DRequest? SetThumbnail(string url, RequestThumbnailEventHanlder? callback, string method = "GET")
    {
        onloadThumbnail = callback;
        thumbRequest = CreateThumbnail(url, method);
        return thumbRequest;
    }

    /// <summary>Loads a thumbnail now (both caches, 10 s), reported only while this request has no data.</summary>
    public Texture2DRequest? LoadThumbnail(string url, RequestThumbnailEventHanlder? callback, string method = "GET")
    {
        onloadThumbnail = callback;
        var thumb = CreateThumbnail(url, method);
        thumb?.Load(true, true, 10, true);
        return thumb;
    }

    public override Request Load(bool memoryCache = true, bool diskCache = true, int timeout = 10, bool diskCacheAsResp = true)
    {
        if (IsLoading)
        {
            return this;
        }

        if (thumbRequest is not null)
        {
            var mainKey = Cacher.KeyFor(GetFullUrl(Url, Query), Method, KeyGeneratePattern);
            if (!Cacher.MemoryCacher.HasKey(mainKey))
            {
                thumbRequest.Load(memoryCache, diskCache, timeout, diskCache);
            }
        }

        return base.Load(memoryCache, diskCache, timeout, diskCacheAsResp);
    }

    protected override object? Decode(byte[] body) => ImageDecoder.Decode(body);

    private Texture2DRequest? CreateThumbnail(string url, string method)
    {
        if (string.IsNullOrEmpty(url))
        {
            Cacher.Log("invaild url:" + url);
            return null;
        }

        var thumb = new Texture2DRequest(Cacher, url, null, method);
        thumb.SetCallback((request, success, _, _) =>
        {
            if (success && Data is null && request.Data?.Data is Texture texture)
            {
                onloadThumbnail?.Invoke(this, texture);
            }
        });
        return thumb;
    }
}
