/*
 * Runs the game in a real window against a live server and takes one locked stage through its
 * rewarded ad. The test gives MainRoomWindowRig a setup callback, which installs the house ad
 * network before the ad services and returns the Script that plays the user. The script is a step
 * machine: a step returns false to be asked again and true to move on. Once it has noted the
 * unlocked sid, the server callback counts the stored unlocks, and the test asserts on that after
 * the run.
 */
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Game.Ads;
using Lumotune.Game.App;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Tests.Catalogue.Window;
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
    private readonly MainRoomWindowRig rig = new("adunlock");

    public void Dispose() => rig.Dispose();

    [WindowFact]
    public void A_locked_stage_is_unlocked_by_a_rewarded_ad_watched_to_its_end()
    {
        var stored = false;
        // Captured so the server callback can read UnlockedSid; it stays null if the setup
        // callback never got that far, and the check then fails.
        Script? script = null;
        rig.Run(
            new MainRoomWindowOptions("Lumotune unlock", "ad-unlock-window-secret", 7),
            room =>
            {
                room.App.TitleFont = room.Services.BoldFont;
                var network = new HouseAdNetwork(room.Loop) { OpenLink = _ => { } };
                room.App.UseAdNetwork(network);
                room.App.UseAds(new AdServices(AdRig.Settings(), network: null));
                return script = new Script(room.App, network, room.Window, room.Shots);
            },
            start: _ => ADManager.Instance.Initialize(initBanner: false),
            withServer: server => stored = StoredOneUnlock(server, script?.UnlockedSid));
        Assert.True(stored, "the server did not store the unlock");

        MainRoomWindowRig.Keep(rig.Shots, "unlock-*.png");
        foreach (var shot in Directory.GetFiles(rig.Shots, "*.png"))
        {
            // A frame with nothing drawn compresses to a very small PNG, so the file size stands
            // in for a look at the picture.
            Assert.True(new FileInfo(shot).Length > 10_000, Path.GetFileName(shot) + " is empty");
        }
    }

    /// <summary>
    /// A null sid means the script never reached its last step, so the table is not even counted.
    /// The wait blocks because the callback is synchronous.
    /// </summary>
    private static bool StoredOneUnlock(Server.Hosting.RunningLumotuneServer server, string? sid) =>
        sid is not null && server.Store.CountAsync(Server.Storage.StoreTable.Unlocks, CancellationToken.None).GetAwaiter().GetResult() == 1;

    /// <summary>Opens the locked stage's ad, watches it to its end and closes it.</summary>
    private sealed class Script(GameApp app, HouseAdNetwork network, RaylibBackend window, string folder) : WindowStepScript(window, folder, "unlock")
    {
        /// <summary>
        /// Chosen in step 1 and read again in steps 6 and 7, so the same stage object must turn
        /// unlocked.
        /// </summary>
        private DisplayedStageData? locked;

        public string? UnlockedSid { get; private set; }

        protected override bool Advance(int step)
        {
            var view = network.ShowingView;
            switch (step)
            {
                // Waits for drawn cells, a loaded rewarded ad and the stage data together; a click
                // without a ready ad would bring up a dialog instead of the ad.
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
                    // The pattern is false while no ad is on screen, so this waits for the ad to
                    // appear and then for its countdown to be visibly under way.
                    return view is { Elapsed: >= 3.2f };
                case 3:
                    Shot("rewarded-countdown");
                    return true;
                case 4:
                    // Completion alone is not enough: the view must also allow closing, or the
                    // click in the next step would be too early.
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
