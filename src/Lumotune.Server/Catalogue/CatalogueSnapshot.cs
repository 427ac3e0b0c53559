using System.Collections.Concurrent;
using Lumotune.Content.Catalogue;

namespace Lumotune.Server.Catalogue;

/// <summary>One loaded catalogue: the document with relative URLs, its stages by sid, and renderings per base URL.</summary>
internal sealed class CatalogueSnapshot
{
    private const int MaxRenderings = 16;

    private readonly ConcurrentDictionary<string, RenderedCatalogue> renderings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StageInfoModel> bySid = new(StringComparer.Ordinal);

    public CatalogueSnapshot(CatalogueDocument document)
    {
        Document = document;
        foreach (var entry in document.EnumerateAllEntries())
        {
            // The packer rejects duplicate sids; should one slip through, the first entry is the stage.
            if (entry.Model?.Sid is { Length: > 0 } sid)
            {
                bySid.TryAdd(sid, entry);
            }
        }
    }

    public static CatalogueSnapshot Empty { get; } = new(new CatalogueDocument());

    public CatalogueDocument Document { get; }

    public string? ContentVersion => Document.ContentVersion;

    public bool Contains(string sid) => bySid.ContainsKey(sid);

    /// <summary>The catalogue with every URL made absolute under <paramref name="contentBaseUrl"/>, rendered once per base.</summary>
    public RenderedCatalogue RenderFor(string contentBaseUrl)
    {
        if (renderings.TryGetValue(contentBaseUrl, out var rendered))
        {
            return rendered;
        }

        if (renderings.Count >= MaxRenderings)
        {
            // Base URLs come from request hosts; a bound keeps odd Host headers from growing this without end.
            renderings.Clear();
        }

        return renderings.GetOrAdd(contentBaseUrl, url => new RenderedCatalogue(Document.WithAbsoluteUrls(new Uri(url))));
    }
}
