using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Content.Json;

namespace Lumotune.Content.Charts;

/// <summary>
/// The beatmap JSON document as content tools read and write it: the notes ("actions") and stage events
/// ("ambients"), times in integer milliseconds from the start of the song's audio. The game parses the same
/// document into its own play model; this one exists to write and check it.
/// </summary>
public sealed class ChartDocument
{
    [JsonPropertyName("total_time")]
    public int TotalTime { get; set; }

    [JsonPropertyName("bpm")]
    public float Bpm { get; set; }

    [JsonPropertyName("speed")]
    public float Speed { get; set; }

    [JsonPropertyName("actions")]
    public List<ChartAction>? Actions { get; set; }

    [JsonPropertyName("ambients")]
    public List<ChartAmbient>? Ambients { get; set; }

    public static ChartDocument Parse(ReadOnlySpan<byte> utf8Json, string fileName) =>
        ContentJson.Deserialize<ChartDocument>(utf8Json, fileName, ContentJson.AuthorOptions);

    public byte[] ToUtf8Bytes() => JsonSerializer.SerializeToUtf8Bytes(this, ContentJson.Options);

    /// <summary>Writes the document with a final line end, as every other content file the tools write.</summary>
    public void Save(string path) => File.WriteAllBytes(path, [.. ToUtf8Bytes(), (byte)'\n']);
}

/// <summary>One note.</summary>
public sealed class ChartAction
{
    /// <summary>The "action_type" of a hold note; every other value is a single hit.</summary>
    public const int HoldActionType = 2;

    [JsonPropertyName("ts")]
    public int Ts { get; set; }

    [JsonPropertyName("action_type")]
    public int ActionType { get; set; }

    [JsonPropertyName("action_flag")]
    public int ActionFlag { get; set; }

    /// <summary>Lane 0 to 3.</summary>
    [JsonPropertyName("key")]
    public int Key { get; set; }

    /// <summary>Whose note it is: 0 both, 1 the boss side, 2 the boy-friend side.</summary>
    [JsonPropertyName("hit_type")]
    public int HitType { get; set; }

    /// <summary>Length of a hold note from head to tail, in ms.</summary>
    [JsonPropertyName("duration")]
    public int Duration { get; set; }

    [JsonIgnore]
    public bool IsHold => ActionType == HoldActionType;
}

/// <summary>One stage event; -1 (and 500 ms for the camera move) mean "not set", as when the key is absent.</summary>
public sealed class ChartAmbient
{
    [JsonPropertyName("ts")]
    public int Ts { get; set; }

    [JsonPropertyName("camera_turn_type")]
    public int CameraTurnType { get; set; } = -1;

    [JsonPropertyName("camera_move_time")]
    public int CameraMoveTime { get; set; } = 500;

    /// <summary>0 Start, 1 End.</summary>
    [JsonPropertyName("bgm_time_line_type")]
    public int BgmTimeLineType { get; set; } = -1;

    /// <summary>0 to 7: which roles animate on the notes that follow.</summary>
    [JsonPropertyName("role_animation_type")]
    public int RoleAnimationType { get; set; } = -1;

    [JsonPropertyName("bf_index")]
    public int BfIndex { get; set; } = -1;

    [JsonPropertyName("gf_index")]
    public int GfIndex { get; set; } = -1;

    [JsonPropertyName("boss_index")]
    public int BossIndex { get; set; } = -1;

    [JsonPropertyName("background_index")]
    public int BackgroundIndex { get; set; } = -1;

    [JsonPropertyName("other_index")]
    public List<int>? OtherInts { get; set; }

    [JsonPropertyName("other_type")]
    public List<int>? OtherTypes { get; set; }
}
