using System.Security.Cryptography;
using Lumotune.Content.Catalogue;

namespace Lumotune.Server.Catalogue;

/// <summary>
/// One loaded catalogue: the document with relative URLs, its stages by sid, its rendering (made once) and the
/// bytes of the file it was read from, which are what "/content/catalogue.json" serves: never a newer file that
/// failed to load.
/// </summary>
internal sealed class CatalogueSnapshot
{
    private readonly Dictionary<string, StageInfoModel> bySid = new(StringComparer.Ordinal);
    private readonly Lazy<RenderedCatalogue> rendered;

    public CatalogueSnapshot(CatalogueDocument document, byte[]? fileBytes = null, DateTimeOffset? fileTime = null)
    {
        Document = document;
        FileBytes = fileBytes;
        FileTime = fileTime ?? DateTimeOffset.UnixEpoch;
        FileTag = fileBytes is null ? null : "\"" + Convert.ToHexStringLower(SHA256.HashData(fileBytes))[..32] + "\"";
        foreach (var entry in document.EnumerateAllEntries())
        {
            // The packer rejects duplicate sids; should one slip through, the first entry is the stage.
            if (entry.Model?.Sid is { Length: > 0 } sid)
            {
                bySid.TryAdd(sid, entry);
            }
        }

        rendered = new Lazy<RenderedCatalogue>(() => new RenderedCatalogue(document), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static CatalogueSnapshot Empty { get; } = new(new CatalogueDocument());

    public CatalogueDocument Document { get; }

    public string? ContentVersion => Document.ContentVersion;

    /// <summary>The file's bytes as loaded; null when no file was loaded.</summary>
    public byte[]? FileBytes { get; }

    public DateTimeOffset FileTime { get; }

    /// <summary>An entity tag of <see cref="FileBytes"/>.</summary>
    public string? FileTag { get; }

    public RenderedCatalogue Rendered => rendered.Value;

    public bool Contains(string sid) => bySid.ContainsKey(sid);
}
