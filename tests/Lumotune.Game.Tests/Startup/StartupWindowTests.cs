/*
 * Opens a real window with RaylibHost.Run, whose callback prepares the game through Open, starts a
 * scene or a prompt and adds a Shooter to the loop. The Shooter saves its pictures in order and
 * then asks the window to close, which lets Run return. The assertions therefore come after Run
 * and read the list of taken paths and the captured splash or dialog. Open sets static state such
 * as the default font, which Dispose clears again.
 */
using System.Net;
using System.Net.Sockets;
using Lumotune.Engine.Assets;
using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;
using Lumotune.Game.App;
using Lumotune.Game.Foundation;
using Lumotune.Game.Foundation.Device;
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Network;
using Lumotune.Game.Screens.Splash;
using Lumotune.Game.Startup.Prompts;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Foundation.Window;
using Lumotune.Game.Tests.Network;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Startup;

/// <summary>
/// The start-up in a real window under an X display: the splash, the start-up error dialog when no
/// server answers, and a prompt with a banner picture served by the loopback server. The screenshots
/// are kept under $LUMOTUNE_SCREENSHOT_DIR (or the temporary folder) for a person to look at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupWindowTests : IDisposable
{
    private readonly FreshFoundation persistence = new();
    /// <summary>
    /// An empty variable counts as unset and falls back to the temporary folder.
    /// </summary>
    private readonly string shots = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "lumotune-startup-shots");

    public void Dispose()
    {
        // The font is static and was set by Open for this window, so it must not stay behind for
        // the next test.
        TextRenderer.DefaultFont = null;
        persistence.Dispose();
    }

    [WindowFact]
    public void TheSplash_ThenTheStartUpErrorDialog_WhenNoServerAnswers()
    {
        WindowFactAttribute.AssertDisplay();
        Directory.CreateDirectory(shots);
        var taken = new List<string>();
        SplashPresenter? splash = null;
        // Blocks until the window closes. If a picture never becomes ready, the 60 s limit ends
        // the run and the comparison of names below fails instead of the test hanging.
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Audio = false },
            new RaylibHostOptions { ExitAfterSeconds = 60 },
            loop =>
            {
                var app = Open(loop);
                var nothing = LoopbackApi.NothingListening();
                // Assigned before GameScreens.Start, which sets the road going. The splash picture
                // is due at about 0.9 s (ready after 0.4 s, then held for 0.5 s), so the 2 s delay
                // leaves room for it before the dialog appears.
                app.NetworkReady = async () =>
                {
                    // The splash shows for a moment before the connection is refused.
                    await loop.Delay(TimeSpan.FromSeconds(2), ignoreTimeScale: true);
                    URLHelper.Configure(new NetworkSettings { ApiHost = nothing });
                };
                GameScreens.Start(app);
                splash = loop.Scenes.GetSceneByName("Splash")!.FindComponent<SplashPresenter>();
                loop.AddUpdatable(new Shooter(loop, shots, taken,
                [
                    ("startup-splash.png", () => loop.Time.UnscaledTime > 0.4),
                    ("startup-error-dialog.png", () => splash?.StartupHandler.ErrorDialog is not null),
                ]), UpdatePhase.Early);
            });

        Assert.Equal(["startup-splash.png", "startup-error-dialog.png"], taken.Select(Path.GetFileName));
        Assert.All(taken, path => Assert.True(new FileInfo(path).Length > 5_000, path));
        // Nobody has answered the dialog, so the splash is still on the road when the window
        // closes.
        Assert.Equal(SplashPresenter.Phase.Road, splash!.CurrentPhase);
    }

    [WindowFact]
    public void APromptWithABannerPicture_OverTheMainRoom()
    {
        WindowFactAttribute.AssertDisplay();
        Directory.CreateDirectory(shots);
        using var api = LoopbackApi.Start();
        // Written before the window opens, so that the file is there when the prompt asks the
        // server for it.
        File.WriteAllBytes(Path.Combine(api.ContentFiles, "banner.png"), Banner(800, 450));
        var taken = new List<string>();
        PromptDialog? dialog = null;
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 540, Height = 960, VSync = false, Audio = false },
            new RaylibHostOptions { ExitAfterSeconds = 60 },
            loop =>
            {
                var app = Open(loop);
                URLHelper.Configure(new NetworkSettings { ApiHost = api.Server.ApiHost, SignatureSecret = api.Server.Options.Signature.Secret, DefaultJmo = api.Server.Options.Signature.Jmo });
                GameScreens.Register(app);
                _ = app.Scenes.Show(Screens.SceneHelper.SceneEnum.Main);

                // Opened inside a frame, as the game does, so its download resumes on the loop.
                loop.RunNextFrame(() => dialog = PromptDialog.CreateAndShow(System.Text.Json.JsonSerializer.Deserialize<AlertModel>($$"""
                    {"id": "w", "title": "Summer stages", "style": 1, "image": "{{api.Server.ApiHost}}/content/files/banner.png",
                     "content": "Three new stages are waiting for you in the catalogue.",
                     "buttons": [{"type": 1, "name": "Open", "open_url": "https://lumotune.example/summer"}, {"type": 0, "name": "Later"}]}
                    """)!));
                // The dialog exists only from the next frame, and its picture only once the
                // download has finished, so the condition has to accept null for both.
                loop.AddUpdatable(new Shooter(loop, shots, taken,
                [
                    ("startup-prompt-banner.png", () => dialog?.Picture is not null),
                ]), UpdatePhase.Early);
            });

        Assert.Equal(["startup-prompt-banner.png"], taken.Select(Path.GetFileName));
        Assert.NotNull(dialog!.Picture);
    }

    /// <summary>
    /// Prepares what the game reads from static places. The device language is configured before
    /// the localized text is loaded, and all of it must be done before a scene or dialog is shown.
    /// </summary>
    private GameApp Open(EngineLoop loop)
    {
        var app = new GameApp(loop) { TitleFont = new FontHandle("Lumotune Sans Bold", [Font("NotoSans-Bold.ttf"), Font("DroidSansFallbackFull.ttf")]) };
        persistence.UseIn(app);
        BuiltInAssets.Catalogue = AssetCatalogue.Load(RepoFiles.GameAssets);
        BaseUtilities.Configure(persistence.Settings, new FakeDevice { Languages = "en-US" });
        TextRenderer.DefaultFont = new FontHandle("Lumotune Sans", [Font("NotoSans-Regular.ttf"), Font("DroidSansFallbackFull.ttf")]);
        LocalizationManager.Instance!.LoadLocalizedText();
        return app;
    }

    /// <summary>A banner of our own: diagonal stripes in the game's colours.</summary>
    private static byte[] Banner(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Pixels lie row by row, four bytes each. At width 800, pixel (10, 2) starts at (2
                // * 800 + 10) * 4 = 6440.
                var i = ((y * width) + x) * 4;
                // Points with equal x + y share a colour, which makes the stripes diagonal: 60
                // wide, repeating every 180. For example (100, 50) gives 150 / 60 = 2, the last
                // colour, and (200, 0) gives 3 % 3 = 0, the first.
                var stripe = ((x + y) / 60) % 3;
                (rgba[i], rgba[i + 1], rgba[i + 2]) = stripe switch
                {
                    0 => ((byte)124, (byte)92, (byte)255),
                    1 => ((byte)255, (byte)92, (byte)138),
                    _ => ((byte)92, (byte)200, (byte)255),
                };
                rgba[i + 3] = 255;
            }
        }

        return TestPng.Encode(width, height, rgba);
    }

    private static string Font(string file) => Path.Combine(RepoFiles.Root, "assets", "fonts", file);


    /// <summary>Takes each shot once its condition has held for half a second; closes the window after the last.</summary>
    private sealed class Shooter(EngineLoop loop, string folder, List<string> taken, (string Name, Func<bool> Ready)[] shots) : IUpdatable
    {
        /// <summary>
        /// When the current condition began to hold, in unscaled time; negative while it does not
        /// hold.
        /// </summary>
        private double readySince = -1;

        public void Update(GameTime time)
        {
            // Reached on the update after the last picture was saved, so the close never comes
            // before a shot.
            if (taken.Count >= shots.Length)
            {
                ((RaylibBackend)loop.Host).RequestClose();
                return;
            }

            // The number of pictures taken is also the index of the next one, so a later condition
            // is not looked at before the earlier shots are done.
            var (name, ready) = shots[taken.Count];
            if (!ready())
            {
                // A single frame in which the condition fails restarts the half second.
                readySince = -1;
                return;
            }

            if (readySince < 0)
            {
                readySince = time.UnscaledTime;
            }
            else if (time.UnscaledTime - readySince > 0.5)
            {
                var path = Path.Combine(folder, name);
                // When saving fails nothing is recorded and readySince stays, so the next update
                // tries again.
                if (loop.Host.Renderer.SaveScreenshot(path))
                {
                    taken.Add(path);
                    readySince = -1;
                }
            }
        }
    }
}
