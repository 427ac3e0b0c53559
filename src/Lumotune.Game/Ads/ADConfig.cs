using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Lumotune.Game.Ads;

/// <summary>The kinds of ad a mediation item asks a loader for; the numbers travel in the configuration.</summary>
public enum ADType
{
    Unknown = -100,
    Interstitial = 0,
    RewardedVideo = 1,
    Banner = 2,
    Batch = 3,
}

/// <summary>A known mediation source; the configuration names it by <see cref="Name"/>.</summary>
public sealed class ADSource
{
    /// <summary>The one source there is: our own ad network answers to the name the configuration has always used.</summary>
    public static readonly ADSource Max = new("max");

    private ADSource(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>The ad configuration document: the same names on the wire, in storage and built in.</summary>
public sealed class ADConfig
{
    [JsonPropertyName("passive_ad")]
    public ADConfigItem? PassiveAd { get; set; }

    [JsonPropertyName("manual_ad")]
    public ADConfigItem? ManualAd { get; set; }

    [JsonPropertyName("banner_ad")]
    public BannerConfigItem? BannerAd { get; set; }

    /// <summary>The document parsed; null for empty, unparsable or null text.</summary>
    public static ADConfig? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<ADConfig>(json, AdJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, AdJson.Options);
}

/// <summary>One placement's section: the id records per source and the sources to make loaders for.</summary>
public sealed class ADConfigItem
{
    /// <summary>Kept with the configuration; nothing reads it.</summary>
    [JsonPropertyName("disable")]
    public bool Disable { get; set; }

    /// <summary>Source name to that source's id record; other keys may sit beside them.</summary>
    [JsonPropertyName("reward_video")]
    public JsonObject? RewardVideo { get; set; }

    [JsonPropertyName("interstitial")]
    public JsonObject? Interstitial { get; set; }

    [JsonPropertyName("mediation")]
    public List<ADMediationItem?>? Mediation { get; set; }

    /// <summary>Kept with the configuration; nothing reads it.</summary>
    [JsonPropertyName("count_down_interval")]
    public int CountdownInterval { get; set; }

    /// <summary>Kept with the configuration; nothing reads it.</summary>
    [JsonPropertyName("retry_base_interval")]
    public int RetryBaseInterval { get; set; }
}

/// <summary>The banner section.</summary>
public sealed class BannerConfigItem
{
    [JsonPropertyName("disable")]
    public bool Disable { get; set; }

    [JsonPropertyName("banner_video")]
    public JsonObject? BannerVideo { get; set; }

    [JsonPropertyName("mediation")]
    public List<ADMediationItem?>? Mediation { get; set; }
}

/// <summary>One loader to make: a source and an ad type.</summary>
public sealed class ADMediationItem
{
    [JsonPropertyName("source")]
    public string? Source { get; set; }

    [JsonPropertyName("type")]
    public int Type { get; set; }

    /// <summary>The source when its name is known exactly (case matters), otherwise none.</summary>
    public ADSource? ADSource() => Source == Ads.ADSource.Max.Name ? Ads.ADSource.Max : null;

    /// <summary>The type when it is a defined one, otherwise <see cref="ADType.Unknown"/>.</summary>
    public ADType ADType() => Enum.IsDefined(typeof(ADType), Type) ? (ADType)Type : Ads.ADType.Unknown;
}

/// <summary>An ad unit id with the check id that proves it was issued by us.</summary>
public sealed class AdIDItem
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("check_id")]
    public string? CheckID { get; set; }

    public bool IsValid(IAdIdVerifier verifier) => verifier.VerifyId(Id, CheckID);

    /// <summary>The record under <paramref name="source"/> in <paramref name="map"/>; none when absent or not a record.</summary>
    public static AdIDItem? ConvertFrom(JsonObject? map, string? source)
    {
        if (map is null || string.IsNullOrEmpty(source) || AdConfigHelper.GetConfigValueSafe(map, source) is not { } value)
        {
            return null;
        }

        try
        {
            return ConvertFrom(value.ToJsonString());
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    public static AdIDItem? ConvertFrom(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<AdIDItem>(json, AdJson.Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }
}

internal static class AdJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.Strict,
    };
}
