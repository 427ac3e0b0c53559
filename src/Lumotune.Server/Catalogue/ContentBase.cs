using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumotune.Server.Catalogue;

/// <summary>
/// Where a client reaches the content: the content folder URL ("{root}/content/") and the origin
/// ("scheme://host[:port]"), JSON-escaped once, spliced into pre-rendered stage records at answer time.
/// </summary>
internal sealed class ContentBase
{
    public ContentBase(Uri folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = folder;
        FolderJson = Encode(folder.AbsoluteUri);
        OriginJson = Encode(folder.GetLeftPart(UriPartial.Authority));
    }

    public Uri Folder { get; }

    /// <summary>The folder URL as the inside of a JSON string, UTF-8.</summary>
    public byte[] FolderJson { get; }

    /// <summary>The origin as the inside of a JSON string, UTF-8.</summary>
    public byte[] OriginJson { get; }

    private static byte[] Encode(string text) => JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).EncodedUtf8Bytes.ToArray();
}
