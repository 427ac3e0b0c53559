using Lumotune.Engine.Assets;
using Lumotune.Engine.Storage;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.App;

namespace Lumotune.Game.Foundation;

/// <summary>The one call a composition root makes before the start-up road runs.</summary>
public static class FoundationSetup
{
    /// <summary>
    /// Connects the foundations of <paramref name="app"/> to the preference store, the built-in catalogue and
    /// the desktop's answers (languages from <paramref name="environment"/>, the environment of the
    /// process when null; the window size from the loop's renderer).
    /// </summary>
    public static void Configure(
        GameApp app,
        FoundationSettings settings,
        Preferences preferences,
        AssetCatalogue catalogue,
        Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        PlayerPrefs.Use(app, preferences, settings);
        BuiltInAssets.Catalogue = catalogue;
        var renderer = app.Loop.Host.Renderer;
        BaseUtilities.Configure(
            settings,
            new DesktopDeviceInfo(environment ?? Environment.GetEnvironmentVariable, settings.LanguageOverride, () => renderer.SurfaceSize));
    }
}
