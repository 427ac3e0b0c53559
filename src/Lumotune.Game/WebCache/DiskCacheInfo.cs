using System.Text.Json.Serialization;

namespace Lumotune.Game.WebCache;

/// <summary>One disk entry: the body file named by <see cref="Key"/>, its last use, size and cache record.</summary>
public sealed class DiskCacheFileInfo
{
    [JsonPropertyName("key")]
    [JsonPropertyOrder(0)]
    public string Key { get; set; } = "";

    /// <summary>Unix seconds of the last use.</summary>
    [JsonPropertyName("utime")]
    [JsonPropertyOrder(1)]
    public int Utime { get; set; }

    /// <summary>Bytes of the stored body.</summary>
    [JsonPropertyName("size")]
    [JsonPropertyOrder(2)]
    public long Size { get; set; }

    [JsonPropertyName("cacheinfo")]
    [JsonPropertyOrder(3)]
    public CacheInfo CacheInfo { get; set; } = new();

    [JsonIgnore]
    public bool Locked
    {
        get => CacheInfo.Locked;
        set => CacheInfo.Locked = value;
    }
}

/// <summary>The disk index ("caches.json"): entries in the order they were added, and a map over the same objects.</summary>
public sealed class DiskCacheInfo
{
    [JsonPropertyName("files")]
    public List<DiskCacheFileInfo> Files { get; set; } = [];

    [JsonIgnore]
    public Dictionary<string, DiskCacheFileInfo> FilesByKey { get; } = new(StringComparer.Ordinal);
}

[JsonSerializable(typeof(DiskCacheInfo))]
[JsonSourceGenerationOptions(WriteIndented = false)]
internal sealed partial class DiskCacheJsonContext : JsonSerializerContext;
