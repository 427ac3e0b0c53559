using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Content.Json;

namespace Lumotune.Content.Catalogue;

/// <summary>
/// The whole catalogue as the packer writes it and the server loads it: every top-level entry, the filters
/// and a version that changes whenever the content does. URLs inside are relative to the folder that holds
/// the document (such as "files/3f2a....bpm") until <see cref="WithAbsoluteUrls"/> resolves them.
/// </summary>
public sealed class CatalogueDocument
{
    public const string FileName = "catalogue.json";

    [JsonPropertyName("content_version")]
    public string? ContentVersion { get; set; }

    [JsonPropertyName("items")]
    public List<StageInfoModel> Items { get; set; } = [];

    [JsonPropertyName("filters")]
    public List<FilterModel> Filters { get; set; } = [];

    /// <summary>Reads a catalogue file; a missing or malformed file raises a <see cref="ContentException"/> naming it.</summary>
    public static CatalogueDocument Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentError(path, "", $"cannot read the catalogue: {ex.Message}"), ex);
        }

        return Parse(bytes, path);
    }

    public static CatalogueDocument Parse(ReadOnlySpan<byte> utf8Json, string fileName = FileName)
    {
        var document = ContentJson.Deserialize<CatalogueDocument>(utf8Json, fileName);
        // An explicit null list in the file means the same as an empty one.
        document.Items ??= [];
        document.Filters ??= [];
        return document;
    }

    /// <summary>Writes the document through a temporary file, so a reader never sees half of it.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, [.. ToUtf8Bytes(), (byte)'\n']);
        File.Move(temp, full, overwrite: true);
    }

    public byte[] ToUtf8Bytes() => JsonSerializer.SerializeToUtf8Bytes(this, ContentJson.Options);

    public string ToJson() => JsonSerializer.Serialize(this, ContentJson.Options);

    /// <summary>The payload of the stage list request: the same entries and filters, not copied.</summary>
    public StageListModel ToStageList() => new() { Stages = Items, Filters = Filters };

    /// <summary>Every entry of the catalogue, grouped ones included, depth first in document order.</summary>
    public IEnumerable<StageInfoModel> EnumerateAllEntries() => Items.SelectMany(item => item.EnumerateTree());

    /// <summary>The entry, at any depth, whose stage has this sid; null when there is none.</summary>
    public StageInfoModel? FindBySid(string sid) =>
        EnumerateAllEntries().FirstOrDefault(entry => entry.Model?.Sid == sid);

    /// <summary>A deep copy (through JSON, so it is exactly what a reader of the saved file would get).</summary>
    public CatalogueDocument Clone() => Parse(ToUtf8Bytes());

    /// <summary>
    /// A deep copy in which every URL field is absolute: relative URLs are resolved against
    /// <paramref name="baseUrl"/> (taken as a folder, so "http://host/content" and "http://host/content/" agree);
    /// URLs that are already absolute http(s) URLs stay as they are. This document is unchanged.
    /// </summary>
    public CatalogueDocument WithAbsoluteUrls(Uri baseUrl)
    {
        var copy = Clone();
        copy.RewriteUrls(url => ContentUrls.Resolve(baseUrl, url));
        return copy;
    }

    /// <summary>Every non-empty URL field of every entry, in document order (duplicates kept).</summary>
    public IReadOnlyList<string> EnumerateUrls()
    {
        var urls = new List<string>();
        RewriteUrls(url =>
        {
            urls.Add(url);
            return url;
        });
        return urls;
    }

    /// <summary>Replaces every non-empty URL field by <paramref name="map"/> of it, in place.</summary>
    public void RewriteUrls(Func<string, string> map)
    {
        foreach (var entry in EnumerateAllEntries())
        {
            var stage = entry.Model;
            if (stage is null)
            {
                continue;
            }

            RewriteLocation(stage.Beatmap, map);
            RewriteLocation(stage.BeatmapData, map);
            RewriteCover(stage.Cover, map);
            RewriteCover(stage.ProgressIcon?.Light, map);
            RewriteCover(stage.ProgressIcon?.Dark, map);
            if (stage.GameConfig is { } config)
            {
                RewriteLocation(config.NormalAsset, map);
                RewriteLocation(config.VSAsset, map);
                RewriteLocation(config.VSEndAsset, map);
            }

            if (!string.IsNullOrEmpty(stage.VideoURLTemp))
            {
                stage.VideoURLTemp = map(stage.VideoURLTemp);
            }
        }
    }

    private static void RewriteLocation(RemoteLocationModel? location, Func<string, string> map)
    {
        if (location is not null && !string.IsNullOrEmpty(location.URLStr))
        {
            location.URLStr = map(location.URLStr);
        }
    }

    private static void RewriteCover(CoverModel? cover, Func<string, string> map)
    {
        if (cover?.Urls is not { } urls)
        {
            return;
        }

        for (var i = 0; i < urls.Count; i++)
        {
            if (!string.IsNullOrEmpty(urls[i]))
            {
                urls[i] = map(urls[i]);
            }
        }
    }
}
