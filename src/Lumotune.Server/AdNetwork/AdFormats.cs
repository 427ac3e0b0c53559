namespace Lumotune.Server.AdNetwork;

/// <summary>The unit formats as the ad network writes them, and what each format's ads do.</summary>
internal static class AdFormats
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string Banner = "banner";

    /// <summary>The name of the network in every ad's information.</summary>
    public const string NetworkName = "lumotune_house";

    public static bool IsKnown(string? format) => format is Interstitial or Rewarded or Banner;

    /// <summary>A unit id: 1 to 64 ASCII letters, digits, "_" or "-".</summary>
    public static bool IsUnitId(string? text) =>
        text is { Length: > 0 and <= 64 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static string CallToAction(string format) => format == Rewarded ? "Play now" : format == Banner ? "Play" : "Play now";
}
