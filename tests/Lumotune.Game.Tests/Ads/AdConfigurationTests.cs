/*
 * Checks which ad configuration the game runs on: the units built into the settings, a document
 * fetched from the loopback server, or the copy stored in the preferences. The constructor
 * registers a client and installs the ad services without a network, so no ad is loaded here. The
 * launch tests then run DidFinishLaunch on the pumped loop and read ADConfigManager.Instance. A
 * fetched document is stored for the next launch and does not change the running one, so tests
 * that want to see it start a second launch. The static helpers at the end build valid documents
 * and check ids, and the loader tests use them too.
 */
using Lumotune.Game.Ads;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Network;

namespace Lumotune.Game.Tests.Ads;

/// <summary>The ad configuration: the built-in default, the server's document, the stored copy and the check ids.</summary>
public sealed class AdConfigurationTests : IDisposable
{
    /// <summary>
    /// Differs from AdRig.RewardedUnit, so the unit id read back tells whether the built-in or the
    /// fetched configuration is in force.
    /// </summary>
    private const string OtherRewardedUnit = "0123456789abcdef";

    private readonly LoopbackApi api = LoopbackApi.Start();

    public AdConfigurationTests()
    {
        api.Register();
        AdRig.Use(api, network: null);
    }

    public void Dispose() => api.Dispose();

    [Fact]
    public void A_fresh_install_offline_runs_on_the_built_in_units_and_keeps_trying_in_the_background()
    {
        // The host has nothing listening, so the fetch fails, while the signature settings stay
        // those of the real server. The launch must still finish, and the built-in units must be
        // in place.
        URLHelper.Configure(new NetworkSettings { ApiHost = LoopbackApi.NothingListening(), SignatureSecret = api.Server.Options.Signature.Secret, DefaultJmo = api.Server.Options.Signature.Jmo });
        var manager = ADConfigManager.Instance;

        api.Pump(api.Run(manager.DidFinishLaunch));

        var item = AdIDItem.ConvertFrom(manager.Config.ManualAd!.RewardVideo, "max")!;
        Assert.Equal(AdRig.RewardedUnit, item.Id);
        Assert.True(item.IsValid(AdServices.Current.Verifier));
        Assert.Equal(AdRig.InterstitialUnit, AdIDItem.ConvertFrom(manager.Config.PassiveAd!.Interstitial, "max")!.Id);
        Assert.Equal([ADType.RewardedVideo], manager.Config.ManualAd.Mediation!.Select(m => m!.ADType()));
        Assert.Null(manager.Config.BannerAd);
        // The failed fetch leaves both the flag in memory and the stored flag unset. The next
        // launch would therefore still count as one that never fetched.
        Assert.False(manager.HasFetched);
        Assert.True(manager.IsAutoLoading);
        Assert.Equal(0, PlayerPrefs.Store.GetInt(ADConfigManager.HAS_FETCHED_KEY, 0));

        // Every 10 s of the loop's clock one more round, until one succeeds.
        api.PumpUntil(() => manager.IsWaitingToRetry);
        // The wait is 10 s: after 9.9 s no round has been counted, and 0.15 s more makes 10.05 s
        // and starts round one. That round also fails, because the host is still dead, and the
        // manager waits again.
        api.Foundation.Host.StepSeconds(9.9, 0.05f);
        api.PumpUntil(() => true);
        Assert.Equal(0, manager.AutoLoadRounds);
        api.Foundation.Host.StepSeconds(0.15, 0.05f);
        api.PumpUntil(() => manager.AutoLoadRounds == 1 && manager.IsWaitingToRetry);
        // From here the requests reach the real server, so round two succeeds and ends the
        // automatic loading. The count of 2 includes the failed round.
        api.Repoint(api.Server);
        api.Foundation.Host.StepSeconds(10.05, 0.25f);
        api.PumpUntil(() => manager.HasFetched && !manager.IsAutoLoading);
        Assert.Equal(2, manager.AutoLoadRounds);
    }

    [Fact]
    public void A_fetched_configuration_takes_effect_at_the_next_launch_and_serves_it_offline()
    {
        AdRig.PutAdConfig(api, Document(OtherRewardedUnit, AdCheck(OtherRewardedUnit)));
        var first = ADConfigManager.Instance;
        api.Pump(api.Run(first.DidFinishLaunch));
        Assert.True(first.HasFetched);
        Assert.Equal(1, PlayerPrefs.Store.GetInt(ADConfigManager.HAS_FETCHED_KEY, 0));
        // The fetch succeeded, yet this launch keeps the built-in unit. The new document counts
        // from the next launch on.
        Assert.Equal(AdRig.RewardedUnit, AdIDItem.ConvertFrom(first.Config.ManualAd!.RewardVideo, "max")!.Id);

        // Stored encrypted, not in the clear.
        Assert.DoesNotContain(OtherRewardedUnit, PlayerPrefs.Store.GetString(ADConfigManager.AD_CONFIG_KEY, string.Empty), StringComparison.Ordinal);

        using var next = api.NextLaunch();
        AdRig.Use(next, network: null);
        next.Repoint(api.Server);
        // The dead host is set after Repoint, so it is the one in force. The other unit can then
        // come only from the copy stored by the first launch.
        URLHelper.Configure(new NetworkSettings { ApiHost = LoopbackApi.NothingListening(), SignatureSecret = api.Server.Options.Signature.Secret, DefaultJmo = api.Server.Options.Signature.Jmo });
        var second = ADConfigManager.Instance;
        Assert.Equal(OtherRewardedUnit, AdIDItem.ConvertFrom(second.Config.ManualAd!.RewardVideo, "max")!.Id);

        // An install that fetched once does not wait for the fetch: the launch goes on at once.
        var launch = next.Run(second.DidFinishLaunch);
        // Checked before any pumping: with the stored flag at 1 the launch task is complete at
        // once, and the fetch goes on in the background. HasFetched is about this launch alone, so
        // it is still false although the stored flag is set.
        Assert.True(launch.IsCompleted);
        next.PumpUntil(() => second.IsAutoLoading);
        Assert.False(second.HasFetched);
    }

    [Fact]
    public void An_answer_with_only_a_banner_section_is_not_stored_but_counts_as_fetched()
    {
        // The document has neither a manual nor a passive section. The fetch still counts and sets
        // the stored flag, but no configuration is written, so nothing replaces the built-in units
        // later.
        AdRig.PutAdConfig(api, """{"banner_ad": {"disable": false, "banner_video": {}, "mediation": []}}""");
        var manager = ADConfigManager.Instance;
        api.Pump(api.Run(manager.DidFinishLaunch));
        Assert.True(manager.HasFetched);
        Assert.Equal(1, PlayerPrefs.Store.GetInt(ADConfigManager.HAS_FETCHED_KEY, 0));
        Assert.False(PlayerPrefs.Store.HasKey(ADConfigManager.AD_CONFIG_KEY));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"manual_ad": {"mediation": [{"source": "max", "type": "one"}]}}""")]
    [InlineData("null")]
    public void An_unreadable_stored_configuration_gives_the_built_in_one(string stored)
    {
        // The text must be stored before Instance is first read in the test. The cases are text
        // that is not JSON, JSON whose type is a word instead of a number, and the JSON literal
        // null; none of them may throw.
        GameHelper.SetPlayerPrefForString(ADConfigManager.AD_CONFIG_KEY, stored);
        Assert.Equal(AdRig.RewardedUnit, AdIDItem.ConvertFrom(ADConfigManager.Instance.Config.ManualAd!.RewardVideo, "max")!.Id);
    }

    /// <summary>
    /// The comparison is exact. A check id in the wrong case fails, and so does one that is valid
    /// for a different unit. An empty or null argument gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(AdRig.RewardedUnit, AdRig.RewardedCheck, true)]
    [InlineData(AdRig.InterstitialUnit, AdRig.InterstitialCheck, true)]
    [InlineData(AdRig.RewardedUnit, "aecaecef83690261d312e8aa9dd22ddf", false)] // lower case
    [InlineData(AdRig.RewardedUnit, AdRig.InterstitialCheck, false)]
    [InlineData(AdRig.RewardedUnit, "", false)]
    [InlineData("", AdRig.RewardedCheck, false)]
    [InlineData(null, null, false)]
    public void Check_ids_verify_exactly(string? id, string? checkId, bool valid) =>
        Assert.Equal(valid, new KeyedCheckIdVerifier(AdRig.VerificationText).VerifyId(id, checkId));

    [Fact]
    public void Mediation_items_read_only_known_sources_and_types()
    {
        // Type 7 has no matching kind and reads as Unknown, while type 2 is Banner. The source
        // name is case-sensitive, so "MAX" gives null where "max" gives the shared ADSource.Max
        // object.
        var config = ADConfig.Parse("""{"manual_ad": {"mediation": [{"source": "max", "type": 7}, {"source": "MAX", "type": 1}, {"source": "max", "type": 2}]}}""")!;
        var items = config.ManualAd!.Mediation!;
        Assert.Equal(ADType.Unknown, items[0]!.ADType());
        Assert.Same(ADSource.Max, items[0]!.ADSource());
        Assert.Null(items[1]!.ADSource());
        Assert.Equal(ADType.Banner, items[2]!.ADType());
        // A missing section, a "max" entry that is a number instead of an object, and an empty
        // string all convert to null, so callers must expect null.
        Assert.Null(AdIDItem.ConvertFrom(config.ManualAd.RewardVideo, "max"));
        Assert.Null(AdIDItem.ConvertFrom(System.Text.Json.Nodes.JsonNode.Parse("""{"max": 5}""")!.AsObject(), "max"));
        Assert.Null(AdIDItem.ConvertFrom(""));
    }

    /// <summary>
    /// Uses the same verification text as AdRig.Settings, so the result verifies for the given unit
    /// under those settings.
    /// </summary>
    internal static string AdCheck(string id) => Lumotune.Content.Protocol.AdUnitCheck.Compute(id, AdRig.VerificationText);

    /// <summary>
    /// Three dollar signs make triple braces the placeholders, so the single and double braces of
    /// the JSON stay literal. The text must end with the brace that closes the whole document,
    /// because the banner test cuts off that one character to append a section.
    /// </summary>
    internal static string Document(string rewardedUnit, string rewardedCheck, string interstitialUnit = AdRig.InterstitialUnit, string interstitialCheck = AdRig.InterstitialCheck) => $$$"""
        {"manual_ad": {"need_other_instead": false, "disable": false,
                       "reward_video": {"max": {"check_id": "{{{rewardedCheck}}}", "id": "{{{rewardedUnit}}}"}, "count_down_interval": 30},
                       "mediation": [{"source": "max", "type": 1}], "count_down_interval": 30},
         "passive_ad": {"disable": false,
                        "interstitial": {"max": {"check_id": "{{{interstitialCheck}}}", "id": "{{{interstitialUnit}}}"}, "count_down_interval": 30},
                        "mediation": [{"source": "max", "type": 0}], "count_down_interval": 30}}
        """;
}
