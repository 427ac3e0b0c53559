using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Lumotune.Game.Analytics;

/// <summary>
/// One record of the server event log, as it waits in the queue and in the stored queue. Each record
/// carries its own two random ids; the log id is what lets the server store a record that was sent
/// twice only once.
/// </summary>
public sealed class LogEvent
{
    [JsonPropertyName("log_id")]
    public string LogId { get; set; } = NewId();

    /// <summary>Server-corrected Unix milliseconds at creation.</summary>
    [JsonPropertyName("ts")]
    public long Ts { get; set; }

    [JsonPropertyName("is_active")]
    public bool IsActive { get; set; } = true;

    [JsonPropertyName("event")]
    public string? Event { get; set; }

    [JsonPropertyName("label")]
    public string? Label { get; set; }

    /// <summary>The link of a push notification, when the record reports one.</summary>
    [JsonPropertyName("open_url")]
    public string? OpenURL { get; set; }

    [JsonPropertyName("refer")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Refer { get; set; }

    /// <summary>Any JSON object: records read back from storage keep whatever they held.</summary>
    [JsonPropertyName("extra")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public JsonObject? Extra { get; set; }

    [JsonPropertyName("session_id")]
    public string SessionId { get; set; } = NewId();

    /// <summary>A new active record stamped with the current app's server-corrected clock.</summary>
    public static LogEvent Create(string eventName, string label, JsonObject? extra = null) => new()
    {
        Ts = Startup.TimeCorrectionManager.CurrentServerTimestamp(),
        Event = eventName,
        Label = label,
        Extra = extra,
    };

    private static string NewId() => Guid.NewGuid().ToString("N");
}
