/*
 * Exercises HouseAdNetwork from load to hide against a loopback server, on a clock moved by hand.
 * The constructor turns the network's events into lines of text in one list, and the tests compare
 * those lines, the pause calls and the server's own counts. Calls into the network go through
 * OnLoop or Press so that they run on the loop, PumpUntil waits for server answers, and Step moves
 * the countdowns. A test usually calls LoadReady, then Show, and then works on ShowingView.
 */
using Lumotune.Game.Platform.Ads;
using Lumotune.Game.Tests.Network;
using Lumotune.Game.Tests.Play.Roles;
using Lumotune.Server.AdNetwork;
using Lumotune.Server.Storage;

namespace Lumotune.Game.Tests.Platform.Ads;

/// <summary>
/// The house ad network client on the headless host against the real server on loopback, serving the demo
/// catalogue's stages as house ads; countdowns run on the manual clock.
/// </summary>
public sealed class HouseAdNetworkTests : IDisposable
{
    /// <summary>
    /// The options are changed in the callback given to Start, and the field initializer runs
    /// before the constructor registers the client.
    /// </summary>
    private readonly LoopbackApi api = LoopbackApi.Start(options =>
    {
        options.ContentDirectory = DemoStage.Folder();
        // The manual clock runs a countdown in no real time; the server's own watch-time rule has its own test.
        options.Ads.RewardMinWatchSeconds = 0;
    });

    private readonly List<string> events = [];
    private readonly List<bool> pauses = [];
    private readonly List<string> opened = [];
    private readonly HouseAdNetwork network;

    public HouseAdNetworkTests()
    {
        api.Register();
        // Pauses and links are collected in lists instead of acting, so tests can check how often
        // and in what order they came.
        network = new HouseAdNetwork(api.Foundation.Host.Loop)
        {
            PauseEffects = pauses.Add,
            OpenLink = opened.Add,
        };
        api.App.UseAdNetwork(network);
        // Handlers are attached before Initialize, so the initialized event cannot be missed.
        network.Initialized += () => events.Add("initialized");
        network.Loaded += (format, info) => events.Add($"loaded {format} {info.NetworkName} {info.CreativeIdentifier}");
        network.LoadFailed += (format, unit, error) => events.Add($"load failed {format} {error.Code} {error.CodeName}");
        network.Displayed += (format, info) => events.Add($"displayed {format} {info.Placement}");
        // The format keeps up to six decimals and drops trailing zeros, so the small amounts
        // compare exactly, such as 0.006 and 0.0008.
        network.RevenuePaid += (format, info) => events.Add($"revenue {format} {info.Revenue:0.######}");
        network.Clicked += (format, _) => events.Add($"clicked {format}");
        network.RewardReceived += (_, reward) => events.Add($"reward {reward.Label} {reward.Amount}");
        network.Hidden += (format, _) => events.Add($"hidden {format}");
        network.DisplayFailed += (format, _, error) => events.Add($"display failed {format} {error.Code} {error.CodeName}");
        OnLoop(() => network.Initialize("house-key", ""));
        api.PumpUntil(() => network.IsInitialized && events.Contains("initialized"));
        // Drops the start-up line so that each test begins with an empty log; several of them rely
        // on events.Single().
        events.Clear();
    }

    /// <summary>
    /// Unit ids are read from the running server's options, so client and server cannot disagree
    /// about them.
    /// </summary>
    private string Rewarded => api.Server.Options.Ads.RewardedUnitId;

    private string Interstitial => api.Server.Options.Ads.InterstitialUnitId;

    private string Banner => api.Server.Options.Ads.BannerUnitId;

    public void Dispose() => api.Dispose();

    [Fact]
    public void An_interstitial_loads_with_its_picture_shows_above_everything_and_closes_only_after_five_seconds()
    {
        LoadReady(Interstitial, AdFormat.Interstitial);
        Assert.Matches("^loaded Interstitial lumotune_house house-interstitial-", events.Single());

        OnLoop(() => network.Show(Interstitial, "stage_pass"));
        api.PumpUntil(() => network.ShowingView is not null);
        var view = network.ShowingView!;
        // Skips the loaded line. Display and revenue must both be there, in this order, when the
        // view first appears.
        Assert.Equal(["displayed Interstitial stage_pass", "revenue Interstitial 0.006"], events.Skip(1));
        Assert.Equal([true], pauses);
        // Showing uses the ad up: the unit is not ready again until another load.
        Assert.False(network.IsReady(Interstitial));
        Assert.Equal("5", view.CountdownText);

        // The countdown rounds up: 5 - 4.75 leaves 0.25 seconds, shown as 1, and the close button
        // still refuses the press.
        Step(4.75f);
        Assert.Equal("1", view.CountdownText);
        Assert.False(Press(view.CloseButton));
        Assert.False(view.IsClosed);

        // Brings the total to 5.25 seconds, past the limit of 5. The number disappears and the
        // button's sprite is enabled in its place.
        Step(0.5f);
        Assert.True(view.CanCloseNow);
        Assert.Equal("", view.CountdownText);
        Assert.True(view.CloseButton.GetComponentInChildren<Lumotune.Engine.Rendering.SpriteRenderer>() is { Enabled: true });
        Assert.True(Press(view.CloseButton));
        api.PumpUntil(() => events.Contains("hidden Interstitial"));
        // One pause at display and one resume at the end; a missing false would leave the game
        // paused.
        Assert.Equal([true, false], pauses);
        Assert.False(network.IsShowingFullScreen);
        Assert.Equal(1, Counts(Interstitial).Impressions);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_is_rewarded_by_the_server_before_it_is_hidden()
    {
        LoadReady(Rewarded, AdFormat.Rewarded);
        OnLoop(() => network.Show(Rewarded, "unlock"));
        api.PumpUntil(() => network.ShowingView is not null);
        var view = network.ShowingView!;
        Assert.Equal("Reward in 15 s", view.CountdownText);

        Step(10f);
        Assert.Equal("Reward in 5 s", view.CountdownText);
        // 10 + 5.25 seconds passes the 15-second mark. The reward still needs the server's answer,
        // so the test pumps for it before closing.
        Step(5.25f);
        api.PumpUntil(() => events.Contains("reward reward 1"));
        Assert.Equal("Reward earned!", view.CountdownText);
        Assert.True(Press(view.CloseButton));
        api.PumpUntil(() => events.Contains("hidden Rewarded"));

        // The order matters to a caller that decides on Hidden whether a reward was earned.
        Assert.True(events.IndexOf("reward reward 1") < events.IndexOf("hidden Rewarded"));
        Assert.Equal((1L, 1L), (Counts(Rewarded).Impressions, Counts(Rewarded).Rewards));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_asks_first_stops_its_countdown_while_asking_and_gives_no_reward()
    {
        LoadReady(Rewarded, AdFormat.Rewarded);
        OnLoop(() => network.Show(Rewarded, "revive"));
        api.PumpUntil(() => network.ShowingView is not null);
        var view = network.ShowingView!;

        Step(5f);
        Assert.True(Press(view.CloseButton));
        Assert.True(view.IsConfirming);
        // Twice the whole countdown passes while the question is open, yet 15 - 5 = 10 seconds
        // remain. After watching resumes, 2 more seconds give 8.
        Step(30f);
        Assert.Equal("Reward in 10 s", view.CountdownText);
        Assert.True(Press(view.KeepWatchingButton));
        Step(2f);
        Assert.Equal("Reward in 8 s", view.CountdownText);
        // Escape asks too, and Escape inside the question keeps watching.
        api.Foundation.Host.PressKey(Lumotune.Engine.Input.Key.Escape);
        Assert.True(view.IsConfirming);
        api.Foundation.Host.PressKey(Lumotune.Engine.Input.Key.Escape);
        Assert.False(view.IsConfirming);
        Assert.True(Press(view.CloseButton));
        Assert.True(Press(view.CloseAnywayButton));
        api.PumpUntil(() => events.Contains("hidden Rewarded"));

        // Only lines from RewardReceived start with lower-case reward; lines such as hidden
        // Rewarded do not match the ordinal prefix.
        Assert.DoesNotContain(events, e => e.StartsWith("reward", StringComparison.Ordinal));
        Assert.Equal(0, Counts(Rewarded).Rewards);
        Assert.Equal([true, false], pauses);
    }

    [Fact]
    public void A_click_on_the_call_to_action_opens_the_creatives_link_and_is_counted_once()
    {
        LoadReady(Interstitial, AdFormat.Interstitial);
        OnLoop(() => network.Show(Interstitial));
        api.PumpUntil(() => network.ShowingView is not null);
        var view = network.ShowingView!;

        Assert.True(Press(view.CallToActionButton));
        // The click reaches the server after the press has returned, so its count is polled
        // instead of read once.
        api.PumpUntil(() => Counts(Interstitial).Clicks == 1);

        Assert.Contains("clicked Interstitial", events);
        Assert.Equal(["https://lumotune.example/stages/" + view.Ad.Sid], opened);
    }

    /// <summary>
    /// The second row has a full fill rate and still fails, so the failure rate wins over the fill
    /// rate. The first has no failure, only nothing to fill with, and gets its own code.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, "204 NoFill")]
    [InlineData(1.0, 1.0, "-1 Unspecified")]
    public void No_fill_and_the_networks_own_failure_are_load_failures_with_their_codes(double fill, double failure, string expected)
    {
        api.Server.AdRates.Set(Rewarded, new AdUnitRates(fill, failure, 0));

        // Calls Load directly, because LoadReady would fail the test on the failure expected here.
        OnLoop(() => network.Load(Rewarded, AdFormat.Rewarded));
        api.PumpUntil(() => events.Count > 0);

        Assert.Equal("load failed Rewarded " + expected, events.Single());
        Assert.False(network.IsReady(Rewarded));

        // A later load that fills is ready as usual.
        api.Server.AdRates.Reset();
        // The old failure line must go first: LoadReady stops waiting at any line starting with
        // load failed, and would then find the unit not ready.
        events.Clear();
        LoadReady(Rewarded, AdFormat.Rewarded);
    }

    [Fact]
    public void A_server_out_of_reach_is_a_network_error()
    {
        // Configured only now, so registration and initialization have used the real server and
        // just the load meets a dead address.
        Lumotune.Game.Network.URLHelper.Configure(new Lumotune.Game.Network.NetworkSettings
        {
            ApiHost = LoopbackApi.NothingListening(),
            SignatureSecret = api.Server.Options.Signature.Secret,
            DefaultJmo = api.Server.Options.Signature.Jmo,
        });

        OnLoop(() => network.Load(Interstitial, AdFormat.Interstitial));
        api.PumpUntil(() => events.Count > 0);

        Assert.Equal("load failed Interstitial -1000 NetworkError", events.Single());
    }

    [Fact]
    public void A_display_the_server_refuses_and_a_show_of_nothing_loaded_are_display_failures_without_a_view_or_a_pause()
    {
        OnLoop(() => network.Show(Rewarded, "revive"));
        api.PumpUntil(() => events.Count > 0);
        // With nothing loaded for the unit, the failure is reported as Interstitial even though
        // the id is the rewarded unit's.
        Assert.Equal("display failed Interstitial -24 FullscreenAdNotReady", events.Single());

        LoadReady(Rewarded, AdFormat.Rewarded);
        // Set after the load, so the ad is ready and only its display is refused.
        api.Server.AdRates.Set(Rewarded, new AdUnitRates(1, 0, DisplayFailureRate: 1));
        events.Clear();
        OnLoop(() => network.Show(Rewarded, "revive"));
        api.PumpUntil(() => events.Count > 0);

        Assert.Equal("display failed Rewarded -4205 AdDisplayFailed", events.Single());
        Assert.Null(network.ShowingView);
        // The game must not be paused for an ad that never appears, as no Hidden would follow to
        // resume it.
        Assert.Empty(pauses);
        Assert.Equal(0, Counts(Rewarded).Impressions);
    }

    [Fact]
    public void A_second_full_screen_ad_while_one_shows_fails_to_display()
    {
        LoadReady(Interstitial, AdFormat.Interstitial);
        LoadReady(Rewarded, AdFormat.Rewarded);
        OnLoop(() => network.Show(Interstitial));
        api.PumpUntil(() => network.ShowingView is not null);

        OnLoop(() => network.Show(Rewarded));
        api.PumpUntil(() => events.Any(e => e.StartsWith("display failed", StringComparison.Ordinal)));

        Assert.Contains("display failed Rewarded -23 FullscreenAdAlreadyShowing", events);
        // The refused ad is not used up and can be shown later without a new load.
        Assert.True(network.IsReady(Rewarded));
    }

    [Fact]
    public void A_banner_shows_at_the_bottom_centre_once_loaded_counts_its_impression_and_hides_and_shows_again()
    {
        // ShowBanner is called before the banner has loaded; the request is remembered and the
        // strip appears when its content arrives.
        OnLoop(() =>
        {
            network.CreateBanner(Banner);
            network.ShowBanner(Banner);
        });
        api.PumpUntil(() => events.Contains("revenue Banner 0.0008"));

        var banner = network.BannerViewOf(Banner)!;
        Assert.True(banner.IsVisible);
        var strip = banner.StripButton.Transform;
        Assert.Equal(540, strip.LocalPosition.X);
        // Y grows downwards and the position is the strip's centre, so adding half its height
        // gives the lower edge, which may not pass 1920.
        Assert.True(strip.LocalPosition.Y + (strip.Size.Y / 2) <= 1920);
        Assert.Equal(1, Counts(Banner).Impressions);

        OnLoop(() => network.HideBanner(Banner));
        Assert.False(banner.IsVisible);
        OnLoop(() => network.ShowBanner(Banner));
        Assert.True(banner.IsVisible);
        // Showing a hidden banner again is not a new impression; the count stays at 1.
        Assert.Equal(1, Counts(Banner).Impressions);

        OnLoop(() => network.DestroyBanner(Banner));
        Assert.Null(network.BannerViewOf(Banner));
    }

    private void LoadReady(string unit, AdFormat format)
    {
        OnLoop(() => network.Load(unit, format));
        // A failed load also ends the wait, so the assertion below reports the event log at once
        // instead of pumping on for an ad that will not come.
        api.PumpUntil(() => network.IsReady(unit) || events.Any(e => e.StartsWith("load failed", StringComparison.Ordinal)));
        Assert.True(network.IsReady(unit), string.Join("; ", events));
    }

    /// <summary>Presses a button on the loop, as the window's pointer would.</summary>
    private bool Press(Lumotune.Engine.UI.Button button) => api.Pump(api.Run(() => Task.FromResult(button.Click())));

    /// <summary>
    /// Runs the action inside the loop and pumps until it has finished, so its direct effects can
    /// be checked on the next line. Server answers it triggers still need PumpUntil.
    /// </summary>
    private void OnLoop(Action action) => api.Pump(api.Run(() =>
    {
        action();
        return Task.CompletedTask;
    }));

    /// <summary>Moves the manual clock in quarter seconds, as frames would.</summary>
    private void Step(float seconds)
    {
        // The last step is cut to what remains, and the small tolerance stops rounding from adding
        // a tiny extra one. Step(5.25f) makes 21 steps of a quarter second.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.25f)
        {
            api.Foundation.Host.Step(Math.Min(0.25f, seconds - t));
        }
    }

    /// <summary>The server's counts, read on the thread pool: the store's continuations must not wait for this loop's thread.</summary>
    private AdUnitCounts Counts(string unit) =>
        Task.Run(() => api.Server.Store.AdUnitCountsAsync(unit, CancellationToken.None)).GetAwaiter().GetResult()!;
}
