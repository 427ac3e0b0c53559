using Lumotune.Engine.Assets;
using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.MySongs;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Foundation.Window;
using Lumotune.Game.Tests.Play.Roles;
using Lumotune.Game.WebCache;
using Lumotune.Server.Hosting;

namespace Lumotune.Game.Tests.Catalogue.Window;

/// <summary>How a window test's main room is set up: the window's title, the server's signature, what the test adds.</summary>
internal sealed record MainRoomWindowOptions(string Title, string Secret, long Jmo)
{
    public int Seconds { get; init; } = 90;

    public string Languages { get; init; } = "en-US,en";

    /// <summary>The player's own songs, made on the loop (none: the main room has no "My songs").</summary>
    public Func<EngineLoop, MySongsLibrary>? MySongs { get; init; }

    public Func<string>? MusicFolder { get; init; }
}

/// <summary>The main room of a running window test, as a test's wiring sees it.</summary>
internal sealed record MainRoomWindow(EngineLoop Loop, GameApp App, MainRoomServices Services, RunningLumotuneServer Server, RaylibBackend Window, string Shots);

/// <summary>
/// The main room of a window test: a folder and a fresh foundation of its own, the embedded server with the
/// demo content, and an app wired to it on the window's loop. Disposing it clears what the test left.
/// </summary>
internal sealed class MainRoomWindowRig(string name) : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), $"lumotune-{name}-" + Guid.NewGuid().ToString("N"));

    public FreshFoundation Persistence { get; } = new();

    public string Shots => Directory.CreateDirectory(Path.Combine(Root, "shots")).FullName;

    public void Dispose()
    {
        TextRenderer.DefaultFont = null;
        Persistence.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Runs the main room in a 540 x 960 window until the script closes it: <paramref name="wire"/> adds what the
    /// test needs and returns its script; on the loop the device id is fetched, <paramref name="start"/> runs, the
    /// catalogue starts loading and the main room is shown. <paramref name="withServer"/> runs after the window
    /// closed, the server still up. The script's steps must all have been taken.
    /// </summary>
    public T Run<T>(MainRoomWindowOptions options, Func<MainRoomWindow, T> wire, Func<MainRoomWindow, Task>? start = null, Action<RunningLumotuneServer>? withServer = null)
        where T : WindowStepScript
    {
        WindowFactAttribute.AssertDisplay();
        var server = StartServer(Root, options.Secret, options.Jmo);
        var shots = Shots;
        T? script = null;
        try
        {
            var summary = RaylibHost.Run(
                new RaylibWindowOptions { Title = options.Title, Width = 540, Height = 960, Audio = false, VSync = false },
                new RaylibHostOptions { ExitAfterSeconds = options.Seconds },
                loop =>
                {
                    var mySongs = options.MySongs?.Invoke(loop);
                    if (mySongs is not null)
                    {
                        loop.Services.Add(mySongs);
                    }

                    var (app, services) = Wire(loop, Persistence, server, Root, options.Languages, mySongs, options.MusicFolder);
                    var room = new MainRoomWindow(loop, app, services, server, (RaylibBackend)loop.Host, shots);
                    script = wire(room);
                    loop.AddUpdatable(script);
                    _ = loop.Run(async () =>
                    {
                        await UDIDManager.Instance.TryFetchAsyncIfNeeded(0);
                        if (start is not null)
                        {
                            await start(room);
                        }

                        _ = services.StartBackground(app, CancellationToken.None);
                        await app.Scenes.Show(SceneHelper.SceneEnum.Main);
                    });
                });
            Assert.True(summary.Draws > 0);
            withServer?.Invoke(server);
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Assert.NotNull(script);
        Assert.True(script!.Error is null, script.Error?.ToString());
        Assert.True(script.Finished, $"the script stopped at step {script.Step}: {script.Detail}");
        return script;
    }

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
        EngineLoop loop, FreshFoundation persistence, RunningLumotuneServer server, string root, string languages,
        MySongsLibrary? mySongs = null, Func<string>? musicFolder = null)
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
        var data = Path.Combine(root, "data");
        var services = new MainRoomServices
        {
            Settings = new CatalogueSettings(),
            DataFolder = data,
            Cacher = WebCacher.ForLoop(loop, data, new CacherSettings()),
            BoldFont = bold,
            ApiHost = URLHelper.Host,
            PlaySettingsStore = new PlaySettingsStore(new Preferences(Path.Combine(root, "play-settings.json"))),
            MySongs = mySongs,
            MusicFolder = musicFolder ?? (() => SongFolders.MusicFolder(Environment.GetEnvironmentVariable)),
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
