using Lumotune.DemoGen.Music;

namespace Lumotune.DemoGen.Stages;

/// <summary>Difficulty badges as the catalogue numbers them.</summary>
internal enum Difficulty
{
    Easy = 1,
    Normal = 2,
    Hard = 3,
    Expert = 4,
    Insane = 5,
}

/// <summary>Whose side the player takes.</summary>
internal enum PlayType
{
    Normal = 0,
    Bf = 1,
    Boss = 2,
}

/// <summary>One demo stage: its catalogue record, its song, and which art it uses.</summary>
internal sealed record StageDefinition
{
    public required string Sid { get; init; }
    public required string Title { get; init; }
    public required string Artist { get; init; }
    public required Difficulty Difficulty { get; init; }
    public required PlayType PlayType { get; init; }
    public required int[] Genres { get; init; }
    public required SongSpec Song { get; init; }
    public required string[] Keywords { get; init; }
    public required long Ctime { get; init; }
    public required CoverStyle Cover { get; init; }
    public bool IsNew { get; init; }
    public bool Locked { get; init; }
    public string? Bundle { get; init; }
    /// <summary>The animated scene of the stage's background video, or null for a stage without one.</summary>
    public string? Video { get; init; }
    public int Hp { get; init; } = 20;
    public IReadOnlyList<StageDefinition> More { get; init; } = [];

    public IEnumerable<StageDefinition> SelfAndGrouped() => More.SelectMany(m => m.SelfAndGrouped()).Prepend(this);
}

/// <summary>The look of a cover: two gradient colours and a motif drawn on them.</summary>
internal sealed record CoverStyle(uint Top, uint Bottom, string Motif);
