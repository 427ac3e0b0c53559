using Lumotune.Content.Catalogue;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Network;

namespace Lumotune.Game.Results;

/// <summary>The main room's catalogue as the result screen's recommendations, by the catalogue's own rules.</summary>
public sealed class CatalogueRecommendations(StagesManager stages) : IRecommendationSource
{
    public bool HasData => stages.Data.CurrentValue.HasValue;

    public IReadOnlyList<StageInfoModel> CreateRecommendSids(string? sid) =>
        stages.Data.CurrentValue is Maybe<StagesData>.Value data
            ? [.. data.Val.CreateRecommendSids(sid).Select(d => d.StageInfo)]
            : [];
}
