using Lumotune.Engine.Assets;
using Lumotune.Engine.Core;
using Lumotune.Engine.Storage;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Foundation;

/// <summary>The one call a composition root makes before the start-up road runs.</summary>
public static class FoundationSetup
{
    /// <summary>
    /// Connects the foundations to the running loop, the preference store, the built-in catalogue and
    /// the desktop's answers (languages from <paramref name="environment"/>, the environment of the
    /// process when null; the window size from the loop's renderer).
    /// </summary>
    public static void Configure(
        EngineLoop loop,
        FoundationSettings settings,
        Preferences preferences,
        AssetCatalogue catalogue,
        Func<string, string?>? environment = null)
    {
        SingletonMonoHost.Loop = loop;
        PlayerPrefs.Use(preferences, settings);
        BuiltInAssets.Catalogue = catalogue;
        var renderer = loop.Host.Renderer;
        BaseUtilities.Configure(
            settings,
            new DesktopDeviceInfo(environment ?? Environment.GetEnvironmentVariable, settings.LanguageOverride, () => renderer.SurfaceSize));
    }
}
