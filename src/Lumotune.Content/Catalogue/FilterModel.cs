using System.Text.Json.Serialization;

namespace Lumotune.Content.Catalogue;

/// <summary>One filter of the filter bar as the server sends it.</summary>
public sealed class FilterModel
{
    /// <summary>Unique within the filter list; the key of the filter's stage list.</summary>
    [JsonPropertyName("id")]
    public string? ID { get; set; }

    [JsonPropertyName("type")]
    public FilterMode Mode { get; set; }

    [JsonPropertyName("title")]
    public string? Title { get; set; }

    [JsonPropertyName("tag")]
    public TagType? Tag { get; set; }

    [JsonPropertyName("genre")]
    public int? Genre { get; set; }
}

/// <summary>The payload of the stage list request: every top-level entry and the server's filters.</summary>
public sealed class StageListModel
{
    [JsonPropertyName("items")]
    public List<StageInfoModel>? Stages { get; set; }

    [JsonPropertyName("filters")]
    public List<FilterModel>? Filters { get; set; }
}
