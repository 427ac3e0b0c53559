using System.Text.Json.Serialization;

namespace Lumotune.Content.Catalogue;

/// <summary>One catalogue entry: the stage, the player's standing on it, and the stages grouped under it.</summary>
public sealed class StageInfoModel
{
    [JsonPropertyName("stage")]
    public StageModel? Model { get; set; }

    [JsonPropertyName("achievement")]
    public AchievementModel? Achievement { get; set; }

    [JsonPropertyName("restriction")]
    public RestrictionModel? Restriction { get; set; }

    /// <summary>Stages shown as one row with this one; they have the same form and may nest again.</summary>
    [JsonPropertyName("more")]
    public List<StageInfoModel>? MoreStageModels { get; set; }

    [JsonPropertyName("favorite_ts")]
    public long? FavoriteTs { get; set; }

    /// <summary>This entry when <paramref name="selectedSid"/> is null or its own; else the first grouped entry (one level) with that sid; else this entry.</summary>
    public StageInfoModel SelectForSid(string? selectedSid)
    {
        if (selectedSid is null || Model?.Sid == selectedSid)
        {
            return this;
        }

        return MoreStageModels?.FirstOrDefault(m => m.Model?.Sid == selectedSid) ?? this;
    }

    /// <summary>This entry and every grouped entry below it, depth first, in document order.</summary>
    public IEnumerable<StageInfoModel> EnumerateTree()
    {
        yield return this;
        foreach (var inner in MoreStageModels ?? [])
        {
            foreach (var entry in inner.EnumerateTree())
            {
                yield return entry;
            }
        }
    }
}

/// <summary>One stage of the catalogue.</summary>
public sealed class StageModel
{
    [JsonPropertyName("sid")]
    public string? Sid { get; set; }

    [JsonPropertyName("yid")]
    public string? Yid { get; set; }

    [JsonPropertyName("artist")]
    public string? Artist { get; set; }

    [JsonPropertyName("hp")]
    public int Hp { get; set; }

    [JsonPropertyName("title")]
    public string? Title { get; set; }

    /// <summary>Nominal length of the play in milliseconds; used when greater than 0.</summary>
    [JsonPropertyName("duration")]
    public float Duration { get; set; }

    [JsonPropertyName("difficulty")]
    public StageDifficulty Difficulty { get; set; }

    [JsonPropertyName("genres")]
    public List<int>? Genres { get; set; }

    [JsonPropertyName("aid")]
    public string? Aid { get; set; }

    [JsonPropertyName("cover")]
    public CoverModel? Cover { get; set; }

    [JsonPropertyName("audition")]
    public AuditionModel? Audition { get; set; }

    /// <summary>The encrypted beatmap document (".bpm").</summary>
    [JsonPropertyName("beatmap")]
    public RemoteLocationModel? Beatmap { get; set; }

    /// <summary>The encrypted song audio (".bpmd").</summary>
    [JsonPropertyName("beatmap_data")]
    public RemoteLocationModel? BeatmapData { get; set; }

    [JsonPropertyName("sub_mark")]
    public SubMarkModel? SubMark { get; set; }

    [JsonPropertyName("ctime")]
    public long Ctime { get; set; }

    [JsonPropertyName("keywords")]
    public List<string>? Keywords { get; set; }

    [JsonPropertyName("progress_icon")]
    public ProgressIcon? ProgressIcon { get; set; }

    [JsonPropertyName("game_config")]
    public GameConfigure? GameConfig { get; set; }

    /// <summary>The play type code as sent; read it through <see cref="GetPlayType"/>.</summary>
    [JsonPropertyName("play_type")]
    public int GameType { get; set; }

    [JsonPropertyName("bf_name")]
    public string? BFName { get; set; }

    [JsonPropertyName("boss_name")]
    public string? BossName { get; set; }

    [JsonPropertyName("coverable")]
    public bool UseCover { get; set; }

    [JsonPropertyName("bm_flag")]
    public BMFlag bmFlag { get; set; }

    [JsonPropertyName("asset_flag")]
    public AssertFlag assetFlag { get; set; }

    /// <summary>Background video URL chosen by the server; empty when the stage has none of its own.</summary>
    [JsonPropertyName("yurl")]
    public string? VideoURLTemp { get; set; }

    /// <summary>The play type, or <see cref="PlayType.None"/> for a code that is not one.</summary>
    public PlayType GetPlayType() =>
        GameType is (int)PlayType.Normal or (int)PlayType.Bf or (int)PlayType.Boss or (int)PlayType.None
            ? (PlayType)GameType
            : PlayType.None;
}

/// <summary>{"url", "md5"} of a downloadable file; the MD5 is of the bytes as downloaded.</summary>
public sealed class RemoteLocationModel
{
    [JsonPropertyName("url")]
    public string? URLStr { get; set; }

    [JsonPropertyName("md5")]
    public string? MD5 { get; set; }
}

/// <summary>An image on the network; the first of <see cref="Urls"/> is the one shown.</summary>
public sealed class CoverModel
{
    [JsonPropertyName("width")]
    public int Width { get; set; }

    [JsonPropertyName("height")]
    public int Height { get; set; }

    [JsonPropertyName("uri")]
    public string? Uri { get; set; }

    [JsonPropertyName("urls")]
    public List<string>? Urls { get; set; }

    /// <summary>The first URL; null when there is none.</summary>
    public string? URL() => Urls is { Count: > 0 } ? Urls[0] : null;
}

public sealed class AuditionModel
{
    [JsonPropertyName("yid")]
    public string? Yid { get; set; }

    [JsonPropertyName("end")]
    public int End { get; set; }

    [JsonPropertyName("start")]
    public int Start { get; set; }
}

public sealed class SubMarkModel
{
    /// <summary>The tag; integers other than the known ones stay as sent.</summary>
    [JsonPropertyName("tag")]
    public TagType Tag { get; set; }

    [JsonPropertyName("style")]
    public int Style { get; set; }
}

/// <summary>Images of a progress mark: reached (light) and not yet reached (dark).</summary>
public sealed class ProgressIcon
{
    [JsonPropertyName("light")]
    public CoverModel? Light { get; set; }

    [JsonPropertyName("dark")]
    public CoverModel? Dark { get; set; }
}

/// <summary>The play's role assets: the bundle and the names of objects inside it.</summary>
public sealed class GameConfigure
{
    [JsonPropertyName("asset")]
    public RemoteLocationModel? NormalAsset { get; set; }

    [JsonPropertyName("vs_asset")]
    public RemoteLocationModel? VSAsset { get; set; }

    [JsonPropertyName("vs_end_asset")]
    public RemoteLocationModel? VSEndAsset { get; set; }

    [JsonPropertyName("bfs")]
    public List<string>? BfList { get; set; }

    [JsonPropertyName("gfs")]
    public List<string>? GfList { get; set; }

    [JsonPropertyName("bgs")]
    public List<string>? BgList { get; set; }

    [JsonPropertyName("bosses")]
    public List<string>? BossList { get; set; }

    [JsonPropertyName("others")]
    public List<string>? OtherList { get; set; }

    [JsonPropertyName("groups")]
    public List<int>? GroupList { get; set; }

    /// <summary>The versus bundle when it has a URL, otherwise the ordinary one (which may be null).</summary>
    [JsonIgnore]
    public RemoteLocationModel? CurrentAsset =>
        !string.IsNullOrEmpty(VSAsset?.URLStr) ? VSAsset : NormalAsset;
}

/// <summary>Lock state of a stage; replaced as a whole when the stage is unlocked.</summary>
public sealed class RestrictionModel
{
    [JsonPropertyName("unlock_type")]
    public UnlockType Type { get; set; }

    [JsonPropertyName("unlock_status")]
    public bool IsUnlocked { get; set; }

    [JsonPropertyName("quantity")]
    public int Quantity { get; set; }

    [JsonPropertyName("unlock_ts")]
    public long UnlockTs { get; set; }

    [JsonPropertyName("unlocked_ex_level")]
    public int? UnlockedEXLevel { get; set; }

    /// <summary>A new, unlocked copy stamped with <paramref name="serverNowMs"/>; this record is unchanged.</summary>
    public RestrictionModel GetUnlocked(long serverNowMs) => new()
    {
        Type = Type,
        IsUnlocked = true,
        Quantity = Quantity,
        UnlockTs = serverNowMs,
        UnlockedEXLevel = UnlockedEXLevel,
    };
}

/// <summary>The player's best result on a stage.</summary>
public sealed class AchievementModel
{
    public AchievementModel()
    {
    }

    public AchievementModel(long topProgress, long topScore, bool hasFullCombo)
    {
        TopProgress = topProgress;
        TopScore = topScore;
        HasFullCombo = hasFullCombo;
    }

    [JsonPropertyName("top_progress")]
    public long TopProgress { get; set; }

    [JsonPropertyName("top_score")]
    public long TopScore { get; set; }

    [JsonPropertyName("has_full_combo")]
    public bool HasFullCombo { get; set; }
}
