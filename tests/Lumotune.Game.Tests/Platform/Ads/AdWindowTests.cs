/*
 * Plays one scripted session in a real window: the banner, then an interstitial closed after its
 * countdown, then a rewarded ad closed early through its question. The rig builds the room, the
 * first callback creates the ad network and the script, and the start callback initializes the
 * network. Script.Advance is then called with the current step and returns true once that step is
 * done. Afterwards the test checks the order in which the ads were hidden and the size of the
 * saved pictures.
 */
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Game.App;
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Screens.Main;
using Lumotune.Game.Tests.Catalogue.Window;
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
    private readonly MainRoomWindowRig rig = new("ads");

    public void Dispose() => rig.Dispose();

    [WindowFact]
    public void A_banner_in_the_main_room_an_interstitial_and_a_rewarded_ad_with_their_countdowns()
    {
        // Assigned in the first callback and used in the start callback, so the rig has to call
        // them in that order.
        HouseAdNetwork? network = null;
        var script = rig.Run(
            new MainRoomWindowOptions("Lumotune ads", "ad-window-secret", 7),
            room =>
            {
                room.App.TitleFont = room.Services.BoldFont;
                // The link handler does nothing, so a click in this run cannot open a browser.
                network = new HouseAdNetwork(room.Loop) { OpenLink = _ => { } };
                room.App.UseAdNetwork(network);
                return new Script(room.App, network, room.Server.Options.Ads, room.Window, room.Shots);
            },
            start: _ =>
            {
                network!.Initialize("house-key", "");
                return Task.CompletedTask;
            });
        MainRoomWindowRig.Keep(rig.Shots, "ads-*.png");
        Assert.Equal(["Interstitial", "Rewarded"], script.Hidden);
        foreach (var shot in Directory.GetFiles(rig.Shots, "*.png"))
        {
            // The limit of 10,000 bytes is a rough test that something was drawn, since a blank
            // picture compresses to very little; it does not judge the content.
            Assert.True(new FileInfo(shot).Length > 10_000, Path.GetFileName(shot) + " is empty");
        }
    }

    /// <summary>The steps, one per condition, each followed by a few frames so what changed is drawn.</summary>
    private sealed class Script(GameApp app, HouseAdNetwork network, AdOptions ads, RaylibBackend window, string folder) : WindowStepScript(window, folder, "ads")
    {
        /// <summary>
        /// Step 0 is entered again until everything is ready. This flag keeps the loads and the
        /// Hidden subscription to one time; a second subscription would record each hidden ad
        /// twice.
        /// </summary>
        private bool requested;

        public List<string> Hidden { get; } = [];

        /// <summary>
        /// Returning false means the same step is tried again later, and true moves on. Steps that
        /// wait are therefore written as conditions, and steps that act return true at once.
        /// </summary>
        protected override bool Advance(int step)
        {
            // Null while no full-screen ad shows. The waiting steps use patterns that are false
            // for null, while the acting steps rely on the step before them having seen a view.
            var view = network.ShowingView;
            switch (step)
            {
                case 0:
                    var page = app.Loop.Scenes.ActiveScene?.FindComponent<StagePage>();
                    // The pattern is also true for null, so a missing page counts as not ready,
                    // just like a list without active cells.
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
                    // Shown only after the shot is requested, so that the picture holds the banner
                    // without an ad over it.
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
                    // The second ad waits until the first is gone, because a full-screen ad shown
                    // over another one fails to display.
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
                    // Closing before the reward must open the question instead of ending the ad;
                    // the press was made one step earlier.
                    Assert.True(view!.IsConfirming);
                    Shot("rewarded-confirm");
                    return true;
                case 12:
                    Assert.True(view!.CloseAnywayButton.Click());
                    return true;
                case 13:
                    // Waits for both the view to go and the second Hidden event, as the test
                    // compares that list as soon as the run ends.
                    if (network.IsShowingFullScreen || Hidden.Count < 2)
                    {
                        return false;
                    }

                    Finish();
                    return true;
                default:
                    // No step follows Finish, so any later call changes nothing.
                    return false;
            }
        }
    }
}
