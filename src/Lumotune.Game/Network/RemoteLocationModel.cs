using System.Text.Json.Serialization;

namespace Lumotune.Game.Network;

/// <summary>A downloadable file: its address and the MD5 of its bytes (32 lower-case hexadecimal digits).</summary>
public sealed class RemoteLocationModel
{
    [JsonPropertyName("url")]
    public string? Url { get; set; }

    [JsonPropertyName("md5")]
    public string? Md5 { get; set; }
}
