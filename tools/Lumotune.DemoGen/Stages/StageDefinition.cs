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

/// <summary>How a cover arranges its motif and its title; every demo stage has its own.</summary>
internal enum CoverLayout
{
    /// <summary>The motif centred, the title on a dark band at the foot.</summary>
    Poster,

    /// <summary>Rays from the motif at the top, the title on a ribbon.</summary>
    Sunburst,

    /// <summary>The motif huge and cropped at the bottom right, the title stacked at the top left.</summary>
    Corner,

    /// <summary>The picture turned on a slant, the title on a diagonal stripe.</summary>
    Diagonal,

    /// <summary>A dark ground, the motif in a round window, the title above it.</summary>
    Window,

    /// <summary>A snapshot pinned slightly askew on cream paper, the title written under it.</summary>
    Snapshot,

    /// <summary>Two colours split on a slant, the motif on one side, the title on the other.</summary>
    Split,

    /// <summary>A grid of small motifs behind a boxed title.</summary>
    Tiles,

    /// <summary>The motif small in a corner with speed lines, the title slanted at the foot.</summary>
    Streak,

    /// <summary>The motif scattered at three sizes, the title at the top.</summary>
    Scatter,

    /// <summary>A record whose label carries the motif, the title over it.</summary>
    Record,

    /// <summary>The picture cut into shifted slices, the title with a split-colour shadow.</summary>
    Glitch,
}

/// <summary>The look of a cover: two gradient colours, a motif drawn on them and the way they are arranged.</summary>
internal sealed record CoverStyle(uint Top, uint Bottom, string Motif, CoverLayout Layout = CoverLayout.Poster);
