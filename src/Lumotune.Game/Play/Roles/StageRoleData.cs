using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;

namespace Lumotune.Game.Play.Roles;

/// <summary>Each role kind's variants, in the order the stage names them.</summary>
public sealed class StageRoleData
{
    /// <summary>The variant name that leaves a role empty.</summary>
    public const string NoAnimation = "NoAnimation";

    public Dictionary<StageRoleType, List<SrData>> StageRoleDict { get; } = [];

    /// <summary>
    /// Fills the table from the stage's lists. Without <paramref name="assets"/> (the stage has no bundle)
    /// every variant is empty; a name the bundle cannot give stays empty too.
    /// </summary>
    public void InitData(GameConfigure? config, IStageAssets? assets)
    {
        StageRoleDict.Clear();
        if (config is null)
        {
            return;
        }

        assets?.Preload(AssetNames(config));
        Add(StageRoleType.BF, config.BfList, assets);
        Add(StageRoleType.Boss, config.BossList, assets);
        Add(StageRoleType.GF, config.GfList, assets);
        Add(StageRoleType.BG, config.BgList, assets);
    }

    /// <summary>The bundle assets the stage's lists name (its roles and backgrounds), each once.</summary>
    public static List<string> AssetNames(GameConfigure? config) =>
        config is null
            ? []
            : new[] { config.BfList, config.BossList, config.GfList, config.BgList }
                .SelectMany(names => names ?? [])
                .Where(name => !string.IsNullOrEmpty(name) && name != NoAnimation)
                .Distinct(StringComparer.Ordinal)
                .ToList();

    /// <summary>The variant, or null when the kind has no list or the index is outside it.</summary>
    public SrData? GetData(StageRoleType type, int index) =>
        StageRoleDict.TryGetValue(type, out var list) && index >= 0 && index < list.Count ? list[index] : null;

    public List<SrData>? GetBgData() => StageRoleDict.GetValueOrDefault(StageRoleType.BG);

    private void Add(StageRoleType type, List<string>? names, IStageAssets? assets)
    {
        if (names is not { Count: > 0 })
        {
            return;
        }

        var list = new List<SrData>(names.Count);
        foreach (var name in names)
        {
            if (assets is null || string.IsNullOrEmpty(name) || name == NoAnimation)
            {
                list.Add(SrData.Empty);
                continue;
            }

            list.Add(new SrData(assets.GetObjectByName<SceneObject>(name), assets.GetVideoPath(name)));
        }

        StageRoleDict[type] = list;
    }
}
