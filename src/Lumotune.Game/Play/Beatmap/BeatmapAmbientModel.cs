/*
 * Holds one stage event as raw integer codes and turns two of them into enum values on request.
 * BeatmapReader fills the fields unchecked, so an unknown code survives reading and becomes
 * NoAction only in the methods below. DataProvider then walks the events beside the notes to give
 * each note its role animation.
 */
using System.Text.Json.Serialization;

namespace Lumotune.Game.Play.Beatmap;

/// <summary>One stage event: camera move, role and background swaps, start and end marks of the music.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The raw stored codes sit beside the enumerations that read them, as content authors know them.")]
public sealed class BeatmapAmbientModel
{
    public enum RoleAnimationType
    {
        /// <summary>
        /// Leaves the animation in force unchanged in DataProvider.GetCellModels, whereas None (3)
        /// replaces it.
        /// </summary>
        NoAction = -1,
        Both = 0,
        Left = 1,
        Right = 2,
        None = 3,
        Middle = 4,
        LeftMiddle = 5,
        RightMiddle = 6,
        All = 7,
    }

    public enum BGMTimeLineType
    {
        NoAction = -1,
        Start = 0,
        End = 1,
    }

    /// <summary>
    /// Events before 0 ms are left out of DataProvider.Ambient but still count towards the notes'
    /// role animation.
    /// </summary>
    [JsonPropertyName("ts")]
    public int Ts { get; set; }

    [JsonPropertyName("camera_turn_type")]
    public int CameraTurnType { get; set; } = -1;

    [JsonPropertyName("camera_move_time")]
    public int CameraMoveTime { get; set; } = 500;

    [JsonPropertyName("bgm_time_line_type")]
    public int BgmTimeLineType { get; set; } = -1;

    /// <summary>
    /// A missing key keeps -1, but a JSON null is read as 0, which is Both.
    /// </summary>
    [JsonPropertyName("role_animation_type")]
    public int RoleAnimation { get; set; } = -1;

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

    /// <summary>
    /// The range must follow the enum: a stored 8 gives NoAction.
    /// </summary>
    public RoleAnimationType CurrentRoleAnimationType() =>
        RoleAnimation is >= 0 and <= 7 ? (RoleAnimationType)RoleAnimation : RoleAnimationType.NoAction;

    public BGMTimeLineType CurrentBGMTimeLineType() => BgmTimeLineType switch
    {
        0 => BGMTimeLineType.Start,
        1 => BGMTimeLineType.End,
        _ => BGMTimeLineType.NoAction,
    };
}
