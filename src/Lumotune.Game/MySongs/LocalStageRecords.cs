using Lumotune.Content.Catalogue;

namespace Lumotune.Game.MySongs;

/// <summary>
/// The roles and backgrounds a local stage dances with: a packed stage bundle on this machine (the game's
/// own demo content) and the names of its assets. Absent, local stages play on the bare play field.
/// </summary>
public sealed record LocalStageLook(string BundlePath, IReadOnlyList<string> Bfs, IReadOnlyList<string> Gfs, IReadOnlyList<string> Bgs, IReadOnlyList<string> Bosses);

/// <summary>A local song as the main room lists it: one row, easiest first, the harder four grouped under it.</summary>
public static class LocalStageRecords
{
    public const int Hp = 10;

    public static StageInfoModel ToEntry(LocalSongEntry song, LocalStageLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(song);
        var outer = Stage(song, 1, look);
        outer.MoreStageModels = [.. Enumerable.Range(2, LocalStageIds.Difficulties - 1).Select(d => Stage(song, d, look))];
        return outer;
    }

    private static StageInfoModel Stage(LocalSongEntry song, int difficulty, LocalStageLook? look) => new()
    {
        Model = new StageModel
        {
            Sid = LocalStageIds.Sid(song.Id, difficulty),
            Title = song.Title,
            Artist = song.Artist,
            Hp = Hp,
            Duration = song.DurationMs,
            Difficulty = (StageDifficulty)difficulty,
            Genres = [],
            Ctime = song.AddedMs,
            Keywords = [],
            GameType = 1,
            GameConfig = look is null ? null : new GameConfigure
            {
                BfList = [.. look.Bfs],
                GfList = [.. look.Gfs],
                BgList = [.. look.Bgs],
                BossList = [.. look.Bosses],
            },
        },
        Restriction = new RestrictionModel { Type = UnlockType.Default, IsUnlocked = true },
        Achievement = song.Best?.GetValueOrDefault(difficulty) is { } best ? new AchievementModel(best.Progress, best.Score, best.FullCombo) : null,
    };
}
