using System.Text;

namespace Lumotune.Engine.Net;

/// <summary>The outcome of one <see cref="WebRequest"/>: never thrown, always inspected.</summary>
public sealed class WebResponse
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    internal WebResponse(
        int code,
        IReadOnlyDictionary<string, string>? headers,
        byte[] data,
        string? filePath,
        WebErrorKind errorKind,
        string? error,
        string? contentCharset)
    {
        Code = code;
        Headers = headers ?? NoHeaders;
        Data = data;
        FilePath = filePath;
        ErrorKind = errorKind;
        Error = error;
        this.contentCharset = contentCharset;
    }

    private readonly string? contentCharset;

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public int Code { get; }

    /// <summary>Response headers, names compared without case; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body when it went to memory (also the error body of a failed file download); empty otherwise.</summary>
    public byte[] Data { get; }

    /// <summary>The finished file of a file download; null unless it succeeded.</summary>
    public string? FilePath { get; }

    public WebErrorKind ErrorKind { get; }

    /// <summary>What went wrong, for logs and dialogs; null on success.</summary>
    public string? Error { get; }

    public bool IsSuccess => ErrorKind == WebErrorKind.None;

    /// <summary>The in-memory body as text, in the charset the server named (UTF-8 by default).</summary>
    public string Text => Decode(Data, contentCharset);

    public string? GetHeader(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    private static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset name: fall back to UTF-8 rather than fail the caller.
            }
        }

        return encoding.GetString(data);
    }
}
