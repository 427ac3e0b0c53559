using System.Text.Json.Nodes;
using Lumotune.Content.Protocol;

namespace Lumotune.Server.Hosting;

/// <summary>The configuration documents a new database starts with; operators may replace them in the database.</summary>
internal static class DefaultDocuments
{
    public const string AppConfig = "app_config";
    public const string DynamicConfig = "dynamic_config";
    public const string AdConfig = "ad_config";
    public const string RemoteConfig = "remote_config";

    /// <summary>The remote-configuration parameters at the game's built-in defaults (texts and integers).</summary>
    public static string RemoteConfigJson() => new JsonObject
    {
        ["NOTIFICATION_ENABLE_FOR_RETENTION_KEY"] = "1",
        ["NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY"] = "1,5",
        ["NOTIFICATION_MINUTES_CONFIG_FOR_RETENTION_KEY"] = 1230,
        ["STAGE_MODE_AD_OPEN_LEVEL"] = 3,
        ["STAGE_MODE_AD_SECOND_INTERVAL"] = 120,
        ["BANNER_OPEN_LEVEL"] = 1,
    }.ToJsonString();

    /// <summary>The server app configuration: every key the game reads, at the value it would assume when missing.</summary>
    public static string AppConfigJson() => new JsonObject
    {
        ["shms"] = true,
        ["nsm"] = false,
        ["banner_enable"] = true,
        ["ufnb"] = true,
        ["skin_enable"] = true,
        ["await_gdpr"] = true,
        ["scoring_stage_level"] = 10,
        ["wl_count"] = 100,
        ["room_id_length"] = 6,
        ["il_clean_space"] = true,
        ["il_clean_file_count"] = false,
        ["il_clean_csmb"] = 300,
        ["il_clean_asset_max"] = 40,
        ["il_clean_asset_min"] = 8,
        ["il_clean_once_num"] = 15,
        ["il_clean_fail_limit"] = 2,
    }.ToJsonString();

    /// <summary>The dynamic configuration record has no fields yet.</summary>
    public static string DynamicConfigJson() => "{}";

    /// <summary>
    /// The ad configuration: one rewarded, one interstitial and one banner unit of the "max" source (the house
    /// network stands in for it), each with its check id.
    /// </summary>
    public static string AdConfigJson(AdOptions ads)
    {
        var document = new JsonObject
        {
            ["manual_ad"] = new JsonObject
            {
                ["need_other_instead"] = false,
                ["disable"] = false,
                ["reward_video"] = new JsonObject
                {
                    ["max"] = UnitJson(ads.RewardedUnitId, ads.VerificationText),
                    ["count_down_interval"] = 30,
                },
                ["mediation"] = new JsonArray(new JsonObject { ["source"] = "max", ["type"] = 1 }),
                ["count_down_interval"] = 30,
            },
            ["passive_ad"] = new JsonObject
            {
                ["disable"] = false,
                ["interstitial"] = new JsonObject
                {
                    ["max"] = UnitJson(ads.InterstitialUnitId, ads.VerificationText),
                    ["count_down_interval"] = 30,
                },
                ["mediation"] = new JsonArray(new JsonObject { ["source"] = "max", ["type"] = 0 }),
                ["count_down_interval"] = 30,
            },
        };
        if (ads.BannerUnitId.Length > 0)
        {
            document["banner_ad"] = new JsonObject
            {
                ["disable"] = false,
                ["banner_video"] = new JsonObject { ["max"] = UnitJson(ads.BannerUnitId, ads.VerificationText) },
                ["mediation"] = new JsonArray(new JsonObject { ["source"] = "max", ["type"] = 2 }),
            };
        }

        return document.ToJsonString();
    }

    private static JsonObject UnitJson(string unitId, string key) => new()
    {
        ["check_id"] = key.Length == 0 ? "" : AdUnitCheck.Compute(unitId, key),
        ["id"] = unitId,
    };
}
