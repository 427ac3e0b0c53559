using System.Text.Json.Serialization;

namespace Lumotune.Game.WebCache;

/// <summary>Expiry and validators of a cached result, shared by the memory and the disk store.</summary>
public sealed class CacheInfo
{
    /// <summary>A revalidation transfer for the entry is running; a locked entry is never collected.</summary>
    [JsonPropertyName("locked")]
    [JsonPropertyOrder(0)]
    public bool Locked { get; set; }

    /// <summary>Unix seconds after which the entry is stale.</summary>
    [JsonPropertyName("expires")]
    [JsonPropertyOrder(1)]
    public int Expires { get; set; }

    [JsonPropertyName("etag")]
    [JsonPropertyOrder(2)]
    public string Etag { get; set; } = "";

    [JsonPropertyName("lastmodified")]
    [JsonPropertyOrder(3)]
    public string LastModified { get; set; } = "";
}
