using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Ads;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Catalogue.Window;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Foundation.Window;

namespace Lumotune.Game.Tests.Ads;

/// <summary>
/// The unlock of a locked demo stage in a real window: the main room's ad button of the stage shows the
/// rewarded ad through the ad rules, watched to its end it unlocks the stage on the server, and the row
/// then offers the play instead of the ad.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdUnlockWindowTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-adunlock-" + Guid.NewGuid().ToString("N"));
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
    public void A_locked_stage_is_unlocked_by_a_rewarded_ad_watched_to_its_end()
    {
        WindowFactAttribute.AssertDisplay();
        var server = MainRoomWindowRig.StartServer(root, "ad-unlock-window-secret", 7);
        var shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        Script? script = null;
        try
        {
            var summary = RaylibHost.Run(
                new RaylibWindowOptions { Title = "Lumotune unlock", Width = 540, Height = 960, Audio = false, VSync = false },
                new RaylibHostOptions { ExitAfterSeconds = 90 },
                loop =>
                {
                    var (app, services) = MainRoomWindowRig.Wire(loop, persistence, server, root, "en-US,en");
                    app.TitleFont = services.BoldFont;
                    var network = new HouseAdNetwork(loop) { OpenLink = _ => { } };
                    app.UseAdNetwork(network);
                    app.UseAds(new AdServices(AdRig.Settings(), network: null));
                    script = new Script(app, network, (RaylibBackend)loop.Host, shots);
                    loop.AddUpdatable(script);
                    _ = loop.Run(async () =>
                    {
                        await UDIDManager.Instance.TryFetchAsyncIfNeeded(0);
                        await ADManager.Instance.Initialize(initBanner: false);
                        _ = services.StartBackground(app, CancellationToken.None);
                        await app.Scenes.Show(SceneHelper.SceneEnum.Main);
                    });
                });
            Assert.True(summary.Draws > 0);
            Assert.NotNull(script);
            Assert.True(script!.Error is null, script.Error?.ToString());
            Assert.True(script.Finished, "the script stopped at step " + script.Step);
            Assert.True(StoredOneUnlock(server, script.UnlockedSid), "the server did not store the unlock");
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        MainRoomWindowRig.Keep(shots, "unlock-*.png");
        foreach (var shot in Directory.GetFiles(shots, "*.png"))
        {
            Assert.True(new FileInfo(shot).Length > 10_000, Path.GetFileName(shot) + " is empty");
        }
    }

    private static bool StoredOneUnlock(Server.Hosting.RunningLumotuneServer server, string? sid) =>
        sid is not null && server.Store.CountAsync(Server.Storage.StoreTable.Unlocks, CancellationToken.None).GetAwaiter().GetResult() == 1;

    /// <summary>Opens the locked stage's ad, watches it to its end and closes it.</summary>
    private sealed class Script(GameApp app, HouseAdNetwork network, RaylibBackend window, string folder) : WindowStepScript(window, folder, "unlock")
    {
        private DisplayedStageData? locked;

        public string? UnlockedSid { get; private set; }

        protected override bool Advance(int step)
        {
            var view = network.ShowingView;
            switch (step)
            {
                case 0:
                    var page = app.Loop.Scenes.ActiveScene?.FindComponent<StagePage>();
                    return page?.StageScroller.ListView.ActiveCellCount is > 0
                        && ADManager.IsNotNull && ADManager.Instance.IsReady(ADPlacement.Manual)
                        && StagesManager.Instance.Data.CurrentValue is Lumotune.Game.Network.Maybe<StagesData>.Value;
                case 1:
                    Shot("before");
                    var data = ((Lumotune.Game.Network.Maybe<StagesData>.Value)StagesManager.Instance.Data.CurrentValue).Val;
                    locked = data.DisplayedSongs.First(s => !s.IsUnlocked && s.Inner.Count == 0);
                    locked.ClickPlay(null, null, CancellationToken.None);
                    return true;
                case 2:
                    return view is { Elapsed: >= 3.2f };
                case 3:
                    Shot("rewarded-countdown");
                    return true;
                case 4:
                    return view is { IsCompleted: true, CanCloseNow: true };
                case 5:
                    Shot("rewarded-earned");
                    Assert.True(view!.CloseButton.Click());
                    return true;
                case 6:
                    return !network.IsShowingFullScreen && locked!.IsUnlocked;
                case 7:
                    UnlockedSid = locked!.Model.Sid;
                    Shot("unlocked");
                    Finish();
                    return true;
                default:
                    return false;
            }
        }
    }
}
