using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;
using Lumotune.Game.App;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Catalogue.Window;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Foundation.Window;
using Lumotune.Server.Hosting;

namespace Lumotune.Game.Tests.Platform.Ads;

/// <summary>
/// House ads in a real window over the main room, against the embedded server with the demo content: the banner
/// at the bottom of the main room, an interstitial counting down to its close, a rewarded ad counting down to its
/// reward and the question before it is closed early.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-ads-" + Guid.NewGuid().ToString("N"));
    private readonly FreshFoundation persistence = new();

    public void Dispose()
    {
        TextRenderer.DefaultFont = null;
        persistence.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void A_banner_in_the_main_room_an_interstitial_and_a_rewarded_ad_with_their_countdowns()
    {
        WindowFactAttribute.AssertDisplay();
        var server = MainRoomWindowRig.StartServer(root, "ad-window-secret", 7);
        var shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        Script? script = null;
        try
        {
            var summary = RaylibHost.Run(
                new RaylibWindowOptions { Title = "Lumotune ads", Width = 540, Height = 960, Audio = false, VSync = false },
                new RaylibHostOptions { ExitAfterSeconds = 90 },
                loop =>
                {
                    var (app, services) = MainRoomWindowRig.Wire(loop, persistence, server, root, "en-US,en");
                    app.TitleFont = services.BoldFont;
                    var network = new HouseAdNetwork(loop) { OpenLink = _ => { } };
                    app.UseAdNetwork(network);
                    script = new Script(app, network, server.Options.Ads, (RaylibBackend)loop.Host, shots);
                    loop.AddUpdatable(script);
                    _ = loop.Run(async () =>
                    {
                        await UDIDManager.Instance.TryFetchAsyncIfNeeded(0);
                        network.Initialize("house-key", "");
                        _ = services.StartBackground(app, CancellationToken.None);
                        await app.Scenes.Show(SceneHelper.SceneEnum.Main);
                    });
                });
            Assert.True(summary.Draws > 0);
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Assert.NotNull(script);
        Assert.True(script!.Error is null, script.Error?.ToString());
        Assert.True(script.Finished, "the script stopped at step " + script.Step);
        MainRoomWindowRig.Keep(shots, "ads-*.png");
        Assert.Equal(["Interstitial", "Rewarded"], script.Hidden);
        foreach (var shot in Directory.GetFiles(shots, "*.png"))
        {
            Assert.True(new FileInfo(shot).Length > 10_000, Path.GetFileName(shot) + " is empty");
        }
    }

    /// <summary>The steps, one per condition, each followed by a few frames so what changed is drawn.</summary>
    private sealed class Script(GameApp app, HouseAdNetwork network, AdOptions ads, RaylibBackend window, string folder) : IUpdatable
    {
        private int settle;
        private bool requested;

        public int Step { get; private set; }

        public bool Finished { get; private set; }

        public Exception? Error { get; private set; }

        public List<string> Hidden { get; } = [];

        public void Update(GameTime time)
        {
            if (Finished || Error is not null)
            {
                return;
            }

            if (settle > 0)
            {
                settle--;
                return;
            }

            try
            {
                if (Advance())
                {
                    Step++;
                    settle = 12;
                }
            }
            catch (Exception e)
            {
                Error = e;
                window.RequestClose();
            }
        }

        private bool Advance()
        {
            var view = network.ShowingView;
            switch (Step)
            {
                case 0:
                    var page = app.Loop.Scenes.ActiveScene?.FindComponent<StagePage>();
                    if (!network.IsInitialized || page?.StageScroller.ListView.ActiveCellCount is not > 0)
                    {
                        return false;
                    }

                    if (!requested)
                    {
                        requested = true;
                        network.Hidden += (format, _) => Hidden.Add(format.ToString());
                        network.Load(ads.InterstitialUnitId, AdFormat.Interstitial);
                        network.Load(ads.RewardedUnitId, AdFormat.Rewarded);
                        network.CreateBanner(ads.BannerUnitId);
                        network.ShowBanner(ads.BannerUnitId);
                    }

                    if (network.BannerViewOf(ads.BannerUnitId)?.IsVisible != true
                        || !network.IsReady(ads.InterstitialUnitId) || !network.IsReady(ads.RewardedUnitId))
                    {
                        return false;
                    }

                    // The list's end: its last row stands above the banner, not under it.
                    page.StageScroller.ListView.ScrollPosition = page.StageScroller.ListView.MaxScrollPosition;
                    return true;
                case 1:
                    Shot("main-room-banner");
                    network.Show(ads.InterstitialUnitId, "stage_pass");
                    return true;
                case 2:
                    // Each shot is a step after its condition: a shot is of a frame already shown.
                    return view is { Elapsed: >= 1.3f };
                case 3:
                    Shot("interstitial");
                    return true;
                case 4:
                    return view is { CanCloseNow: true };
                case 5:
                    Shot("interstitial-closable");
                    return true;
                case 6:
                    Assert.True(view!.CloseButton.Click());
                    return true;
                case 7:
                    if (network.IsShowingFullScreen)
                    {
                        return false;
                    }

                    network.Show(ads.RewardedUnitId, "unlock");
                    return true;
                case 8:
                    return view is { Elapsed: >= 3.2f };
                case 9:
                    Shot("rewarded-countdown");
                    return true;
                case 10:
                    Assert.True(view!.CloseButton.Click());
                    return true;
                case 11:
                    Assert.True(view!.IsConfirming);
                    Shot("rewarded-confirm");
                    return true;
                case 12:
                    Assert.True(view!.CloseAnywayButton.Click());
                    return true;
                case 13:
                    if (network.IsShowingFullScreen || Hidden.Count < 2)
                    {
                        return false;
                    }

                    Finished = true;
                    window.RequestClose();
                    return true;
                default:
                    return false;
            }
        }

        private void Shot(string name) =>
            Assert.True(window.Window.SaveScreenshot(Path.Combine(folder, $"ads-{name}.png")), "no frame for " + name);
    }
}
