using Lumotune.Desktop.Hosting;
using Lumotune.Desktop.MySongs;
using Lumotune.Game.Ads;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Delivery;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.MySongs;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Results;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Screens.Results;
using Lumotune.Game.WebCache;
using Microsoft.Extensions.Configuration;

namespace Lumotune.Desktop.Wiring;

/// <summary>
/// The main room and the play room on an app: the web cache for covers (disposed with the returned
/// handle, which writes its index), the catalogue settings (section "Catalogue"), the "Main" and "Game"
/// screens. The play room opens with the chosen stage; its loading flow comes with the content delivery.
/// </summary>
public static class MainRoomWiring
{
    public static IDisposable Install(GameApp app, DesktopContext context)
    {
        var configuration = context.Settings.Configuration;
        CatalogueSettings catalogue;
        CacherSettings cacheSettings;
        try
        {
            catalogue = configuration.GetSection("Catalogue").Get<CatalogueSettings>() ?? new CatalogueSettings();
            cacheSettings = configuration.GetSection(CacherSettings.SectionName).Get<CacherSettings>() ?? new CacherSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new Settings.SettingsException($"setting Catalogue or WebCache: {e.Message.Split('\n')[0]}", e);
        }

        // The ad rules: the build's ad settings, on the app's ad network (AdNetworkWiring).
        app.UseAds(new AdServices(AdSettings(configuration), network: null));

        var cacher = WebCacher.ForLoop(app.Loop, context.Paths.PersistentData, cacheSettings, line => app.Log.Line(line));
        var store = PlayerPrefs.Store;
        var settings = new PlaySettingsStore(store);

        // The player's own songs: made and kept under the data folder, dancing on the shipped demo stages.
        var mySongs = new MySongsLibrary(app.Loop, new LocalStageStore(context.Paths.PersistentData), new SongCharterCharts(),
            DemoStageLooks.Read(Network.EmbeddedServer.FindShippedContent(), app.Log.Line));
        app.Loop.Services.Add(mySongs);
        var services = new MainRoomServices
        {
            Settings = catalogue,
            DataFolder = context.Paths.PersistentData,
            Cacher = cacher,
            BoldFont = context.Fonts.Bold,
            Font = context.Fonts.Regular,
            ApiHost = URLHelper.Host,

            // The settings dialog's "Play settings" edit what the next play reads.
            PlaySettingsStore = settings,
            Sounds = new SEPlayerSoundEffects(),
            MySongs = mySongs,
            SongPicker = new PortalSongPicker(),
        };
        services.Install(app);

        // A row's play button opens the play room, whose loading flow fetches, checks and caches the
        // stage's files; the play ends on the result screen with the catalogue's recommendations.
        app.UseContentDelivery(context.Paths.PersistentData);
        var icons = new IconSpriteHelper(cacher);
        var loading = new LoadingServices(app.Loop.Host.Audio.SampleRate, store, icons, MySongs: mySongs,
            UploadEventLog: () => Game.Analytics.ServerLogManager.Instance.OnAppPause());
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(
            new SEPlayerSoundEffects(), ADHelper.Instance, context.Fonts.Regular, PlayKeyBindings.From(store), loading)
        {
            PlaySettings = settings.Load(),
            SettingsStore = settings,
        }));
        var results = new ResultScreenServices(new CatalogueRecommendations(StagesManager.Instance), new EntryAchievements(), context.Fonts.Regular, Icons: icons, PlaySettings: settings);
        app.Scenes.Register(new ResultScreen(app, () => results));
        return cacher;
    }

    private static AdSettings AdSettings(IConfiguration configuration)
    {
        try
        {
            return configuration.GetSection(Game.Ads.AdSettings.SectionName).Get<AdSettings>() ?? new AdSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new Settings.SettingsException($"setting Ads: {e.Message.Split('\n')[0]}", e);
        }
    }
}
