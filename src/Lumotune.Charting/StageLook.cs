namespace Lumotune.Charting;

/// <summary>
/// How many variants the stage's bundle has of the boy-friend and boss outfits (the fewer of the two) and of the
/// background: the charts' stage events change outfits and background at each new duel only among those.
/// The demo bundles have two of each; one means no change (a missing variant would leave the stage empty).
/// </summary>
public sealed record StageLook(int Outfits = 2, int Backgrounds = 2)
{
    public static readonly StageLook Demo = new();

    /// <summary>The look of a stage's game configuration: its "bfs", "bosses" and "bgs" counts (one each when absent).</summary>
    public static StageLook Of(Content.Catalogue.GameConfigure? config) => new(
        Math.Max(1, Math.Min(config?.BfList?.Count ?? 1, config?.BossList?.Count ?? 1)),
        Math.Max(1, config?.BgList?.Count ?? 1));
}
