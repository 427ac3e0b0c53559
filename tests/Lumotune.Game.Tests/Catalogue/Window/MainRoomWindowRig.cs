using Lumotune.Engine.Assets;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Play.Roles;
using Lumotune.Game.WebCache;
using Lumotune.Server.Hosting;

namespace Lumotune.Game.Tests.Catalogue.Window;

/// <summary>The main room of a window test: the embedded server with the demo content, and an app wired to it on the window's loop.</summary>
internal static class MainRoomWindowRig
{
    public static RunningLumotuneServer StartServer(string root, string secret, long jmo) =>
        Task.Run(() => LumotuneServerHost.StartAsync(new EmbeddedServerOptions
        {
            ContentDirectory = Path.Combine(root, "content"),
            DatabasePath = Path.Combine(root, "server.db"),
            SeedDirectory = DemoStage.Folder(),
            SignatureSecret = secret,
            Jmo = jmo,
        })).GetAwaiter().GetResult();

    /// <summary>The app, its fonts and texts, the client pointed at <paramref name="server"/>, and the main room's services installed.</summary>
    public static (GameApp App, MainRoomServices Services) Wire(
        EngineLoop loop, FreshFoundation persistence, RunningLumotuneServer server, string root, string languages)
    {
        var app = new GameApp(loop);
        persistence.UseIn(app);
        BuiltInAssets.Catalogue = AssetCatalogue.Load(RepoFiles.GameAssets);
        BaseUtilities.Configure(persistence.Settings, new FakeDevice { Languages = languages });
        TextRenderer.DefaultFont = new FontHandle("Lumotune Sans", [Font("NotoSans-Regular.ttf"), Font("DroidSansFallbackFull.ttf"), Font("NanumSquareR.ttf")]);
        var bold = new FontHandle("Lumotune Sans Bold", [Font("NotoSans-Bold.ttf"), Font("DroidSansFallbackFull.ttf"), Font("NanumSquareB.ttf")]);
        LocalizationManager.Instance!.LoadLocalizedText();
        URLHelper.Configure(new NetworkSettings
        {
            ApiHost = server.ApiHost, SignatureSecret = server.Options.Signature.Secret, DefaultJmo = server.Options.Signature.Jmo,
        });
        TimeCorrectionManager.Install();
        var services = new MainRoomServices
        {
            Settings = new CatalogueSettings(),
            DataFolder = Path.Combine(root, "data"),
            Cacher = WebCacher.ForLoop(loop, Path.Combine(root, "data"), new CacherSettings()),
            BoldFont = bold,
            ApiHost = URLHelper.Host,
            PlaySettingsStore = new PlaySettingsStore(new Preferences(Path.Combine(root, "play-settings.json"))),
        };
        services.Install(app);
        return (app, services);
    }

    /// <summary>Leaves copies for a person to look at (LUMOTUNE_SCREENSHOT_DIR, else the temporary folder).</summary>
    public static void Keep(string shots, string pattern)
    {
        var folder = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.Combine(Path.GetTempPath(), "lumotune-shots");
        Directory.CreateDirectory(folder);
        foreach (var shot in Directory.GetFiles(shots, pattern))
        {
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }

    public static string Font(string file) => Path.Combine(RepoFiles.Root, "assets", "fonts", file);
}
