/*
 * Exercises the ad rules from the player's click to the server's records, with the loop's clock
 * moved by hand. A test sets the server's fill and failure rates first, because StartAds already
 * makes the loaders ask for their ads; PumpUntil then lets the answers in and Advance moves the
 * countdowns and retry timers. Outcomes are read from the stages handed to play, the logged ad
 * labels and a newly fetched stage list. PlayLockedStage is the shared route to an ad on screen.
 */
using Lumotune.Game.Ads;
using Lumotune.Game.Catalogue;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Ads.Views;
using Lumotune.Server.AdNetwork;
using Lumotune.Server.Faults;

namespace Lumotune.Game.Tests.Ads;

/// <summary>
/// The ad rules on the real house ad network against the reference server on loopback: the "unlock"
/// rewarded ad of a locked demo stage, no fill, load retries on the manual clock, display failures,
/// check ids and the stored configuration.
/// </summary>
public sealed class HouseAdRulesTests : IDisposable
{
    private readonly HouseAdServer rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_unlocks_a_locked_demo_stage_on_the_server()
    {
        var (manager, locked, view) = PlayLockedStage();
        Assert.True(manager.IsAdShowing);
        // Just past the end of the countdown, which runs on the manual clock, so no real seconds
        // are spent.
        rig.Advance(15.2);
        Assert.True(view.IsCompleted);
        // The view finishes its countdown before it may be closed; pumping lets what is still
        // outstanding come in.
        rig.Api.PumpUntil(() => view.CanCloseNow);
        Assert.True(view.CloseButton.Click());
        rig.Api.PumpUntil(() => rig.Played.Count == 1);

        Assert.Equal([locked.Model.Sid!], rig.Played);
        Assert.True(locked.IsUnlocked);
        // A new fetch builds its stages from the server's answer, so this proves the unlock was
        // stored there and not just flagged on the local object.
        Assert.True(FirstOfSid(rig.Fetch(), locked.Model.Sid).IsUnlocked);
        Assert.False(manager.IsAdShowing);
        Assert.Equal(["display", "rewarded"], AdRig.Labels(rig.Api, "game_ad", "manual"));
        Assert.Contains("rewarded_video_finish", AdRig.Labels(rig.Api, "ad", "manual"));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_unlocks_nothing()
    {
        var (manager, locked, view) = PlayLockedStage();
        // Five seconds fall short of the countdown, so the close button asks for confirmation
        // first and only the second button ends the ad.
        rig.Advance(5);
        Assert.True(view.CloseButton.Click());
        Assert.True(view.IsConfirming);
        Assert.True(view.CloseAnywayButton.Click());
        rig.Api.PumpUntil(() => !manager.IsAdShowing);
        // Gives a late unlock or play the time to show up before its absence is asserted.
        rig.Advance(1);

        Assert.Empty(rig.Played);
        Assert.False(locked.IsUnlocked);
        Assert.DoesNotContain(APIHelper.STAGE_UNLOCK, rig.Api.SentPaths);
        Assert.False(FirstOfSid(rig.Fetch(), locked.Model.Sid).IsUnlocked);
        Assert.Equal(["display", "break"], AdRig.Labels(rig.Api, "game_ad", "manual"));
    }

    [Fact]
    public void No_fill_shows_the_no_ad_available_dialog()
    {
        // A fill rate of 0 with a failure rate of 0 makes the server answer properly but without
        // an ad, which is logged as no fill and not as a load error.
        rig.Server.AdRates.Set(AdRig.RewardedUnit, new AdUnitRates(FillRate: 0, FailureRate: 0, DisplayFailureRate: 0));
        var manager = rig.StartAds();
        // The click must come after the answer, so that the ad is known to be missing and not
        // merely still loading.
        rig.Api.PumpUntil(() => AdRig.Labels(rig.Api, "ad", "ad_error").Count == 1);
        Assert.Equal(["rewarded_video_error_max_no_fill"], AdRig.Labels(rig.Api, "ad", "ad_error"));
        var locked = FirstLocked(rig.Fetch());

        locked.ClickPlay(null, null, CancellationToken.None);

        // Read without pumping: the dialog is already on top when the click returns.
        var dialog = Assert.IsType<GeneralInformationDialog>(DialogManager.Instance!.TopDialog);
        Assert.Equal(Lumotune.Game.Foundation.Localization.I18N.Text("ad_no_fill_retry_later"), dialog.MessageText);
        Assert.Null(rig.Network.ShowingView);
        Assert.Empty(rig.Played);
        Assert.False(manager.IsAdShowing);
        Assert.DoesNotContain(APIHelper.STAGE_UNLOCK, rig.Api.SentPaths);
    }

    [Fact]
    public void Three_failed_loads_retry_after_2_4_and_8_seconds_and_a_success_resets_the_delay()
    {
        // Every load now fails outright, even though the unit would have a fill.
        rig.Server.AdRates.Set(AdRig.RewardedUnit, new AdUnitRates(FillRate: 1, FailureRate: 1, DisplayFailureRate: 0));
        var manager = rig.StartAds();
        var loader = (HouseADLoader)manager.ManualADLoaders.Single();
        // Counts afresh from the log at each call, leaving out no fill, so the totals below are
        // cumulative over the whole test.
        var errors = () => AdRig.Labels(rig.Api, "ad", "ad_error").Count(l => l.StartsWith("rewarded_video_error_max_", StringComparison.Ordinal)
            && l != "rewarded_video_error_max_no_fill");
        rig.Api.PumpUntil(() => errors() == 1);

        // Each pair holds the wait now pending and the failure total once the retry has failed
        // too; the first failure has already happened above.
        foreach (var (delay, failures) in new[] { (2.0, 2), (4.0, 3) })
        {
            Assert.Equal(delay, loader.PendingRetrySeconds);
            var requests = loader.LoadRequests;
            // Brackets the timer: for a wait of 2 s the clock stands at 1.8 s with no new request,
            // then at 2.1 s with exactly one.
            rig.Advance(delay - 0.2);
            Assert.Equal(requests, loader.LoadRequests);
            rig.Advance(0.3);
            Assert.Equal(requests + 1, loader.LoadRequests);
            rig.Api.PumpUntil(() => errors() == failures);
        }

        // The third failure waits 8 s; the load after it succeeds.
        Assert.Equal(8.0, loader.PendingRetrySeconds);
        // Must precede the retry, since the rates in force when the load arrives decide its
        // result.
        rig.Server.AdRates.Reset();
        rig.Advance(7.8);
        Assert.False(manager.IsReady(ADPlacement.Manual));
        rig.Advance(0.3);
        rig.Api.PumpUntil(() => manager.IsReady(ADPlacement.Manual));
        Assert.Equal(0, loader.RewardedAdRetryAttempt);
        // The first load plus the retries after 2, 4 and 8 seconds.
        Assert.Equal(4, loader.LoadRequests);

        // After a show the unit reloads; a failure now waits 2 s again.
        rig.Server.AdRates.Set(AdRig.RewardedUnit, new AdUnitRates(FillRate: 1, FailureRate: 1, DisplayFailureRate: 0));
        // The ad loaded earlier can still be shown; the new failure rate only hits the reload that
        // follows it.
        Lumotune.Game.GameRoom.ADHelper.Instance.TryShowManualAD("revive", _ => { });
        rig.Api.PumpUntil(() => rig.Network.ShowingView is not null);
        var view = rig.Network.ShowingView!;
        view.CloseButton.Click();
        view.CloseAnywayButton.Click();
        // Three failures from before and the one of the reload.
        rig.Api.PumpUntil(() => errors() == 4);
        Assert.Equal(2.0, loader.PendingRetrySeconds);
        Assert.StartsWith("rewarded_video_error_max_", AdRig.Labels(rig.Api, "ad", "ad_error")[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_failure_closes_with_false_and_logs_the_display_label()
    {
        // The load succeeds and the failure comes only at the show, a different path from the load
        // errors above.
        rig.Server.AdRates.Set(AdRig.RewardedUnit, new AdUnitRates(FillRate: 1, FailureRate: 0, DisplayFailureRate: 1));
        var manager = rig.StartAds();
        rig.Api.PumpUntil(() => manager.IsReady(ADPlacement.Manual));
        var loader = (HouseADLoader)manager.ManualADLoaders.Single();
        var network = loader.NetWorkName;
        var closes = new List<bool>();

        // Both callbacks write to one list, so a single false also proves that the last one did
        // not run.
        Lumotune.Game.GameRoom.ADHelper.Instance.TryShowManualAD("revive", closes.Add, null, () => closes.Add(true));
        rig.Api.PumpUntil(() => closes.Count == 1);

        Assert.Equal([false], closes);
        Assert.False(manager.IsAdShowing);
        Assert.Null(rig.Network.ShowingView);
        var label = Assert.Single(AdRig.Labels(rig.Api, "ad", "ad_error"));
        // A display failure is labelled with the loader's network name, where a failed load
        // carries "max" in that place.
        Assert.StartsWith("rewarded_video_error_" + network + "_", label, StringComparison.Ordinal);
        Assert.NotEqual("rewarded_video_error_" + network + "_no_fill", label);
        Assert.Equal(["display", "break"], AdRig.Labels(rig.Api, "game_ad", "manual"));
        // The failed ad is used up, so the loader asks for another: the first load and this one
        // make two.
        rig.Api.PumpUntil(() => loader.LoadRequests == 2);
    }

    [Fact]
    public void A_unit_whose_check_id_does_not_verify_is_never_loaded()
    {
        var settings = AdRig.Settings();
        // The rewarded unit gets a check id that belongs to another unit, and the interstitial its
        // own in lower case. Both must be refused, so a check id is bound to its unit and to its
        // exact case.
        settings.RewardedCheckId = AdRig.InterstitialCheck;
        settings.InterstitialCheckId = settings.InterstitialCheckId.ToLowerInvariant();
        var manager = rig.StartAds(settings);
        rig.Advance(1);

        Assert.Empty(manager.ManualADLoaders);
        Assert.Empty(manager.PassiveADLoaders);
        Assert.Equal(0, rig.FillRequests());
        var closes = new List<bool>();
        Lumotune.Game.GameRoom.ADHelper.Instance.TryShowManualAD("revive", closes.Add, null, () => { });
        // With no loader to ask, the refusal arrives before the call returns.
        Assert.Equal([false], closes);
    }

    [Fact]
    public void The_stored_configuration_serves_the_next_launch_when_the_server_cannot_give_one()
    {
        // This build has no usable built-in units; only the server's configuration names them.
        var settings = AdRig.Settings();
        settings.RewardedCheckId = settings.InterstitialCheckId = "";
        AdRig.PutAdConfig(rig.Api, AdConfigurationTests.Document(AdRig.RewardedUnit, AdRig.RewardedCheck));
        var first = rig.StartAds(settings);
        // The configuration was fetched in this launch, yet there are still no loaders: fetched
        // units take effect from the next launch.
        Assert.Empty(first.ManualADLoaders);
        Assert.True(ADConfigManager.Instance.HasFetched);

        rig.NextLaunch();
        // Set before the ads start, and for far more requests than a launch makes, so that no
        // repeated attempt gets through.
        rig.Server.Faults.FailNext(1_000, FaultKind.ServerError, URLHelper.AD_CONFIG);
        var second = rig.StartAds(settings);
        Assert.False(ADConfigManager.Instance.HasFetched);
        Assert.Single(second.ManualADLoaders);
        Assert.Single(second.PassiveADLoaders);
        rig.Api.PumpUntil(() => second.IsReady(ADPlacement.Manual) && second.IsReady(ADPlacement.Passive));
    }

    /// <summary>The play button of a locked stage, once the rewarded unit is loaded: the ad on screen.</summary>
    private (ADManager Manager, DisplayedStageData Locked, FullScreenAdView View) PlayLockedStage()
    {
        var manager = rig.StartAds();
        // The ad must be loaded before the click, or the no-ad dialog would open and the wait
        // below would not end with a view.
        rig.Api.PumpUntil(() => manager.IsReady(ADPlacement.Manual));
        var locked = FirstLocked(rig.Fetch());
        locked.ClickPlay(null, null, CancellationToken.None);
        rig.Api.PumpUntil(() => rig.Network.ShowingView is not null);
        return (manager, locked, rig.Network.ShowingView!);
    }

    private static DisplayedStageData FirstLocked(StagesData data) => data.DisplayedSongs.First(s => !s.IsUnlocked && s.Inner.Count == 0);

    /// <summary>
    /// Single also fails the test if the list holds the sid twice.
    /// </summary>
    private static DisplayedStageData FirstOfSid(StagesData data, string? sid) => data.DisplayedSongs.Single(s => s.Model.Sid == sid);
}
