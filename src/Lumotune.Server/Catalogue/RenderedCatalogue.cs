using System.Text.Json;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Json;

namespace Lumotune.Server.Catalogue;

/// <summary>
/// A catalogue prepared for answering: each stage record and the filter list are encoded to JSON once, with
/// place-holders for the content base, so a stage list answer only splices in the base and writes the
/// per-account parts (lock state, best result, favourite time) around them.
/// </summary>
internal sealed class RenderedCatalogue
{
    private static readonly JsonSerializerOptions CompactOptions = new(ContentJson.Options) { WriteIndented = false };

    private readonly Dictionary<string, RenderedEntry> bySid = new(StringComparer.Ordinal);

    public RenderedCatalogue(CatalogueDocument document)
    {
        var marked = document.Clone();
        marked.RewriteUrls(SplicedJson.MarkRelative);
        Items = marked.Items.Select(Render).ToArray();
        FiltersJson = JsonSerializer.SerializeToUtf8Bytes(marked.Filters, CompactOptions);
    }

    public IReadOnlyList<RenderedEntry> Items { get; }

    public byte[] FiltersJson { get; }

    public RenderedEntry? Find(string sid) => bySid.GetValueOrDefault(sid);

    /// <summary>Every entry, grouped ones included, depth first in catalogue order.</summary>
    public IEnumerable<RenderedEntry> AllEntries() => Items.SelectMany(item => item.EnumerateTree());

    private RenderedEntry Render(StageInfoModel entry)
    {
        var more = entry.MoreStageModels?.Select(Render).ToArray();
        var rendered = new RenderedEntry(
            entry.Model?.Sid ?? "",
            new SplicedJson(JsonSerializer.SerializeToUtf8Bytes(entry.Model, CompactOptions)),
            entry.Restriction,
            more);
        if (rendered.Sid.Length > 0)
        {
            bySid.TryAdd(rendered.Sid, rendered);
        }

        return rendered;
    }
}

/// <summary>One catalogue entry: its sid, its stage record as JSON, its shipped lock state and its grouped entries.</summary>
internal sealed record RenderedEntry(string Sid, SplicedJson StageJson, RestrictionModel? Restriction, IReadOnlyList<RenderedEntry>? More)
{
    public IEnumerable<RenderedEntry> EnumerateTree()
    {
        yield return this;
        foreach (var inner in More ?? [])
        {
            foreach (var entry in inner.EnumerateTree())
            {
                yield return entry;
            }
        }
    }
}
