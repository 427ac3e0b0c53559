using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Json;

namespace Lumotune.Content.Sources;

/// <summary>
/// "stage.json" of a stage source folder: the catalogue entry as the server will serve it, less what the
/// packer fills in (download URLs and MD5s, cover and icon URLs and sizes, the bundle and the video), and
/// with "more" naming the sids of the stages grouped under this one.
/// </summary>
public sealed class StageSourceDocument
{
    [JsonPropertyName("stage")]
    public StageModel? Stage { get; set; }

    /// <summary>The lock state served until a player unlocks the stage; unlocked when absent.</summary>
    [JsonPropertyName("restriction")]
    public RestrictionModel? Restriction { get; set; }

    /// <summary>Sids of other sources shown in this stage's row; each stage can be grouped under one stage only.</summary>
    [JsonPropertyName("more")]
    public List<string>? More { get; set; }

    /// <summary>Writes the document as stage.json is written by tools: indented, nulls left out.</summary>
    public void Save(string path) => File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, ContentJson.Options));
}
