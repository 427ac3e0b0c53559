using Lumotune.Desktop.Hosting;
using Lumotune.Game.Network;

namespace Lumotune.Desktop.Network;

/// <summary>The "Network" and "Links" settings sections, read once; values are never printed.</summary>
public sealed record DesktopNetworkSettings(string ApiHost, string SignatureSecret, long Jmo, string PolicyUrl, string TermsUrl, string SupportEmail)
{
    /// <summary>No API host set: the program serves itself.</summary>
    public bool Embedded => string.IsNullOrWhiteSpace(ApiHost);

    public static DesktopNetworkSettings From(DesktopContext context)
    {
        var config = context.Settings.Configuration;
        var jmoText = config["Network:Jmo"];
        long jmo = 0;
        if (!string.IsNullOrWhiteSpace(jmoText) && !long.TryParse(jmoText, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out jmo))
        {
            throw new Settings.SettingsException("Network:Jmo must be a whole number");
        }

        return new DesktopNetworkSettings(
            (config["Network:ApiHost"] ?? string.Empty).Trim(),
            config["Network:SignatureSecret"] ?? string.Empty,
            jmo,
            config["Links:PolicyUrl"] ?? string.Empty,
            config["Links:TermsUrl"] ?? string.Empty,
            config["Links:SupportEmail"] ?? string.Empty);
    }

    /// <summary>The game client's settings against <paramref name="apiHost"/> (the embedded server's or the configured one).</summary>
    public NetworkSettings ForClient(string apiHost) => new()
    {
        ApiHost = apiHost,
        SignatureSecret = SignatureSecret,
        DefaultJmo = Jmo,
        PolicyUrl = PolicyUrl,
        TermsUrl = TermsUrl,
        FeedbackEmail = SupportEmail,
    };
}
