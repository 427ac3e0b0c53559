using System.Text.Json.Serialization;

namespace Lumotune.Game.Play.Beatmap;

/// <summary>A song's chart: the notes to play and the stage events, times in ms from the start of the audio.</summary>
public sealed class BeatmapModel
{
    [JsonPropertyName("total_time")]
    public int TotalTime { get; set; }

    [JsonPropertyName("bpm")]
    public float Bpm { get; set; }

    [JsonPropertyName("actions")]
    public List<BeatmapActionModel>? Actions { get; set; }

    [JsonPropertyName("ambients")]
    public List<BeatmapAmbientModel>? Ambients { get; set; }

    [JsonPropertyName("speed")]
    public float Speed { get; set; }

    /// <summary>
    /// Gives every action its position in the list as its id and a copy of the map's tempo, which a hold
    /// needs for its checkpoints. The loading flow runs this once after parsing.
    /// </summary>
    public void CompleteActions()
    {
        if (Actions is null)
        {
            return;
        }

        for (var i = 0; i < Actions.Count; i++)
        {
            Actions[i].NodeID = i;
            Actions[i].Bpm = Bpm;
        }
    }
}
