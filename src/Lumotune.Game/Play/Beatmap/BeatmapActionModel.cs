using System.Text.Json.Serialization;

namespace Lumotune.Game.Play.Beatmap;

/// <summary>One note of the chart.</summary>
public sealed class BeatmapActionModel
{
    [JsonPropertyName("ts")]
    public int Ts { get; set; }

    [JsonPropertyName("action_type")]
    public int At { get; set; }

    [JsonPropertyName("action_flag")]
    public int ActionFlag { get; set; }

    [JsonPropertyName("key")]
    public int KeyValue { get; set; }

    [JsonPropertyName("hit_type")]
    public int HitTypeValue { get; set; }

    [JsonPropertyName("duration")]
    public int Duration { get; set; }

    /// <summary>Position in the chart's action list; written after parsing, identifies the note in the score keys.</summary>
    [JsonIgnore]
    public int NodeID { get; set; }

    /// <summary>Copy of the map's tempo, written after parsing; a hold derives its checkpoint spacing from it.</summary>
    [JsonIgnore]
    public float Bpm { get; set; } = 96f;

    /// <summary>Lanes 0, 1, 2 as stored; anything else (3, larger, negative) is the fourth lane.</summary>
    public GameDetailKeyType GetKey() => (uint)KeyValue <= 2u ? (GameDetailKeyType)KeyValue : GameDetailKeyType.Forth;

    /// <summary>Only 2 marks a hold; every other value is a single hit.</summary>
    public ActionType GetActionType() => At == 2 ? ActionType.Hold : ActionType.Hit;

    public HitType GetHitType() => HitTypeValue is 0 or 1 or 2 ? (HitType)HitTypeValue : HitType.ALL;
}
