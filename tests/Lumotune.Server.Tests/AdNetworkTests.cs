/*
 * Runs the ad endpoints over HTTP against a test server that is started for each test with the
 * demo content. A fill hands out an ad with a token, the token is then posted to the impression,
 * click and reward endpoints in that order, and the stored counts of the unit are read back
 * directly from the server's store. Answers fail in two ways that must not be confused: a refusal
 * of the whole call, checked with AssertRefused, and a successful answer whose data holds a
 * non-zero code. Tests that depend on time pass in a manual clock.
 */
using System.Net;
using System.Text;
using Lumotune.Content.Catalogue;
using Lumotune.Server.AdNetwork;
using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>The house ad network's endpoints over the shipped demo catalogue (its stages are the house ads).</summary>
public sealed class AdNetworkTests
{
    /// <summary>
    /// Only this endpoint takes a unit and a format; the other three take nothing but the token
    /// that a fill returned.
    /// </summary>
    private const string Fill = "/adnet/v1/fill";
    private const string Impression = "/adnet/v1/impression";
    private const string Click = "/adnet/v1/click";
    private const string Reward = "/adnet/v1/reward";

    /// <summary>
    /// BackendData repeats the test for each storage backend, since the counts come from the
    /// database.
    /// </summary>
    [Theory, BackendData]
    public async Task Every_unit_fills_with_a_house_ad_for_a_demo_stage_with_its_cover_and_the_units_ecpm_as_revenue(string backend)
    {
        await using var server = await StartAsync(backend);
        var player = await server.NewDeviceAsync();
        var ads = server.Server.Options.Ads;
        var stages = DemoStages();

        foreach (var (unit, format, ecpm) in new[]
                 {
                     (ads.InterstitialUnitId, "interstitial", ads.InterstitialEcpm),
                     (ads.RewardedUnitId, "rewarded", ads.RewardedEcpm),
                     (ads.BannerUnitId, "banner", ads.BannerEcpm),
                 })
        {
            var answer = await FillAsync(player, unit, format);

            Assert.True(answer.IsSuccess, answer.ToString());
            Assert.Equal(0, answer.Data.GetProperty("code").GetInt32());
            var ad = answer.Data.GetProperty("ad");
            Assert.Equal(unit, ad.GetProperty("unit_id").GetString());
            Assert.Equal(format, ad.GetProperty("format").GetString());
            Assert.Matches("^[0-9a-f]{32}$", ad.GetProperty("token").GetString());
            var sid = ad.GetProperty("sid").GetString()!;
            // Any demo stage may be chosen, so the expected title and cover are looked up by the
            // sid in the answer; a sid outside the catalogue makes the lookup throw.
            Assert.Equal(stages[sid].Title, ad.GetProperty("title").GetString());
            Assert.Equal(new Uri(server.BaseUrl, "/content/" + stages[sid].Cover).AbsoluteUri, ad.GetProperty("image_url").GetString());
            // The eCPM is the price of a thousand impressions, so one ad is worth a thousandth of
            // it: 12.5 would give 0.0125. The comparison is to nine decimals because the values
            // are doubles.
            Assert.Equal(ecpm / 1000, ad.GetProperty("revenue").GetDouble(), 9);
            // Only the rewarded format carries a reward object; for the others the property is
            // absent, not null.
            Assert.Equal(format == "rewarded", ad.TryGetProperty("reward", out _));

            // The picture is really served where the ad says.
            using var picture = await player.Http.GetAsync(new Uri(ad.GetProperty("image_url").GetString()!));
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        }

        // The loop filled each unit once, so a count of one shows that fills are booked to their
        // own unit.
        Assert.Equal(1, (await CountsAsync(server, ads.BannerUnitId)).Fills);
    }

    [Theory]
    [InlineData(0.0, 0.0, 204, "NoFill")]
    [InlineData(1.0, 1.0, -1, "Unspecified")]
    public async Task The_rates_make_no_fill_and_failures_which_are_counted_as_requests_without_a_fill(
        double fillRate, double failureRate, int code, string name)
    {
        // The rates are set for the interstitial unit alone, which is why the rewarded unit below
        // must still fill.
        await using var server = await StartAsync(Backends.Sqlite, options =>
            options.Ads.Units[options.Ads.InterstitialUnitId] = new AdUnitRateOptions { FillRate = fillRate, FailureRate = failureRate });
        var player = await server.NewDeviceAsync();
        var ads = server.Server.Options.Ads;

        var answer = await FillAsync(player, ads.InterstitialUnitId, "interstitial");
        var other = await FillAsync(player, ads.RewardedUnitId, "rewarded");

        // No fill is a normal answer to a valid call, so the call succeeds and the outcome is only
        // in the data's code.
        Assert.True(answer.IsSuccess, answer.ToString());
        Assert.Equal(code, answer.Data.GetProperty("code").GetInt32());
        Assert.Equal(name, answer.Data.GetProperty("code_name").GetString());
        Assert.False(answer.Data.TryGetProperty("ad", out _));
        Assert.Equal(0, other.Data.GetProperty("code").GetInt32());
        var counts = await CountsAsync(server, ads.InterstitialUnitId);
        Assert.Equal((1, 0), (counts.Requests, counts.Fills));
    }

    [Fact]
    public async Task Rates_laid_over_the_settings_drive_no_fill_and_display_failures_until_reset()
    {
        await using var server = await StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var unit = server.Server.Options.Ads.RewardedUnitId;

        // Rates of 0 and 1 remove chance from the outcome, so a single call is enough to prove
        // each step.
        server.Server.AdRates.Set(unit, new AdUnitRates(FillRate: 0, FailureRate: 0, DisplayFailureRate: 0));
        Assert.Equal(204, (await FillAsync(player, unit, "rewarded")).Data.GetProperty("code").GetInt32());

        // A null unit lays the rates over all units, but the ones laid over this unit before still
        // win, so the next fill is 204 although the general fill rate is 1.
        server.Server.AdRates.Set(null, new AdUnitRates(FillRate: 1, FailureRate: 0, DisplayFailureRate: 1));
        Assert.Equal(204, (await FillAsync(player, unit, "rewarded")).Data.GetProperty("code").GetInt32());
        // The reset drops both layers, so the general rates have to be laid again before they can
        // reach this unit.
        server.Server.AdRates.Reset();
        server.Server.AdRates.Set(null, new AdUnitRates(FillRate: 1, FailureRate: 0, DisplayFailureRate: 1));
        var token = TokenOf(await FillAsync(player, unit, "rewarded"));
        // Display failure is decided when the impression is posted, not at the fill: the token was
        // handed out normally and only showing the ad fails.
        var refused = await player.PostAsync(Impression, new() { ["token"] = token });
        Assert.Equal(-4205, refused.Data.GetProperty("code").GetInt32());
        Assert.Equal(0, (await CountsAsync(server, unit)).Impressions);

        server.Server.AdRates.Reset();
        // The failed display did not use up the token, so the same one can be shown and counted
        // once the rates are gone.
        var shown = await player.PostAsync(Impression, new() { ["token"] = token });
        Assert.Equal(0, shown.Data.GetProperty("code").GetInt32());
        Assert.Equal(1, (await CountsAsync(server, unit)).Impressions);
    }

    [Fact]
    public async Task The_fault_endpoint_lays_rates_over_a_unit_from_another_process_and_refuses_rates_out_of_range()
    {
        await using var server = await StartAsync(Backends.Sqlite, options => options.EnableFaultEndpoint = true);
        var player = await server.NewDeviceAsync();
        var unit = server.Server.Options.Ads.InterstitialUnitId;
        using var http = new HttpClient();

        // A rate of 2 lies outside the range from 0 to 1. The call names no unit and is refused as
        // a whole, so it leaves no rates behind that could disturb the steps after it.
        using var bad = await http.PostAsync(new Uri(server.BaseUrl, "/_admin/adnet?fill=2"), null);
        using var set = await http.PostAsync(new Uri(server.BaseUrl, $"/_admin/adnet?unit={unit}&fill=0"), null);
        var noFill = await FillAsync(player, unit, "interstitial");
        // Each call is awaited before the next, as the two fills mean something only between
        // setting and resetting; the assertions can then wait until the end.
        using var reset = await http.DeleteAsync(new Uri(server.BaseUrl, "/_admin/adnet"));
        var filled = await FillAsync(player, unit, "interstitial");

        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(204, noFill.Data.GetProperty("code").GetInt32());
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Equal(0, filled.Data.GetProperty("code").GetInt32());
    }

    [Theory, BackendData]
    public async Task Impressions_clicks_and_rewards_count_once_per_ad_and_revenue_adds_up(string backend)
    {
        var clock = new ManualClock();
        await using var server = await StartAsync(backend, clock: clock);
        var player = await server.NewDeviceAsync();
        var ads = server.Server.Options.Ads;
        var token = TokenOf(await FillAsync(player, ads.RewardedUnitId, "rewarded"));

        var shown = await player.PostAsync(Impression, new() { ["token"] = token });
        var again = await player.PostAsync(Impression, new() { ["token"] = token });
        // The clock has not moved since the impression, so the reward is asked for after zero
        // seconds of watching.
        var early = await player.PostAsync(Reward, new() { ["token"] = token });
        // Fifteen seconds on the manual clock are enough for the minimum watch time, and the
        // reward that was just refused is then granted for the same token.
        clock.Advance(TimeSpan.FromSeconds(15));
        var click = await player.PostAsync(Click, new() { ["token"] = token });
        var secondClick = await player.PostAsync(Click, new() { ["token"] = token });
        var reward = await player.PostAsync(Reward, new() { ["token"] = token });
        var secondReward = await player.PostAsync(Reward, new() { ["token"] = token });

        Assert.Equal(ads.RewardedEcpm / 1000, shown.Data.GetProperty("revenue").GetDouble(), 9);
        // A repeated impression is answered as a success, so a client may send it again after a
        // lost answer; only the counts show that it was not booked twice. Clicks and rewards
        // behave the same way.
        Assert.Equal(0, again.Data.GetProperty("code").GetInt32());
        early.AssertRefused(2);
        Assert.Contains("watched", early.Detail, StringComparison.Ordinal);
        Assert.Equal(0, click.Data.GetProperty("code").GetInt32());
        Assert.Equal(0, secondClick.Data.GetProperty("code").GetInt32());
        Assert.Equal(1, reward.Data.GetProperty("reward").GetProperty("amount").GetInt32());
        Assert.Equal(0, secondReward.Data.GetProperty("code").GetInt32());
        var counts = await CountsAsync(server, ads.RewardedUnitId);
        Assert.Equal((1L, 1L, 1L, 1L, 1L), (counts.Requests, counts.Fills, counts.Impressions, counts.Clicks, counts.Rewards));
        // Revenue is stored in millionths: eCPM / 1000 for one impression, times 1,000,000, is
        // eCPM * 1000. An eCPM of 12.5 gives 12,500. A second booked impression would double it.
        Assert.Equal((long)Math.Round(ads.RewardedEcpm * 1000), counts.RevenueMicros);
    }

    [Fact]
    public async Task One_device_cannot_show_click_or_claim_the_reward_of_an_ad_handed_to_another()
    {
        // With no minimum watch time, a refused reward can only be due to the device and not to
        // the timing.
        await using var server = await StartAsync(Backends.Sqlite, options => options.Ads.RewardMinWatchSeconds = 0);
        var owner = await server.NewDeviceAsync();
        var thief = await server.NewDeviceAsync();
        var unit = server.Server.Options.Ads.RewardedUnitId;
        var token = TokenOf(await FillAsync(owner, unit, "rewarded"));

        var stolenShow = await thief.PostAsync(Impression, new() { ["token"] = token });
        // The owner shows the ad before the other device tries to click and claim; otherwise those
        // calls would be refused merely because the ad had not been shown.
        Assert.Equal(0, (await owner.PostAsync(Impression, new() { ["token"] = token })).Data.GetProperty("code").GetInt32());
        var stolenClick = await thief.PostAsync(Click, new() { ["token"] = token });
        var stolenReward = await thief.PostAsync(Reward, new() { ["token"] = token });
        // The token has the right form, 32 hexadecimal digits, but was never handed out, so its
        // answer is the yardstick for the other refusals.
        var unknown = await thief.PostAsync(Reward, new() { ["token"] = new string('a', 32) });

        foreach (var refused in new[] { stolenShow, stolenClick, stolenReward })
        {
            refused.AssertRefused(2);
            // Told exactly what an unknown token is told: nothing about another device's ads.
            Assert.Equal(unknown.Detail, refused.Detail);
        }

        var counts = await CountsAsync(server, unit);
        Assert.Equal((1L, 0L, 0L), (counts.Impressions, counts.Clicks, counts.Rewards));
        // The owner can still claim the reward, so the refused attempts did not use up the token.
        var own = await owner.PostAsync(Reward, new() { ["token"] = token });
        Assert.Equal(0, own.Data.GetProperty("code").GetInt32());
        Assert.Equal(1, (await CountsAsync(server, unit)).Rewards);
    }

    [Fact]
    public async Task Rewards_are_only_for_shown_rewarded_ads_and_clicks_only_for_shown_ads()
    {
        await using var server = await StartAsync(Backends.Sqlite, options => options.Ads.RewardMinWatchSeconds = 0);
        var player = await server.NewDeviceAsync();
        var ads = server.Server.Options.Ads;
        var interstitial = TokenOf(await FillAsync(player, ads.InterstitialUnitId, "interstitial"));
        var rewarded = TokenOf(await FillAsync(player, ads.RewardedUnitId, "rewarded"));

        var notShownClick = await player.PostAsync(Click, new() { ["token"] = interstitial });
        var notShownReward = await player.PostAsync(Reward, new() { ["token"] = rewarded });
        // The interstitial is now shown, so the reward below is refused for its format and not for
        // a missing impression.
        await player.PostAsync(Impression, new() { ["token"] = interstitial });
        var interstitialReward = await player.PostAsync(Reward, new() { ["token"] = interstitial });

        notShownClick.AssertRefused(2);
        notShownReward.AssertRefused(2);
        interstitialReward.AssertRefused(2);
        Assert.Contains("rewarded", interstitialReward.Detail, StringComparison.Ordinal);
        // Refused calls must leave no trace in the counts, even though both tokens were genuine.
        Assert.Equal(0, (await CountsAsync(server, ads.RewardedUnitId)).Rewards);
        Assert.Equal(0, (await CountsAsync(server, ads.InterstitialUnitId)).Clicks);
    }

    [Fact]
    public async Task An_ad_not_shown_before_its_token_expires_fails_to_display()
    {
        var clock = new ManualClock();
        // The token lives for one minute and the clock then moves two, so the impression comes
        // clearly too late.
        await using var server = await StartAsync(Backends.Sqlite, options => options.Ads.ImpressionTokenMinutes = 1, clock: clock);
        var player = await server.NewDeviceAsync();
        var unit = server.Server.Options.Ads.InterstitialUnitId;
        var token = TokenOf(await FillAsync(player, unit, "interstitial"));

        clock.Advance(TimeSpan.FromMinutes(2));
        var late = await player.PostAsync(Impression, new() { ["token"] = token });

        // An expired token is reported as a display failure in the data's code, while a token the
        // server does not know is refused outright.
        Assert.Equal(-4206, late.Data.GetProperty("code").GetInt32());
        Assert.Equal(0, (await CountsAsync(server, unit)).Impressions);
    }

    /// <summary>
    /// Each row holds the path, the raw body and a piece of text the refusal must contain. The rows
    /// go from missing and wrongly typed fields, through values of the wrong form, to well-formed
    /// values that match nothing, such as an unknown unit, a format the unit does not serve, or a
    /// token never handed out.
    /// </summary>
    public static TheoryData<string, string, string> BadBodies => new()
    {
        { Fill, """{"format":"rewarded"}""", "unit_id" },
        { Fill, """{"unit_id":"3f9a1c7e5b2d8a04"}""", "format" },
        { Fill, """{"unit_id":"3f9a1c7e5b2d8a04","format":"video"}""", "format" },
        { Fill, """{"unit_id":"'; DROP TABLE ad_units; --","format":"rewarded"}""", "unit_id" },
        { Fill, """{"unit_id":12,"format":"rewarded"}""", "unit_id" },
        { Fill, """{"unit_id":"0000000000000000","format":"rewarded"}""", "unknown ad unit" },
        { Fill, """{"unit_id":"3f9a1c7e5b2d8a04","format":"banner"}""", "serves rewarded" },
        { Impression, """{}""", "token" },
        { Impression, """{"token":"../../etc/passwd"}""", "token" },
        { Click, """{"token":["a"]}""", "token" },
        { Reward, """{"token":"0123456789abcdef0123456789abcdef"}""", "no such ad" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_bodies_are_refused_with_a_reason_and_nothing_is_counted(string path, string body, string expected)
    {
        await using var server = await StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var ads = server.Server.Options.Ads;

        // The body is posted as raw bytes, so wrong types and odd values reach the server just as
        // they are written in the rows.
        var answer = await player.PostRawAsync(path, Encoding.UTF8.GetBytes(body));

        answer.AssertRefused(2);
        Assert.Contains(expected, answer.Detail, StringComparison.Ordinal);
        // Some bodies name no valid unit, so all three are checked; a request booked to the wrong
        // one would show up here.
        foreach (var unit in new[] { ads.RewardedUnitId, ads.InterstitialUnitId, ads.BannerUnitId })
        {
            var counts = await CountsAsync(server, unit);
            Assert.Equal((0L, 0L, 0L), (counts.Requests, counts.Impressions, counts.Rewards));
        }

        // The unit must still be found after the body with SQL in its unit id, which shows that
        // the text was not run as a statement.
        Assert.NotNull(await server.Store.FindAdUnitAsync(ads.RewardedUnitId, CancellationToken.None));
    }

    /// <summary>
    /// One body is cut off and the other is valid JSON but not an object. Both fail before any
    /// field can be checked, so they get an HTTP status of 400 and not the refusal that a bad field
    /// gets.
    /// </summary>
    [Theory]
    [InlineData("{\"unit_id\": ", HttpStatusCode.BadRequest)]
    [InlineData("[1]", HttpStatusCode.BadRequest)]
    public async Task Malformed_json_gets_an_http_error_in_the_envelope(string body, HttpStatusCode status)
    {
        await using var server = await StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();

        var answer = await player.PostRawAsync(Fill, Encoding.UTF8.GetBytes(body));

        Assert.Equal(status, answer.Status);
        Assert.Equal(0, answer.EnvelopeStatus);
    }

    [Fact]
    public async Task Unsigned_or_unregistered_callers_are_refused_before_anything_is_counted()
    {
        await using var server = await StartAsync(Backends.Sqlite);
        var anonymous = server.NewClient();
        var unsigned = await server.NewDeviceAsync();
        // This device is registered but stops signing, so it differs from the anonymous client in
        // exactly one respect and each check is tested by itself.
        unsigned.Signs = false;
        var unit = server.Server.Options.Ads.RewardedUnitId;

        var noDevice = await FillAsync(anonymous, unit, "rewarded");
        var noSignature = await FillAsync(unsigned, unit, "rewarded");

        Assert.True(noDevice.IsRefusal, noDevice.ToString());
        Assert.True(noSignature.IsRefusal, noSignature.ToString());
        Assert.Equal(0, (await CountsAsync(server, unit)).Requests);
    }

    [Fact]
    public async Task A_server_started_again_keeps_its_units_and_creatives_and_does_not_seed_twice()
    {
        // The database is created outside both servers and handed to each, so it outlives the
        // first; being declared first, it is also disposed last.
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        var unit = ServerConfiguration.Defaults().Ads.BannerUnitId;
        int first;
        // The block ends the first server before the second starts, as a real restart would.
        await using (var server = await StartAsync(Backends.Sqlite, database: database))
        {
            first = (await server.Store.ActiveAdCreativesAsync(unit, CancellationToken.None)).Count;
        }

        await using var again = await StartAsync(Backends.Sqlite, database: database);
        var creatives = await again.Store.ActiveAdCreativesAsync(unit, CancellationToken.None);

        // Seeding makes one creative per demo stage. The equal count after the restart shows that
        // the second start added none; seeding again would have doubled it.
        Assert.Equal(DemoStages().Count, first);
        Assert.Equal(first, creatives.Count);
        Assert.All(creatives, c => Assert.StartsWith("files/", c.ImagePath, StringComparison.Ordinal));
        Assert.Contains(5, await again.Store.AppliedMigrationsAsync(CancellationToken.None));
    }

    /// <summary>
    /// The demo folder is always passed as content, because the house ads are made from its
    /// catalogue. Without a database argument the test server gets null.
    /// </summary>
    private static Task<TestServer> StartAsync(
        string backend, Action<LumotuneServerOptions>? configure = null, TimeProvider? clock = null, TestDatabase? database = null) =>
        TestServer.StartAsync(backend, configure, database, contentDirectory: DemoContentTests.DemoFolder(), clock: clock);

    private static Task<ApiAnswer> FillAsync(ApiClient player, string unit, string format) =>
        player.PostAsync(Fill, new() { ["unit_id"] = unit, ["format"] = format });

    /// <summary>
    /// Only for fills that are expected to succeed: with no ad in the answer, reading the property
    /// throws, and a null token throws with the whole answer as its message.
    /// </summary>
    private static string TokenOf(ApiAnswer fill) =>
        fill.Data.GetProperty("ad").GetProperty("token").GetString() ?? throw new InvalidOperationException(fill.ToString());

    /// <summary>
    /// Reads the store directly and not through an endpoint, so checking the counts cannot change
    /// them. A unit without counts throws instead of passing for zero.
    /// </summary>
    private static async Task<AdUnitCounts> CountsAsync(TestServer server, string unit) =>
        await server.Store.AdUnitCountsAsync(unit, CancellationToken.None) ?? throw new InvalidOperationException("no counts for " + unit);

    /// <summary>
    /// Reads the same catalogue the server is started with, so the expected titles, covers and
    /// number of creatives follow the demo content when it changes.
    /// </summary>
    private static Dictionary<string, (string Title, string Cover)> DemoStages()
    {
        var document = CatalogueDocument.Parse(File.ReadAllBytes(Path.Combine(DemoContentTests.DemoFolder(), "catalogue.json")));
        var stages = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        foreach (var entry in document.EnumerateAllEntries())
        {
            // A stage may be listed more than once in the catalogue; TryAdd keeps the first entry,
            // so the dictionary's count is the number of different stages. Add would throw on the
            // repeat.
            stages.TryAdd(entry.Model!.Sid!, (entry.Model.Title!, entry.Model.Cover!.URL()!));
        }

        return stages;
    }
}
