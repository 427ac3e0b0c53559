using Lumotune.Engine.Net;

namespace Lumotune.Game.Delivery;

/// <summary>A content download failed: no connection, an error status, or a body that could not be stored.</summary>
public sealed class ContentDownloadException(string message, string url, WebErrorKind kind, int code = 0) : Exception(message)
{
    public string Url { get; } = url;

    public WebErrorKind Kind { get; } = kind;

    public int Code { get; } = code;

    /// <summary>No answer came (refused, reset, timed out).</summary>
    public bool IsConnectionError => Kind == WebErrorKind.Connection;
}

/// <summary>A downloaded file's MD5 differs from its record's.</summary>
public sealed class MD5Exception(string message, string url) : Exception(message)
{
    public string URL { get; } = url;
}

/// <summary>A bundle could not be opened or lacks the asset asked for.</summary>
public sealed class StageAssetException(string message, Exception? inner = null) : Exception(message, inner);
