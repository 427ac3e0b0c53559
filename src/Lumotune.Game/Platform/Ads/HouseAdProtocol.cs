using System.Text.Json.Serialization;

namespace Lumotune.Game.Platform.Ads;

/// <summary>The error codes the house network reports, with the names that error labels carry.</summary>
public static class AdErrorCodes
{
    public const int NoFill = AdError.NoFillCode;
    public const int Unspecified = -1;
    public const int NetworkError = -1000;
    public const int NetworkTimeout = -1001;
    public const int AdLoadFailed = -5001;
    public const int RequestRefused = -5100;
    public const int NotInitialized = -5500;
    public const int FullscreenAdAlreadyShowing = -23;
    public const int FullscreenAdNotReady = -24;
    public const int AdDisplayFailed = -4205;
    public const int AdExpired = -4206;

    /// <summary>The name of <paramref name="code"/>; the server's own name when it gave one.</summary>
    public static string NameOf(int code, string? given = null) => code switch
    {
        NoFill => "NoFill",
        Unspecified => "Unspecified",
        NetworkError => "NetworkError",
        NetworkTimeout => "NetworkTimeout",
        AdLoadFailed => "AdLoadFailed",
        RequestRefused => "RequestRefused",
        NotInitialized => "SdkNotInitialized",
        FullscreenAdAlreadyShowing => "FullscreenAdAlreadyShowing",
        FullscreenAdNotReady => "FullscreenAdNotReady",
        AdDisplayFailed => "AdDisplayFailed",
        AdExpired => "AdExpired",
        _ => string.IsNullOrEmpty(given) ? "Unspecified" : given,
    };

    public static AdError Error(int code, string message, string? givenName = null) => new(code, NameOf(code, givenName), message);
}

/// <summary>The paths and bodies of the house ad network's endpoints.</summary>
internal static class HouseAdPaths
{
    public const string Fill = "/adnet/v1/fill";
    public const string Impression = "/adnet/v1/impression";
    public const string Click = "/adnet/v1/click";
    public const string Reward = "/adnet/v1/reward";

    public static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        _ => "banner",
    };
}

/// <summary>What an ad outcome answer carries: a code (0 for success), its name and words.</summary>
internal class AdOutcomeData
{
    [JsonPropertyName("code")]
    public int Code { get; set; }

    [JsonPropertyName("code_name")]
    public string? CodeName { get; set; }

    [JsonPropertyName("message")]
    public string? Message { get; set; }
}

internal sealed class FillData : AdOutcomeData
{
    [JsonPropertyName("ad")]
    public FilledAd? Ad { get; set; }
}

internal sealed class DisplayedData : AdOutcomeData
{
    [JsonPropertyName("revenue")]
    public double Revenue { get; set; }
}

internal sealed class RewardedData : AdOutcomeData
{
    [JsonPropertyName("reward")]
    public RewardData? Reward { get; set; }
}

/// <summary>What a rewarded ad grants, as the network writes it.</summary>
public sealed class RewardData
{
    [JsonPropertyName("label")]
    public string? Label { get; set; }

    [JsonPropertyName("amount")]
    public int Amount { get; set; }
}

/// <summary>A filled ad as the network hands it out: the token it is shown, clicked and rewarded with, and its creative.</summary>
public sealed class FilledAd
{
    [JsonPropertyName("token")]
    public string Token { get; set; } = "";

    [JsonPropertyName("unit_id")]
    public string UnitId { get; set; } = "";

    [JsonPropertyName("format")]
    public string Format { get; set; } = "";

    [JsonPropertyName("network_name")]
    public string NetworkName { get; set; } = "";

    [JsonPropertyName("network_placement")]
    public string NetworkPlacement { get; set; } = "";

    [JsonPropertyName("creative_id")]
    public string CreativeId { get; set; } = "";

    [JsonPropertyName("sid")]
    public string Sid { get; set; } = "";

    [JsonPropertyName("title")]
    public string Title { get; set; } = "";

    [JsonPropertyName("subtitle")]
    public string Subtitle { get; set; } = "";

    [JsonPropertyName("image_url")]
    public string ImageUrl { get; set; } = "";

    [JsonPropertyName("click_url")]
    public string ClickUrl { get; set; } = "";

    [JsonPropertyName("call_to_action")]
    public string CallToAction { get; set; } = "";

    [JsonPropertyName("revenue")]
    public double Revenue { get; set; }

    [JsonPropertyName("expires_ms")]
    public long ExpiresMs { get; set; }

    /// <summary>What a rewarded ad grants; null for other formats.</summary>
    [JsonPropertyName("reward")]
    public RewardData? Reward { get; set; }

    /// <summary>Whether the fill names what an ad needs to be shown: a token, a title and http(s) picture and link.</summary>
    internal bool IsComplete =>
        Token.Length == 32 && Title.Length > 0 && IsWebUrl(ImageUrl) && (ClickUrl.Length == 0 || IsWebUrl(ClickUrl));

    internal static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
