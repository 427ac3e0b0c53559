/*
 * Runs demo stages from a temporary catalogue copy in a real window and checks the loading panel,
 * the play over its video and the result screen. InitializeAsync starts a server on that copy
 * before each test. A test then hands RaylibHost.Run a callback that builds the app with
 * Configure, opens a scene and adds a CloseWhen, which ends the loop when the awaited state is
 * reached. Assertions on the screenshot and the final state follow once Run has returned.
 * Configure also sets process-wide state such as the default font and the asset catalogue, so it
 * has to run before anything that reads them.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Assets;
using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;
using Lumotune.Game.Delivery;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Network;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Play.Settings;
using Lumotune.Game.Results;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;
using Lumotune.Game.Screens.Results;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Foundation.Window;
using Lumotune.Server.Faults;
using Lumotune.Server.Hosting;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Delivery;

/// <summary>A demo stage from the catalogue in a real window: the loading panel, the play over its video, the result screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeliveryWindowTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder with its own
    /// content, database and download data.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-delivery-window-" + Guid.NewGuid().ToString("N"));
    private readonly FreshFoundation persistence = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private RunningLumotuneServer server = null!;

    public async Task InitializeAsync()
    {
        // The tests read the catalogue from this same copy, so the entries they look up are the
        // ones the server offers.
        var content = Path.Combine(root, "content");
        TestFolders.Copy(Path.Combine(RepoFiles.Root, "content", "demo"), content);
        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = content;
        options.Database = Path.Combine(root, "server.db");
        server = await LumotuneServerHost.StartAsync(options);
        // A stall has to outlast the time the loading test needs to reach half of the bar and hold
        // there for a second; otherwise the downloads would move on before the screenshot.
        server.Faults.StallDuration = TimeSpan.FromSeconds(20);
    }

    public async Task DisposeAsync()
    {
        // The font is static and would otherwise carry over into later tests. The server stops
        // before the folder is deleted because its database lies inside it.
        TextRenderer.DefaultFont = null;
        server.Faults.Clear();
        await server.DisposeAsync();
        persistence.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [WindowFact]
    public void The_loading_panel_shows_the_way_about_half_way_while_three_downloads_stall()
    {
        WindowFactAttribute.AssertDisplay();
        var shot = Path.Combine(root, "loading.png");
        GameApp? app = null;
        // The video is on disk from an earlier play; the bundle, the chart and the song hang: half of the bar.
        var data = Path.Combine(root, "data-loading");
        var entry = CatalogueDocument.Load(Path.Combine(root, "content", CatalogueDocument.FileName)).Items.Single(e => e.Model!.Sid == "lt03");
        // The cache path is worked out from the URL, so this has to be the address the game itself
        // will ask for. The manager also gets the same data folder that Configure receives below;
        // with another folder the copied video would not be found.
        var videoUrl = server.ApiHost + "/content/" + entry.Model!.VideoURLTemp;
        var cachedVideo = new VideoDownloadManager(data, GameLog.Discard).GetAssetFilePath(videoUrl);
        Directory.CreateDirectory(Path.GetDirectoryName(cachedVideo)!);
        File.Copy(Path.Combine(root, "content", entry.Model.VideoURLTemp!), cachedVideo);
        // Three stalls cover exactly the three missing files. The cached video asks for nothing
        // and so uses none of them up.
        server.Faults.FailNext(3, FaultKind.Stall, "/content/files");
        var summary = RaylibHost.Run(Window("Lumotune loading"), new RaylibHostOptions { ExitAfterSeconds = 60, ScreenshotPath = shot }, loop =>
        {
            app = Configure(loop, data);
            Open(app, "lt03");
            // The threshold lies a little under the 0.5 asserted afterwards, and the extra second
            // lets the bar settle before the window closes. Until the screen and its loading flow
            // exist the pattern is simply false.
            loop.AddUpdatable(new CloseWhen((RaylibBackend)loop.Host, () => app.Scenes.Find<GameRoomScreen>()?.Loading is { Progress: >= 0.45f }, holdSeconds: 1.0));
        });

        server.Faults.Clear();
        Assert.True(summary.ScreenshotSaved, summary.ScreenshotError);
        Keep(shot, "delivery-loading.png");
        var flow = app!.Scenes.Find<GameRoomScreen>()!.Loading!;
        Assert.Equal(0.5f, flow.Progress, 3);
        // The last part is the video, complete because it came from disk; the three stalled
        // downloads have not moved. One finished file therefore already stands at half of the bar.
        Assert.Equal((0f, 0f, 0f, 1f), flow.Downloads);
        app.Dispose();
    }

    [WindowFact]
    public void A_stage_with_a_video_plays_over_it_once_loaded()
    {
        WindowFactAttribute.AssertDisplay();
        var shot = Path.Combine(root, "play.png");
        GameApp? app = null;
        // The closing condition is asked on every update until it holds, so this flag keeps the
        // start button from being clicked more than once.
        var started = false;
        var summary = RaylibHost.Run(Window("Lumotune play"), new RaylibHostOptions { ExitAfterSeconds = 90, ScreenshotPath = shot }, loop =>
        {
            app = Configure(loop, Path.Combine(root, "data-play"));
            Open(app, "lt05");
            loop.AddUpdatable(new CloseWhen((RaylibBackend)loop.Host, () =>
            {
                // While the stage is still loading there is no game scene or presenter yet, which
                // counts as "not done" and not as a failure.
                var scene = loop.Scenes.GetSceneByName("Game");
                if (scene?.FindComponent<GamePresenterBehaviour>() is not { } behaviour)
                {
                    return false;
                }

                if (!started && behaviour.Panels.PausePanel.StartButtonShown)
                {
                    started = true;
                    behaviour.Panels.PausePanel.OnStartClicked();
                }

                // A missing room or player gives null, and null > 4000 is false, so the window
                // stays open until the play has really run past that timestamp.
                return app.GameCenter.GameRoomManager?.APlayer?.PlayingTimestamp() > 4000;
            }, holdSeconds: 0));
        });

        Assert.True(summary.ScreenshotSaved, summary.ScreenshotError);
        Keep(shot, "delivery-play-video.png");
        Assert.NotEmpty(app!.Delivery!.Videos.BgUrl);
        app.Dispose();
    }

    [WindowFact]
    public void The_result_screen_after_an_autoplay_counts_the_score_up_once_the_server_confirms()
    {
        WindowFactAttribute.AssertDisplay();
        var report = Path.Combine(root, "autoplay.json");
        // The first half plays the stage without a window and writes a report; the second half
        // feeds that report to the result screen, so the figures shown come from a real play.
        var code = ChartTestRunner.RunHeadless(
            new ChartTestRequest("", report, Autoplay: true, StageSid: "lt05"),
            TextWriter.Null,
            TextWriter.Null,
            prepare: app =>
            {
                // With a null font Configure leaves the default font alone, as the headless run
                // draws no text.
                Configure(app, Path.Combine(root, "data-autoplay"), font: null);
                return Task.CompletedTask;
            });
        Assert.Equal(0, code);
        var played = ChartTestRunner.ReadReport(report);

        var shot = Path.Combine(root, "results.png");
        ResultScreen? screen = null;
        var summary = RaylibHost.Run(Window("Lumotune results"), new RaylibHostOptions { ExitAfterSeconds = 60, ScreenshotPath = shot }, loop =>
        {
            var app = Configure(loop, Path.Combine(root, "data-results"));
            var entries = CatalogueDocument.Load(Path.Combine(root, "content", CatalogueDocument.FileName)).Items;
            // The offset offer needs a settings store; without one the screen has no suggestion
            // and the last assertion could not hold.
            var settings = new PlaySettingsStore(new Preferences(Path.Combine(root, "result-settings.json")));
            // The default font is read here, so this line has to stay after Configure, which sets
            // it.
            var services = new ResultScreenServices(new ListRecommendations(entries), new EntryAchievements(), TextRenderer.DefaultFont, PlaySettings: settings);
            screen = new ResultScreen(app, () => services);
            app.Scenes.Register(screen);
            var entry = entries.Single(e => e.Model!.Sid == "lt05");
            _ = loop.Run(async () =>
            {
                await Game.Startup.UDIDManager.Instance.TryFetchAsyncIfNeeded(0);
                var room = new GameRoomManager(entry.Model, entry, app.Log);
                room.SetResultSummary(played);

                // An autoplay presses on the dot; as if the player had pressed 23 ms late, the offset offer shows too.
                room.HitError = (23.4, played.Perfect);
                // The room has to be current before the scene is shown, because the result screen
                // takes its play from the game center.
                app.GameCenter.SetCurrent(room);
                await app.Scenes.Show(SceneHelper.SceneEnum.Results);
            });
            // The hold starts when the server's answer is in, and 2.5 seconds leave the score time
            // to finish counting up before the screenshot.
            loop.AddUpdatable(new CloseWhen((RaylibBackend)loop.Host, () => screen.Presenter?.ReportResultProperty.Value.HasValue == true, holdSeconds: 2.5));
        });

        Assert.True(summary.ScreenshotSaved, summary.ScreenshotError);
        Keep(shot, "delivery-results.png");
        Assert.True(screen!.Presenter!.ReportResultProperty.Value.HasValue);
        Assert.Equal(0, played.Miss);
        // The suggestion is the offset of the play plus the mean error, rounded to whole
        // milliseconds: no offset was set on the room, so 23.4 gives 23.
        Assert.Equal(23, screen.Presenter.Suggestion?.SuggestedOffsetMs);
    }

    private static RaylibWindowOptions Window(string title) => new() { Title = title, Width = 540, Height = 960, Audio = false, VSync = false };

    private GameApp Configure(EngineLoop loop, string data)
    {
        var app = new GameApp(loop);
        Configure(app, data, new FontHandle("Lumotune Sans", [Font("NotoSans-Bold.ttf"), Font("DroidSansFallbackFull.ttf")]));
        return app;
    }

    /// <summary>
    /// Shared by the windowed and the headless runs. The device reports en-US, so the texts do not
    /// depend on the language of the machine.
    /// </summary>
    private void Configure(GameApp app, string data, FontHandle? font)
    {
        persistence.UseIn(app);
        BuiltInAssets.Catalogue = AssetCatalogue.Load(RepoFiles.GameAssets);
        BaseUtilities.Configure(persistence.Settings, new FakeDevice { Languages = "en-US" });
        if (font is not null)
        {
            TextRenderer.DefaultFont = font;
        }

        LocalizationManager.Instance!.LoadLocalizedText();
        // Address, secret and default jmo come from the running server, so client and server agree
        // on how requests are signed.
        URLHelper.Configure(new NetworkSettings { ApiHost = server.ApiHost, SignatureSecret = server.Options.Signature.Secret, DefaultJmo = server.Options.Signature.Jmo });
        app.UseContentDelivery(data);
        var services = new GameSceneServices(new SilentSoundEffects(), ADHelper.Instance, font, PlayKeyBindings.Default,
            new LoadingServices(app.Loop.Host.Audio.SampleRate, PlayerPrefs.Store));
        app.Scenes.Register(new GameRoomScreen(app, () => services));
        // An empty main scene gives navigation back to Main a registered target without building
        // the real room.
        app.Scenes.Register(SceneHelper.SceneEnum.Main, _ => { });
    }

    /// <summary>
    /// Starts the opening on the loop and returns at once, since the caller is still setting up the
    /// loop that will carry it. Single throws if the sid is missing from the catalogue or appears
    /// twice.
    /// </summary>
    private void Open(GameApp app, string sid)
    {
        var entry = CatalogueDocument.Load(Path.Combine(root, "content", CatalogueDocument.FileName)).Items.Single(e => e.Model!.Sid == sid);
        _ = app.Loop.Run(async () =>
        {
            // The fresh record (absolute URLs) comes from the server, as the main room's list would give it.
            var info = await NetworkHelper.SimpleGetResponseAsync<StageInfoModel>(APIHelper.STAGE_INFO, [new("sid", sid), new("game_mode", "free")]);
            // Without a usable answer from the server the catalogue's own record is played.
            var stage = info.Data?.Model ?? entry.Model;
            app.GameCenter.SetCurrent(new GameRoomManager(stage, info.Data ?? entry, app.Log));
            await app.Scenes.Show(SceneHelper.SceneEnum.Game);
        });
    }

    private static string Font(string file) => Path.Combine(RepoFiles.Root, "assets", "fonts", file);

    /// <summary>
    /// Copies the screenshot out of the root folder, which DisposeAsync deletes. An unset or empty
    /// variable means the temp folder, and a picture from an earlier run is overwritten.
    /// </summary>
    private static void Keep(string shotPath, string name)
    {
        var folder = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } dir ? dir : Path.GetTempPath();
        Directory.CreateDirectory(folder);
        File.Copy(shotPath, Path.Combine(folder, name), overwrite: true);
    }

    /// <summary>Closes the window once the condition has held for a while of the loop's own time.</summary>
    private sealed class CloseWhen(RaylibBackend window, Func<bool> condition, double holdSeconds) : IUpdatable
    {
        /// <summary>
        /// The loop time at which the condition was first seen to hold, null before that. It is not
        /// reset, so the condition is not asked again afterwards.
        /// </summary>
        private double? since;

        /// <summary>
        /// With a hold of 2.5 and a condition first true at 12.0, the close is requested at the
        /// first update at or after 14.5. A hold of 0 passes both checks in the same update.
        /// </summary>
        public void Update(Engine.Time.GameTime time)
        {
            if (since is null && condition())
            {
                since = time.UnscaledTime;
            }

            if (since is { } at && time.UnscaledTime - at >= holdSeconds)
            {
                window.RequestClose();
            }
        }
    }
}
