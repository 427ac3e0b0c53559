/*
 * Plain data holders for System.Text.Json: a Chart owns its notes and stage events in two lists,
 * and the attributes fix the JSON names, so a C# property can be renamed without changing the
 * document. Nothing here checks ranges or sorts by time; values are written as set.
 */
using System.Text.Json.Serialization;

namespace Lumotune.DemoGen.Charts;

/// <summary>The beatmap document the generator writes (field names as the game reads them).</summary>
internal sealed class Chart
{
    [JsonPropertyName("total_time")]
    public int TotalTime { get; set; }

    [JsonPropertyName("bpm")]
    public float Bpm { get; set; }

    [JsonPropertyName("speed")]
    public float Speed { get; set; }

    /// <summary>
    /// Starts as an empty list, so a chart without notes serializes as [] and not null.
    /// </summary>
    [JsonPropertyName("actions")]
    public List<ChartNote> Actions { get; set; } = [];

    [JsonPropertyName("ambients")]
    public List<ChartEvent> Ambients { get; set; } = [];
}

/// <summary>One note.</summary>
internal sealed class ChartNote
{
    /// <summary>
    /// Being constants, this and the next value are not written to the JSON.
    /// </summary>
    public const int Hold = 2;
    public const int Hit = 0;

    [JsonPropertyName("ts")]
    public int Ts { get; set; }

    /// <summary>
    /// Left unset it is 0, the same number as Hit.
    /// </summary>
    [JsonPropertyName("action_type")]
    public int ActionType { get; set; }

    [JsonPropertyName("action_flag")]
    public int ActionFlag { get; set; }

    [JsonPropertyName("key")]
    public int Key { get; set; }

    [JsonPropertyName("hit_type")]
    public int HitType { get; set; }

    [JsonPropertyName("duration")]
    public int Duration { get; set; }
}

/// <summary>One stage event; -1 means "leave as it is".</summary>
internal sealed class ChartEvent
{
    [JsonPropertyName("ts")]
    public int Ts { get; set; }

    /// <summary>
    /// The explicit -1 matters because an int would otherwise start at 0, which does not mean
    /// "leave as it is".
    /// </summary>
    [JsonPropertyName("camera_turn_type")]
    public int CameraTurnType { get; set; } = -1;

    /// <summary>
    /// Exception to the -1 rule: an event with only Ts set still writes 500 here.
    /// </summary>
    [JsonPropertyName("camera_move_time")]
    public int CameraMoveTime { get; set; } = 500;

    [JsonPropertyName("bgm_time_line_type")]
    public int BgmTimeLineType { get; set; } = -1;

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
}
