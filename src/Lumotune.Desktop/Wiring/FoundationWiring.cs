using Lumotune.Desktop.Hosting;
using Lumotune.Engine.Assets;
using Lumotune.Engine.Audio;
using Lumotune.Engine.Core;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Microsoft.Extensions.Configuration;

namespace Lumotune.Desktop.Wiring;

/// <summary>Connects the game's foundations (preferences, device answers, built-in assets, texts, links) to an app.</summary>
public static class FoundationWiring
{
    /// <summary>The "Foundation" settings section; <c>--lang</c> arrives in it as LanguageOverride.</summary>
    public static FoundationSettings Settings(DesktopContext context)
    {
        try
        {
            return context.Settings.Configuration.GetSection("Foundation").Get<FoundationSettings>() ?? new FoundationSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new Settings.SettingsException($"setting Foundation: {e.Message.Split('\n')[0]}", e);
        }
    }

    public static void Configure(GameApp app, DesktopContext context)
    {
        var loop = app.Loop;
        var settings = Settings(context);
        var preferences = Preferences.Open(context.Paths, context.Log);
        FoundationSetup.Configure(app, settings, preferences, AssetCatalogue.LoadDefault(AudioMixer.For(loop).SampleRate));
        app.UrlOpener = url => UrlOpener.Open(url, context.Log);
        loop.AddUpdatable(new PreferencesFlusher(loop), UpdatePhase.Normal);
        try
        {
            LocalizationManager.Instance!.LoadLocalizedText();
        }
        catch (LanguageTableException e)
        {
            context.Log.WriteLine($"lumotune: {e.Message}");
        }
    }

    /// <summary>At quit: whatever the game left unsaved in the app's store goes to disk.</summary>
    public static void FlushAtQuit(GameApp? app)
    {
        if (app is not null)
        {
            Game.Analytics.ServerLogManager.SaveAtQuit(app);
            PlayerPrefs.Flush(app);
        }
    }
}
