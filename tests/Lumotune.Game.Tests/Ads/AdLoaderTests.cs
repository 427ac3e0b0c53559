/*
 * Drives the ad manager, its loaders and ADHelper from launch to the closing of an ad, with a
 * scripted network in place of a real one. A test calls Start, which installs the services,
 * initializes the manager and leaves the first loads waiting for an answer. It then answers by
 * hand with Fill, FailLoad, Reward, Close or FailDisplay, and checks the close callbacks, counters
 * and tracked events. Time moves only when the test steps the host, so retry delays can be checked
 * to a fraction of a second. A fetched document counts from the next launch, so the units used
 * after Start are those of the AdSettings.
 */
using Lumotune.Game.Ads;
using Lumotune.Game.Foundation.Dialogs;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Network;

namespace Lumotune.Game.Tests.Ads;

/// <summary>
/// The placements and loaders over a network the test answers by hand, with the configuration fetched
/// from the real server on loopback and every retry timed on the headless host's manual clock.
/// </summary>
public sealed class AdLoaderTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();
    /// <summary>
    /// Records what the loaders ask for and answers nothing by itself: a load stays open until the
    /// test fills or fails it.
    /// </summary>
    private readonly ScriptedAdNetwork network = new();
    /// <summary>
    /// The values passed to OnBgmNeedPause, in order: true when an ad takes the screen, false when
    /// the music may go on.
    /// </summary>
    private readonly List<bool> pauses = [];

    public AdLoaderTests() => api.Register();

    public void Dispose() => api.Dispose();

    /// <summary>
    /// The services and the server document must be in place before Initialize runs, because it
    /// reads the settings and fetches the document. The pause handler is set before it as well, so
    /// no call is missed. On return the SDK key has reached the network and the loaders have sent
    /// their first requests.
    /// </summary>
    private ADManager Start(AdSettings? settings = null, string? serverDocument = null)
    {
        AdRig.Use(api, network, settings);
        AdRig.PutAdConfig(api, serverDocument ?? AdConfigurationTests.Document(AdRig.RewardedUnit, AdRig.RewardedCheck));
        var manager = ADManager.Instance;
        manager.OnBgmNeedPause = pauses.Add;
        api.Pump(api.Run(() => manager.Initialize(initBanner: true)));
        Assert.True(manager.InitFinish);
        Assert.Equal("test-sdk-key", network.Key);
        return manager;
    }

    [Fact]
    public void Failed_loads_retry_after_2_4_and_8_seconds_and_a_success_resets_the_delay()
    {
        var manager = Start();
        var loader = Assert.IsType<HouseADLoader>(Assert.Single(manager.ManualADLoaders));
        Assert.Equal(1, loader.LoadRequests);

        // With a delay of 2 s, 1.9 s brings no new request, and 0.15 s more makes 2.05 s and
        // brings exactly one. That request is then failed by the next round of the loop, which
        // doubles the delay.
        foreach (var expected in new[] { 2.0, 4.0, 8.0 })
        {
            network.FailLoad(AdRig.RewardedUnit, 500, "INTERNAL_ERROR");
            Assert.Equal(expected, loader.PendingRetrySeconds);
            var before = loader.LoadRequests;
            api.Foundation.Host.StepSeconds(expected - 0.1, 0.05f);
            Assert.Equal(before, loader.LoadRequests);
            api.Foundation.Host.StepSeconds(0.15, 0.05f);
            Assert.Equal(before + 1, loader.LoadRequests);
        }

        // A fill sets the attempt count back to 0, so the next failure waits 2 s again and not 16
        // s.
        network.Fill(AdRig.RewardedUnit);
        Assert.Equal(0, loader.RewardedAdRetryAttempt);
        Assert.True(manager.IsReady(ADPlacement.Manual));
        network.FailLoad(AdRig.RewardedUnit, 204, "NO_FILL");
        Assert.Equal(2.0, loader.PendingRetrySeconds);

        // The last part of the label is the network's message, except for code 204, which becomes
        // "no_fill". Load errors carry "max" here, while display errors carry "house".
        Assert.Equal(
            ["rewarded_video_error_max_INTERNAL_ERROR", "rewarded_video_error_max_INTERNAL_ERROR", "rewarded_video_error_max_INTERNAL_ERROR", "rewarded_video_error_max_no_fill"],
            AdRig.Labels(api, "ad", "ad_error"));
    }

    [Fact]
    public void The_delay_stops_growing_at_64_seconds()
    {
        var manager = Start();
        var loader = (HouseADLoader)manager.PassiveADLoaders.Single();
        var delays = new List<double>();
        var requests = new List<int>();
        // Attempts one to six double the delay from 2 to 64 s, and the seventh and eighth stay at
        // 64. The first request was sent by Start, so the count is 2 after the first retry and 9
        // after the eighth.
        for (var i = 0; i < 8; i++)
        {
            network.FailLoad(AdRig.InterstitialUnit, 500, "INTERNAL_ERROR");
            delays.Add(loader.PendingRetrySeconds);
            api.Foundation.Host.StepSeconds(loader.PendingRetrySeconds + 0.25, 0.25f);

            // The timer's continuation runs on the loop's next update.
            api.Foundation.Host.Step(0f);
            requests.Add(loader.LoadRequests);
        }

        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64], delays);
        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9], requests);
    }

    [Fact]
    public void A_display_failure_closes_with_false_logs_its_label_and_reloads()
    {
        var manager = Start();
        network.Fill(AdRig.RewardedUnit);
        var closes = new List<bool>();
        var notReady = 0;
        // The last argument is the callback for having no ad ready. It must stay unused here,
        // because an ad was filled and the failure comes only at display.
        ADHelper.Instance.TryShowManualAD("revive", closes.Add, null, () => notReady++);
        Assert.True(manager.IsAdShowing);
        Assert.Equal([true], pauses);

        // The failure must undo everything the show began: the close callback gets false, the
        // showing flag drops and the music resumes. The loader then asks for a new ad, which makes
        // two loads of this unit with the one from Start.
        network.FailDisplay(AdRig.RewardedUnit, 204, "NO_FILL");

        Assert.Equal([false], closes);
        Assert.False(manager.IsAdShowing);
        Assert.Equal([true, false], pauses);
        Assert.Equal(0, notReady);
        Assert.Equal(["rewarded_video_error_house_no_fill"], AdRig.Labels(api, "ad", "ad_error"));
        Assert.Equal(["display", "break"], AdRig.Labels(api, "game_ad", "manual"));
        Assert.Equal(2, network.Loads.Count(l => l.Unit == AdRig.RewardedUnit));

        // A second failure with no ad open is still logged, with its message as the label because
        // the code is not 204. The close callback must not run twice.
        network.FailDisplay(AdRig.RewardedUnit, 3, "SHOW_ERROR");
        Assert.Equal("rewarded_video_error_house_SHOW_ERROR", AdRig.Labels(api, "ad", "ad_error")[^1]);
        Assert.Equal([false], closes); // the handler belonged to the ad that already closed
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_counts_and_logs_and_one_closed_early_does_not()
    {
        var manager = Start();
        var ads = ADHelper.Instance;
        var closes = new List<bool>();
        network.Fill(AdRig.RewardedUnit);
        ads.TryShowManualAD("revive", closes.Add);
        // The order is that of an ad watched to the end: revenue, reward, close. The reward makes
        // the close report true and raises the watched count.
        network.PayRevenue(AdRig.RewardedUnit, 0.015);
        network.Reward(AdRig.RewardedUnit);
        network.Close(AdRig.RewardedUnit);
        Assert.Equal([true], closes);
        Assert.Equal(1, ads.TotalImpressionManualADCount);
        Assert.Equal(1, ads.TotalWatchedManualADCount);

        // The second ad is closed without a reward. It counts as an impression but not as watched,
        // so the totals end at 2 and 1, and its last game_ad label is "break" instead of
        // "rewarded".
        network.Fill(AdRig.RewardedUnit);
        ads.TryShowManualAD("revive", closes.Add);
        network.Close(AdRig.RewardedUnit);
        Assert.Equal([true, false], closes);
        Assert.Equal(2, ads.TotalImpressionManualADCount);
        Assert.Equal(1, ads.TotalWatchedManualADCount);
        Assert.False(manager.IsAdShowing);

        Assert.Equal(["ad_play_encount", "rewarded_video_impression", "rewarded_video_finish", "ad_play_encount", "rewarded_video_impression"], AdRig.Labels(api, "ad", "manual"));
        Assert.Equal(["display", "rewarded", "display", "break"], AdRig.Labels(api, "game_ad", "manual"));
        Assert.All(AdRig.Events(api, "game_ad"), e => Assert.Equal("revive", e.Extra["refer"]));
        var impression = AdRig.Events(api, "ad").First(e => e.Label == "rewarded_video_impression");
        Assert.Equal("house", impression.Extra["ad_platform"]);
        Assert.Equal("max", impression.Extra["ad_mediation"]);
        Assert.Contains("\"adUnitIdentifier\":\"" + AdRig.RewardedUnit + "\"", impression.Extra["ad_ird"], StringComparison.Ordinal);
        Assert.Equal(["manual_ad_encount", "manual_ad_impression", "manual_ad_encount", "manual_ad_impression"],
            api.Tracker.Events.Where(e => e.Category == "af").Select(e => e.EventName));

        // One paid impression for the revenue journal, in US dollars.
        var revenue = Assert.Single(api.Tracker.Events, e => e.Category == "revenue");
        Assert.Equal(("ad_impression", "house", "0.015"), (revenue.EventName, revenue.Label, revenue.Value));
        Assert.Equal(HouseAdPlatform.AttributionPlatformName, revenue.Extra["attribution_platform"]);
        Assert.Equal(UDIDManager.UDID(), revenue.Extra["user_id"]);
    }

    [Fact]
    public void A_paid_impression_is_described_to_analytics_by_the_loader_and_by_the_platform()
    {
        var info = ScriptedAdNetwork.Info(AdRig.RewardedUnit) with { Revenue = 0.012 };
        Assert.Equal(
            [new("ad_platform", HouseAdPlatform.AnalyticsPlatformName), new("ad_source", "house"), new("ad_unit_name", AdRig.RewardedUnit),
             new("ad_format", "REWARDED"), new("value", 0.012), new("currency", "USD")],
            HouseADLoader.ImpressionParameters(info));
        // The platform's list begins with the same six names as the loader's and adds three.
        // Positions 3 and 4 are therefore ad_format and value, and a missing ad info gives a value
        // of 0.0 instead of an exception.
        Assert.Equal(
            ["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency", "max_country_code", "creative_identifier", "network_placement"],
            HouseAdPlatform.ImpressionParameters(info, "DE").Select(p => p.Key));
        Assert.Equal("placement", HouseAdPlatform.ImpressionParameters(info, "DE")[3].Value);
        Assert.Equal(0.0, HouseAdPlatform.ImpressionParameters(null, "")[4].Value);
    }

    [Fact]
    public void The_interstitial_at_the_end_of_a_play_closes_with_true_and_not_at_all_in_the_background()
    {
        Start();
        var ads = ADHelper.Instance;
        var closes = new List<bool>();
        network.Fill(AdRig.InterstitialUnit);
        ads.TryShow(PassiveADPlacementType.StagePass, closes.Add);
        Assert.Equal([AdRig.InterstitialUnit], network.Shown);
        // An interstitial has no reward, so closing it is enough to report true and to count it as
        // watched.
        network.Close(AdRig.InterstitialUnit);
        Assert.Equal([true], closes);
        Assert.Equal(1, ads.TotalWatchedPassiveADCount);
        Assert.Equal(["ad_play_encount", "interstitial_impression"], AdRig.Labels(api, "ad", "passive"));
        Assert.Equal(["display", "watch_done"], AdRig.Labels(api, "game_ad", "passive"));
        Assert.Equal("stage_pass", AdRig.Events(api, "game_ad")[0].Extra["refer"]);

        // In the background the play goes on to its results at once, with no ad and no record.
        network.Fill(AdRig.InterstitialUnit);
        // The presenter is fetched and the loop stepped before the pause, so that it is there when
        // the app goes to the background.
        var presenter = AppStatusPresenter.Instance!;
        api.Foundation.Host.Step();
        api.Foundation.Host.Loop.SetAppPaused(true);
        api.Foundation.Host.Step();
        // Counted after the pause, so a difference could come only from the TryShow below. The
        // second true in closes arrives without a Close from the network, although an ad is filled
        // and ready.
        var events = api.Tracker.Events.Count(e => e.Category is "ad" or "game_ad");
        ads.TryShow(PassiveADPlacementType.GameOver, closes.Add);
        Assert.Equal([true, true], closes);
        Assert.Single(network.Shown);
        Assert.Equal(events, api.Tracker.Events.Count(e => e.Category is "ad" or "game_ad"));
        Assert.NotNull(presenter);
    }

    [Fact]
    public void With_no_loader_ready_a_rewarded_request_closes_with_false_and_then_says_no_ad_is_available()
    {
        Start();
        var closes = new List<bool>();
        // Nothing was filled, so the load from Start is still open and no loader is ready. No
        // callback for that case is passed, and the player gets the dialog instead.
        ADHelper.Instance.TryShowManualAD("revive", closes.Add);
        Assert.Equal([false], closes);
        var dialog = Assert.IsType<GeneralInformationDialog>(DialogManager.Instance!.TopDialog);
        Assert.Equal(Lumotune.Game.Foundation.Localization.I18N.Text("ad_no_fill_retry_later"), dialog.MessageText);
        Assert.Equal(0, ADHelper.Instance.TotalImpressionManualADCount);
        Assert.Equal(["ad_play_encount", "encount_not_impression"], AdRig.Labels(api, "ad", "manual"));
        Assert.Equal(["break"], AdRig.Labels(api, "game_ad", "manual"));
        // The music is told to go on although it was never told to pause, so a handler must accept
        // a false without an earlier true.
        Assert.Equal([false], pauses);
    }

    [Fact]
    public void A_unit_whose_check_id_does_not_verify_is_never_loaded()
    {
        var settings = AdRig.Settings();
        // A check id that is valid for another unit. It is put into the settings and not the
        // server document, because this first launch runs on the built-in units. The manual
        // placement then gets no loader, and the passive one is not affected.
        settings.RewardedCheckId = AdRig.InterstitialCheck;
        var manager = Start(settings);
        Assert.Empty(manager.ManualADLoaders);
        Assert.Single(manager.PassiveADLoaders);
        Assert.DoesNotContain(network.Loads, l => l.Unit == AdRig.RewardedUnit);
        Assert.Equal([(AdRig.InterstitialUnit, Lumotune.Game.Platform.Ads.AdFormat.Interstitial)], network.Loads);
    }

    [Fact]
    public void A_banner_section_makes_a_banner_that_shows_hides_and_is_destroyed()
    {
        var check = AdConfigurationTests.AdCheck("ba11ba11ba11ba11");
        // Cuts the document's last closing brace and appends the banner section, whose text ends
        // with a new one. The TrimEnd makes sure that the character cut is that brace.
        var document = AdConfigurationTests.Document(AdRig.RewardedUnit, AdRig.RewardedCheck).TrimEnd()[..^1]
            + $$$""", "banner_ad": {"disable": false, "banner_video": {"max": {"check_id": "{{{check}}}", "id": "ba11ba11ba11ba11"}}, "mediation": [{"source": "max", "type": 2}]}}""";
        AdRig.Use(api, network);
        AdRig.PutAdConfig(api, document);
        // This launch only fetches and stores the document. The banner section takes effect in the
        // next launch, which gets the same network object so that its calls can be checked here.
        api.Pump(api.Run(() => ADConfigManager.Instance.DidFinishLaunch()));

        using var next = api.NextLaunch();
        next.App.UseAds(new AdServices(AdRig.Settings(), network));
        var manager = ADManager.Instance;
        next.Pump(next.Run(() => manager.Initialize(initBanner: true)));
        Assert.Single(manager.BannerLoaders);
        var ads = ADHelper.Instance;
        var shown = new List<bool>();
        ads.OnBannerShow += shown.Add;

        next.Foundation.Host.Step(0.1f);
        Assert.True(ads.TryShowBanner(isTemp: false));
        Assert.True(ads.IsBannerShowing());
        // A temporary hide blocks an ordinary show until a temporary show lifts it. The refused
        // call raises no OnBannerShow and reaches no network, so shown has four entries: show,
        // hide, temporary show and destroy.
        ads.HideBanner(isTemp: true);
        Assert.False(ads.TryShowBanner(isTemp: false)); // hidden for a while by a screen
        Assert.True(ads.TryShowBanner(isTemp: true));
        ads.DestroyBanner();
        Assert.False(ads.IsBannerShowing());
        Assert.Equal([true, false, true, false], shown);
        Assert.Equal(["create ba11ba11ba11ba11", "show ba11ba11ba11ba11", "hide ba11ba11ba11ba11", "show ba11ba11ba11ba11", "destroy ba11ba11ba11ba11"], network.BannerCalls);

        // The main room asks for it while it is up, and hides it when it goes.
        network.BannerCalls.Clear();
        // The banner was destroyed above, so the room's component has to create it anew. When the
        // room goes, the banner is hidden but not destroyed, and the step after Destroy lets that
        // take effect.
        var room = next.Foundation.Host.Loop.Scenes.PersistentScene.CreateObject("room");
        room.AddComponent(new MainRoomBanner(ads));
        next.Foundation.Host.StepSeconds(2.5, 0.05f);
        Assert.True(ads.IsBannerShowing());
        room.Destroy();
        next.Foundation.Host.Step();
        Assert.False(ads.IsBannerShowing());
        Assert.Equal(["create ba11ba11ba11ba11", "show ba11ba11ba11ba11", "hide ba11ba11ba11ba11"], network.BannerCalls);
    }

    [Fact]
    public void The_counters_survive_a_restart_once_the_app_went_to_the_background()
    {
        Start();
        network.Fill(AdRig.InterstitialUnit);
        ADHelper.Instance.TryShow(PassiveADPlacementType.GameOver, _ => { });
        network.Close(AdRig.InterstitialUnit);
        Assert.Equal(1, ADHelper.Instance.TotalWatchedPassiveADCount);

        // The counters are kept when the app goes to the background, so the presenter must exist
        // and the pause must be stepped through before the next launch starts.
        Assert.NotNull(AppStatusPresenter.Instance);
        api.Foundation.Host.Step();
        api.Foundation.Host.Loop.SetAppPaused(true);
        api.Foundation.Host.Step();

        using var next = api.NextLaunch();
        next.App.UseAds(new AdServices(AdRig.Settings(), new ScriptedAdNetwork()));
        next.Pump(next.Run(() => ADManager.Instance.Initialize(initBanner: false)));
        // Both totals must come from the stored values, since this launch has a fresh network and
        // has shown no ad.
        Assert.Equal(1, ADHelper.Instance.TotalWatchedPassiveADCount);
        Assert.Equal(1, ADHelper.Instance.TotalImpressionADCount);
    }
}
