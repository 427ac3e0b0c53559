using Lumotune.Content.Catalogue;

namespace Lumotune.Charting;

/// <summary>
/// What a generated stage source folder is made of besides the charts: the song file (copied as it is), its
/// title and artist, a cover image (PNG or JPEG), the sid, and which tier goes into chart.json.
/// </summary>
public sealed record StageSourceRequest(string SongFile, string Title, string Artist, string CoverFile)
{
    /// <summary>The stage's id; made from the title when not given.</summary>
    public string? Sid { get; init; }

    /// <summary>The tier written as the stage's chart; every tier is also written under charts/.</summary>
    public StageDifficulty Difficulty { get; init; } = StageDifficulty.Normal;

    /// <summary>When the stage was made, Unix milliseconds (its place among the newest stages).</summary>
    public long Ctime { get; init; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
