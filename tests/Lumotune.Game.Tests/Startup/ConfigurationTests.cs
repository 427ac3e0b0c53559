/*
 * Exercises AppConfigManager, AppDynamicConfigManager, ABManager and RemoteConfigClient through
 * their fetch, typed read and offline storage paths. A test usually puts a JSON document in the
 * server's store, starts the fetch with api.Run, pumps the loopback host until it ends and then
 * asserts on the readers. The managers are static, so the order matters: documents, faults and
 * callbacks have to be in place before the fetch that should meet them. NextLaunch stands for a
 * restart that keeps the stored values, which is how the offline fallbacks are reached.
 */
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Platform;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Faults;

namespace Lumotune.Game.Tests.Startup;

/// <summary>The app configuration, the dynamic configuration and the A/B parameters against the real server on loopback.</summary>
public sealed class ConfigurationTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its identity already
    /// registered, before any configuration is asked for.
    /// </summary>
    public ConfigurationTests() => api.Register();

    public void Dispose() => api.Dispose();

    [Fact]
    public void BeforeAnyFetch_EveryReaderGivesItsMissingValue()
    {
        // No fetch has run here, so these are the values the readers fall back on. Several are
        // true or non-zero, so a missing key can't be treated as false or 0.
        var config = AppConfigManager.Instance;
        Assert.Empty(config.Configs);
        Assert.True(config.SHMS());
        Assert.False(config.NeedSM());
        Assert.True(config.NeedBannerEnable());
        Assert.True(config.SkinMenuEnable());
        Assert.Equal(10, config.ScoringStageLevel());
        Assert.Equal(6, config.RoomIDLength());
        Assert.Equal(100, config.WorldLeaderboardItemsCount());
        Assert.Empty(config.IPsList());
        Assert.Null(config.GetI18nText("anything"));
        Assert.Equal(RequestSigner.BuiltInJmo, config.Jmo());
    }

    [Fact]
    public void AFetchedDocument_IsReadTyped_StoredForOfflineLaunches_AndLogsItsGroupOnce()
    {
        // The document mixes well-formed values with ones of the wrong type, so one fetch shows
        // how each reader converts or falls back.
        PutDocument("app_config", """{"shms": false, "banner_enable": "maybe", "ip_list": "10.0.0.1,,10.0.0.2", "jmo": 12345, "room_id_length": 7.9, "await_gdpr": false, "i18n_text": "{\"en\": {\"hello\": \"Hi\"}}"}""");
        api.Pump(api.Run(AppConfigManager.Instance.DidFinishLaunchAsyncIfNeeded));

        var config = AppConfigManager.Instance;
        Assert.False(config.SHMS());
        // Text that is no boolean reads as false, not as the missing value, which is true.
        Assert.False(config.NeedBannerEnable());
        // The empty entry between the two commas is kept, so the list has three items.
        Assert.Equal(["10.0.0.1", string.Empty, "10.0.0.2"], config.IPsList());
        // jmo is a number here, not text, and the reader answers with the built-in value as if it
        // were missing.
        Assert.Equal(RequestSigner.BuiltInJmo, config.Jmo());
        // 7.9 is cut down to 7; rounding would give 8.
        Assert.Equal(7, config.RoomIDLength());
        // i18n_text is a string that itself holds JSON, so it is parsed a second time before
        // "hello" is looked up under the language.
        Assert.Equal("Hi", config.GetI18nText("hello"));
        Assert.False(AppInitHelper.NeedAwaitGDPR);
        Assert.Single(api.Tracker.Events, e => e.EventName == "sh_group" && e.Label == "false");

        // The next launch, with the server failing: the stored document answers, and "sh_group" is not sent again.
        using var next = api.NextLaunch();
        // One fetch makes three tries, so three faults use up the whole fetch and leave only the
        // stored document to answer.
        next.Server.Faults.FailNext(3, FaultKind.ServerError, URLHelper.APP_CONFIG);
        next.Pump(next.Run(AppConfigManager.Instance.DidFinishLaunchAsyncIfNeeded));
        Assert.False(AppConfigManager.Instance.SHMS());
        Assert.Equal(3, AppConfigManager.Instance.IPsList().Count);
        // Changes the value to true and runs the step again, so the check below covers a changed
        // group as well as a failed fetch.
        PutDocument("app_config", """{"shms": true}""");
        next.Pump(next.Run(AppConfigManager.Instance.DidFinishLaunchAsyncIfNeeded));
        Assert.DoesNotContain(next.Tracker.Events, e => e.EventName == "sh_group");
    }

    [Fact]
    public void ASuccessfulFetch_ReplacesWhatSetSHMSWrote()
    {
        // The document leaves out shms. The reader going back to true after the fetch shows that
        // the local false was replaced along with the whole document, not merged into it.
        PutDocument("app_config", """{"nsm": true}""");
        AppConfigManager.Instance.SetSHMS(false);
        Assert.False(AppConfigManager.Instance.SHMS());

        api.Pump(api.Run(AppConfigManager.Instance.DidFinishLaunchAsyncIfNeeded));

        Assert.True(AppConfigManager.Instance.SHMS());
        Assert.True(AppConfigManager.Instance.NeedSM());
    }

    [Fact]
    public void AnAnswerWithoutData_FailsTheStartUpWithTheNoResponseError()
    {
        PutDocument("app_config", "{}");

        // Waits for completion only, so that the failure can be read from the task; Task.Exception
        // wraps it, hence InnerException. The same shared error object is expected, not just an
        // equal one.
        var task = api.Run(AppConfigManager.Instance.DidFinishLaunchAsyncIfNeeded);
        api.PumpUntil(() => task.IsCompleted);

        Assert.Same(ErrorInfo.NoResponseErrorInfo, task.Exception!.InnerException);
    }

    [Fact]
    public void AFailingDynamicFetch_RetriesEveryTenSeconds_ForAHundredRoundsAtMost()
    {
        // Far more faults than the test can use: with 100 rounds it sends 3 * 101 = 303 requests.
        api.Server.Faults.FailNext(1_000_000, FaultKind.ServerError, URLHelper.DYNAMIC_CONFIG);
        var dynamic = AppDynamicConfigManager.Instance;
        // The failed launch fetch doesn't fail this task; it leaves Fetched false and hands over
        // to the retry loop.
        api.Pump(api.Run(dynamic.DidFinishLaunchAsync));
        Assert.False(dynamic.Fetched);
        Assert.True(dynamic.IsAutoLoading);
        api.PumpUntil(() => dynamic.IsWaitingToRetry);

        var host = api.Foundation.Host;
        for (var round = 1; round <= AppDynamicConfigManager.AUTO_LOAD_MAX_ROUNDS; round++)
        {
            // Just over the ten-second wait, so each pass of this loop releases exactly one round.
            host.StepSeconds(10.05, 0.25f);
            var expected = round;
            try
            {
                // After the last round there is no further wait to see, only the loop ending, so
                // either state completes a round.
                api.PumpUntil(() => dynamic.AutoLoadRounds == expected && (dynamic.IsWaitingToRetry || !dynamic.IsAutoLoading), 5);
                // The launch fetch counts too: after round 1 the total is 3 * 2 = 6 requests.
                Assert.Equal(3 * (expected + 1), api.SentPaths.Count(p => p == URLHelper.DYNAMIC_CONFIG));
            }
            catch (TimeoutException)
            {
                // A bare timeout wouldn't tell which round stalled, so the loop's state is
                // reported instead.
                Assert.Fail($"round {expected}: rounds {dynamic.AutoLoadRounds}, sent {api.SentPaths.Count(p => p == URLHelper.DYNAMIC_CONFIG)}, loading {dynamic.IsAutoLoading}");
            }
        }

        api.PumpUntil(() => !dynamic.IsAutoLoading);
        // A minute is long enough for several more rounds, so an unchanged count shows that the
        // loop has really ended.
        host.StepSeconds(60, 0.25f);
        api.PumpUntil(() => true);
        Assert.Equal(3 * (AppDynamicConfigManager.AUTO_LOAD_MAX_ROUNDS + 1), api.SentPaths.Count(p => p == URLHelper.DYNAMIC_CONFIG));
    }

    [Fact]
    public void ADynamicFetchThatSucceedsLater_EndsTheLoop_AndIsStoredInTheBackground()
    {
        // The three faults are spent by the launch fetch, so the first retry round is the one that
        // succeeds.
        api.Server.Faults.FailNext(3, FaultKind.ServerError, URLHelper.DYNAMIC_CONFIG);
        var dynamic = AppDynamicConfigManager.Instance;
        api.Pump(api.Run(dynamic.DidFinishLaunchAsync));
        api.PumpUntil(() => dynamic.IsWaitingToRetry);
        api.Foundation.Host.StepSeconds(10.05, 0.25f);
        api.PumpUntil(() => dynamic.Fetched && !dynamic.IsAutoLoading, 5);

        Assert.Equal(1, dynamic.AutoLoadRounds);
        // The fetched document is looked for in the preferences only after this call. No dynamic
        // document was put, so an empty object is what gets stored.
        dynamic.EnterBackground();
        Assert.Equal("{}", PlayerPrefs.Store.GetString(AppDynamicConfigManager.SaveModel.Key, null));
    }

    [Fact]
    public void AFreshInstall_SendsTheDefaultParameters_FromItsFirstRequestOn()
    {
        api.Pump(api.Run(ABManager.Init));

        // No remote_config document was put, so all six parameters are defaults, yet the run still
        // counts as fetched and leaves saved data.
        var common = URLHelper.CommonParams();
        Assert.Equal(("1", "1,5", "1230", "3", "120", "1"), (common["ab_nefr"], common["ab_ndcfr"], common["ab_nmcfrk"], common["ab_paol"], common["ab_pasi"], common["ab_bol"]));
        Assert.True(ABManager.Fetched);
        Assert.True(ABManager.HasSavedData());
    }

    [Fact]
    public void ARemoteValue_IsUsed_StoredForTheNextLaunch_AndHoldsWhenTheServiceCannotBeReached()
    {
        // The first value is text and the others are numbers; "0" has to read as false, and it
        // replaces the default "1" in ab_nefr.
        PutDocument("remote_config", """{"NOTIFICATION_ENABLE_FOR_RETENTION_KEY": "0", "STAGE_MODE_AD_OPEN_LEVEL": 5, "BANNER_OPEN_LEVEL": 2}""");
        var calls = 0;
        ABManager.FetchedCallback = () => calls++;
        api.Pump(api.Run(ABManager.Init));

        Assert.False(ABManager.NotificationEnableForRetention());
        Assert.Equal(5, ABManager.PassiveADOpenLevel());
        Assert.Equal(1, calls);
        Assert.Equal("0", URLHelper.CommonParams()["ab_nefr"]);

        // A callback set after the fetch is not called in this launch.
        ABManager.FetchedCallback = () => calls++;
        Assert.Equal(1, calls);

        // Next launch: nothing answers at the service's address; the stored values hold.
        using var next = api.NextLaunch();
        // An address where nothing listens makes the connection itself fail, unlike the server
        // errors used in other tests. It must be set before Init runs.
        URLHelper.Configure(new NetworkSettings { ApiHost = LoopbackApi.NothingListening() });
        next.Pump(next.Run(ABManager.Init));
        Assert.False(ABManager.NotificationEnableForRetention());
        Assert.Equal("0", URLHelper.CommonParams()["ab_nefr"]);
        // Without a document this level reads 1, so 2 can only have come from the stored values.
        Assert.Equal(2, ABManager.BannerOpenLevel());
    }

    [Fact]
    public void AStoredLevelThatIsNoNumber_ReadsItsDefault()
    {
        // The service is unreachable, so no fetch can overwrite this stored text. The typed reader
        // falls back to 3 while the raw reader still returns "three".
        GameHelper.SetPlayerPrefForString(ABManager.Keys.LOCAL_CONFIG, """{"STAGE_MODE_AD_OPEN_LEVEL": "three"}""");
        URLHelper.Configure(new NetworkSettings { ApiHost = LoopbackApi.NothingListening() });
        api.Pump(api.Run(ABManager.Init));

        Assert.Equal(3, ABManager.PassiveADOpenLevel());
        Assert.Equal("three", ABManager.RetServeQueryStringValue(ABManager.Keys.PASSIVE_AD_OPEN_LEVEL));
    }

    [Fact]
    public void TheRemoteConfigurationClient_FetchesAtMostOncePerMinimumInterval()
    {
        var client = RemoteConfigClient.Instance;
        Assert.True(api.Pump(api.Run(() => client.FetchAndActivateAsync())));
        Assert.Equal(60_000, client.MinimumFetchIntervalMs);
        // No time is stepped between the two fetches, so the second falls inside the 60,000 ms
        // interval: it returns false and the level stays 1, not 9.
        PutDocument("remote_config", """{"BANNER_OPEN_LEVEL": 9}""");

        Assert.False(api.Pump(api.Run(() => client.FetchAndActivateAsync())));
        Assert.Equal(1, client.GetLong("BANNER_OPEN_LEVEL"));
    }


    /// <summary>
    /// Blocks until the store has the document, so that a fetch started on the next line is sure to
    /// meet it.
    /// </summary>
    private void PutDocument(string name, string json) =>
        api.Server.Store.PutConfigDocumentAsync(name, json, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None).GetAwaiter().GetResult();
}
