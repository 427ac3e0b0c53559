using Lumotune.Desktop.Hosting;
using Lumotune.Game.App;
using Lumotune.Game.Platform.Ads;

namespace Lumotune.Desktop.Wiring;

/// <summary>
/// The house ad network of a game run: one per app, over the app's API client, registered as the app's
/// <see cref="GameApp.AdNetwork"/> for the ad placements to initialise and use. The check-id key of the "Ads"
/// section is the one the embedded server issues check ids with.
/// </summary>
public static class AdNetworkWiring
{
    public static HouseAdNetwork Install(GameApp app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var network = new HouseAdNetwork(app.Loop);
        app.UseAdNetwork(network);
        return network;
    }

    /// <summary>"Ads:VerificationText": the key of ad unit check ids shared with the server; null when not set.</summary>
    public static string? CheckKey(DesktopContext context) =>
        context?.Settings.Configuration["Ads:VerificationText"] is { Length: > 0 } key ? key : null;
}
