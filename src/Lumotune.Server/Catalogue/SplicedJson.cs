using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Lumotune.Server.Catalogue;

/// <summary>
/// A JSON value rendered once with place-holders where a relative content URL needs the base a client reaches the
/// server under; writing it splices in one <see cref="ContentBase"/>. So a catalogue is encoded once per version,
/// whatever Host headers arrive.
/// </summary>
internal sealed class SplicedJson
{
    /// <summary>Marks "the content folder" in a URL before encoding; control characters never occur in packed URLs.</summary>
    public const string FolderMarker = "\u0001f\u0001";

    /// <summary>Marks "the origin" (for a URL with an absolute path) before encoding.</summary>
    public const string OriginMarker = "\u0001o\u0001";

    private static readonly byte[] FolderToken = Encoding.UTF8.GetBytes(@"\u0001f\u0001");
    private static readonly byte[] OriginToken = Encoding.UTF8.GetBytes(@"\u0001o\u0001");

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? scratch;

    private readonly byte[] whole;
    private readonly (int Start, int Length, bool Folder)[] marks;

    public SplicedJson(byte[] json)
    {
        whole = json;
        var found = new List<(int, int, bool)>();
        var span = json.AsSpan();
        var at = 0;
        while (at < span.Length)
        {
            var next = span[at..].IndexOf((byte)'\\');
            if (next < 0)
            {
                break;
            }

            var position = at + next;
            if (span[position..].StartsWith(FolderToken))
            {
                found.Add((position, FolderToken.Length, true));
                at = position + FolderToken.Length;
            }
            else if (span[position..].StartsWith(OriginToken))
            {
                found.Add((position, OriginToken.Length, false));
                at = position + OriginToken.Length;
            }
            else
            {
                // Any other escape: skip the backslash and the character it escapes.
                at = position + 2;
            }
        }

        marks = [.. found];
    }

    /// <summary>The rendered form with <paramref name="contentBase"/> spliced in.</summary>
    public void WriteTo(Utf8JsonWriter writer, ContentBase contentBase)
    {
        if (marks.Length == 0)
        {
            writer.WriteRawValue(whole, skipInputValidation: true);
            return;
        }

        var buffer = scratch ??= new ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        var at = 0;
        foreach (var (start, length, folder) in marks)
        {
            buffer.Write(whole.AsSpan(at, start - at));
            buffer.Write(folder ? contentBase.FolderJson : contentBase.OriginJson);
            at = start + length;
        }

        buffer.Write(whole.AsSpan(at));
        writer.WriteRawValue(buffer.WrittenSpan, skipInputValidation: true);
    }

    /// <summary>
    /// The place-holder form of a catalogue URL: absolute http(s) URLs stay; a relative one is normalized as a URL
    /// under the content folder would be and prefixed with the folder (or, for an absolute path, the origin) marker.
    /// </summary>
    public static string MarkRelative(string url)
    {
        if (Lumotune.Content.Catalogue.ContentUrls.IsAbsolute(url))
        {
            return url;
        }

        var resolved = Lumotune.Content.Catalogue.ContentUrls.Resolve(ProbeFolder, url);
        if (resolved.StartsWith(ProbeFolder.AbsoluteUri, StringComparison.Ordinal))
        {
            return FolderMarker + resolved[ProbeFolder.AbsoluteUri.Length..];
        }

        var origin = ProbeFolder.GetLeftPart(UriPartial.Authority);
        return resolved.StartsWith(origin, StringComparison.Ordinal) ? OriginMarker + resolved[origin.Length..] : resolved;
    }

    private static readonly Uri ProbeFolder = new("http://content.invalid/content/");
}
