/*
 * Checks what the tracker passes to the server log and the local journals, how its once-flags
 * behave and what the sharing switch holds back. Most tests never set the logger up, so records
 * stay in the waiting queue where they can be inspected. The retention and sharing tests start it
 * through ServerLogTests and also look at what the server stored; they call FirebaseHelper.Init
 * again after a restart, before sending analytics events. Tracker, ServerLogManager and
 * PlayerPrefs are reached through static members, while api owns the server and the first client
 * and is disposed after each test.
 */
using System.Text.Json;
using Lumotune.Game.Analytics;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Storage;

namespace Lumotune.Game.Tests.Analytics;

/// <summary>The tracker's rules: what becomes a server-log record, the once-flags, the local journals and the privacy switch.</summary>
public sealed class TrackerTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();

    public void Dispose() => api.Dispose();

    /// <summary>
    /// Looks the instance up on every access, so it does not hold on to the logger of an earlier
    /// launch.
    /// </summary>
    private static IReadOnlyList<LogEvent> Queue => ServerLogManager.Instance.Queue;

    [Theory]
    [InlineData("app", "awake", "", false)]
    [InlineData("", "awake", "count", false)]
    [InlineData("app", "", "count", false)]
    [InlineData("app", "awake", "count", true)]
    public void An_event_needs_its_category_its_name_and_a_label(string category, string name, string label, bool sent)
    {
        Tracker.SendStr(category, name, label);

        // Category and name are joined by an underscore, app and awake giving app_awake. With any
        // one of the three parts empty, no record is made at all.
        Assert.Equal(sent ? ["app_awake"] : [], Queue.Select(r => r.Event));
    }

    [Fact]
    public void The_event_name_is_both_descriptions_and_a_value_replaces_an_extra_value()
    {
        // The label is empty, so this call is dropped although it has a value; three calls
        // therefore leave two records.
        Tracker.Send(Tracker.Category.APP, Tracker.Event.AWAKE, "", "1");
        Tracker.Send(Tracker.Category.GAME_AD, Tracker.Event.REWARD_MULTIPLE_PAGE, "shown", "7", new Dictionary<string, string> { ["value"] = "old", ["refer"] = "unlock" });
        Tracker.Send(Tracker.Category.SPLASH, Tracker.Event.LOAD, "finished");

        Assert.Equal(2, Queue.Count);
        var record = Queue[0];
        // The text comes from the descriptions and not from the member names, and the two are
        // spelled differently here. Stored events carry this exact spelling.
        Assert.Equal("game_ad_reward_mutiple_page", record.Event);
        Assert.Equal("shown", record.Label);
        // The value argument wins over the "value" entry of the map and takes its place, so
        // "refer" still comes second.
        Assert.Equal("{\"value\":\"7\",\"refer\":\"unlock\"}", record.Extra!.ToJsonString());
        Assert.True(record.IsActive);
        // Ts is in Unix milliseconds; a minute on either side allows for a slow run.
        Assert.InRange(record.Ts, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 60_000);

        // Without a value, the extra map is there and empty.
        Assert.Equal("splash_load", Queue[1].Event);
        Assert.Equal("{}", Queue[1].Extra!.ToJsonString());
    }

    [Fact]
    public void Every_category_and_event_has_its_description()
    {
        Assert.All(Enum.GetValues<Tracker.Category>(), c => Assert.Matches("^[a-z_]+$", c.Description()));
        Assert.All(Enum.GetValues<Tracker.Event>(), e => Assert.Matches("^[a-z_]+$", e.Description()));
        // Counting distinct descriptions catches two members that share one, which would make
        // their events impossible to tell apart.
        Assert.Equal(12, Enum.GetValues<Tracker.Category>().Select(c => c.Description()).Distinct().Count());
        Assert.Equal(31, Enum.GetValues<Tracker.Event>().Select(e => e.Description()).Distinct().Count());
        // Pins the last number of each enum: 11 fits 12 members counted from 0, and 30 fits 31.
        // Inserting a member in the middle would shift it.
        Assert.Equal(("minigame", 11), (Tracker.Category.MINIGAME.Description(), (int)Tracker.Category.MINIGAME));
        Assert.Equal(("pass", 30), (Tracker.Event.PASS.Description(), (int)Tracker.Event.PASS));
    }

    [Fact]
    public void A_request_signature_never_reaches_a_record_or_a_journal()
    {
        // The signature is the jms parameter in the middle of the query. The URL goes in as part
        // of a label, as an extra value, as an attribution value and through GetLogEvent, so each
        // of these routes has to redact it.
        const string url = "http://127.0.0.1:1/songbox/stage/list?appid=a&unique_device_id=dev1&jms=1.abcdef&x=1";
        Tracker.SendStr("http", "get", "error", "failed " + url, new Dictionary<string, string> { ["url"] = url, ["jms"] = "secret" });
        Tracker.SendAF("passive_ad_impression", new Dictionary<string, string> { ["url"] = url });
        var forced = LogEvent.Create("push_open", "click");
        forced.OpenURL = "local:stage?jms=2.ff";
        ServerLogManager.Instance.Log(Tracker.GetLogEvent("x_y", url, null, null));

        // Records and journal lines are joined into one text, so a single check covers both. The
        // checks look for short name=value pieces because JSON output escapes the ampersands of a
        // full URL.
        var stored = JsonSerializer.Serialize(Queue) + string.Join("\n", api.App.Analytics.Attribution.RecentLines);
        Assert.DoesNotContain("abcdef", stored, StringComparison.Ordinal);
        Assert.Contains("jms=redacted", stored, StringComparison.Ordinal);

        // The device id stays as the server sees it in every request's query.
        Assert.Contains("unique_device_id=dev1", stored, StringComparison.Ordinal);
        // Redaction keeps the order of the extra entries, so url is still first.
        Assert.Equal("url", Queue[0].Extra!.Select(p => p.Key).First());
    }

    [Fact]
    public void Day_one_retention_goes_once_per_channel_across_restarts()
    {
        FirebaseHelper.Init();
        ServerLogTests.StartLogging(api);
        var launches = new List<LoopbackApi>();
        try
        {
            var current = api;
            // Three launches with two attempts each make six tries per channel, of which only the
            // very first may count.
            for (var launch = 0; launch < 3; launch++)
            {
                // The first round uses api itself, which Dispose cleans up; only later launches go
                // into the list.
                if (launch > 0)
                {
                    current = current.NextLaunch();
                    launches.Add(current);
                    FirebaseHelper.Init();
                    ServerLogTests.StartLogging(current);
                }

                for (var twice = 0; twice < 2; twice++)
                {
                    Tracker.SendAFOnce("day_one_retention");
                    Tracker.SendFacebookOnce("day_one_retention");
                    Tracker.SendFirebaseAnalyticsOnce("day_one_retention");
                }

                current.Foundation.Host.Step(0f);
                var log = ServerLogManager.Instance;
                // The pause pushes out the few waiting records, which are far fewer than a batch,
                // so that the server's rows can be checked at the end.
                log.OnAppPause();
                current.PumpUntil(() => !log.IsReporting);
                // Each channel has a key of its own, so sending on one does not use up the event
                // for the others. The flags stay at 1 in later launches because PlayerPrefs
                // outlives a restart.
                Assert.Equal(1, PlayerPrefs.Store.GetInt("af_day_one_retention"));
                Assert.Equal(1, PlayerPrefs.Store.GetInt("fb_day_one_retention"));
                Assert.Equal(1, PlayerPrefs.Store.GetInt("firebaseAnalytics_day_one_retention"));
                // The line count is 1 in the launch that sent the event and 0 in later ones, so
                // the stored flag stopped the repeat.
                Assert.Equal(launch == 0 ? 1 : 0, current.App.Analytics.Attribution.RecentLines.Count);
                Assert.Equal(launch == 0 ? 1 : 0, current.App.Analytics.Analytics.RecentLines.Count);
            }
        }
        finally
        {
            // Each launch was made from the one before it, so they are closed newest first.
            foreach (var launch in Enumerable.Reverse(launches))
            {
                launch.Dispose();
            }
        }

        var events = EventLogServer.Uploads(api).SelectMany(u => u.Records)
            .Select(r => r.GetProperty("event").GetString() + ":" + r.GetProperty("label").GetString()).ToList();
        // Three channels were used but only two records arrive: the Facebook call sets its flag
        // without a server record. Sorting makes the check independent of the order of arrival.
        Assert.Equal(["af_tracker:day_one_retention", "firebase_tracker:day_one_retention"], events.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_journals_hold_one_json_line_per_event_and_the_revenue_reporter_records_the_ad_information()
    {
        // The random name gives each run a folder of its own, so leftovers or parallel runs cannot
        // add lines.
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-journals-" + Guid.NewGuid().ToString("N"));
        try
        {
            var services = api.App.UseAnalytics(folder);
            FirebaseHelper.Init();
            // Set before the event is sent, because the attribution line below must carry this id.
            Tracker.SetAFCustomerUserId("device-7");
            Tracker.SendAF("passive_ad_encount", new Dictionary<string, string> { ["w"] = "passive" });
            Tracker.SendFirebaseAnalytics(() => "ad_impression", () => [new("ad_platform", "House"), new("value", 0.25), new("currency", "USD")]);
            Tracker.TrackAdRevenue(new AdImpressionInfo { AdUnitIdentifier = "unit-1", AdFormat = "REWARDED", NetworkName = "house", Revenue = 0.25 }, "attribution", "device-7");

            // Single throws unless there is exactly one line, so it also proves that the event was
            // not written twice.
            var attribution = JsonDocument.Parse(File.ReadAllLines(services.Attribution.FilePath!).Single()).RootElement;
            Assert.Equal("passive_ad_encount", attribution.GetProperty("name").GetString());
            Assert.Equal("device-7", attribution.GetProperty("data").GetProperty("customer_user_id").GetString());
            Assert.Equal("passive", attribution.GetProperty("data").GetProperty("values").GetProperty("w").GetString());
            var analytics = JsonDocument.Parse(File.ReadAllLines(services.Analytics.FilePath!).Single()).RootElement;
            Assert.Equal(0.25, analytics.GetProperty("data").GetProperty("parameters").GetProperty("value").GetDouble());
            var revenue = JsonDocument.Parse(File.ReadAllLines(services.Revenue.FilePath!).Single()).RootElement;
            Assert.Equal("ad_impression", revenue.GetProperty("name").GetString());
            Assert.Equal("unit-1", revenue.GetProperty("data").GetProperty("ad_unit_identifier").GetString());
            Assert.Equal(0.25, revenue.GetProperty("data").GetProperty("revenue").GetDouble());

            // Attribution and analytics are mirrored into the server log; revenue is the ad network's own business.
            Assert.Equal(["af_tracker:passive_ad_encount", "firebase_tracker:ad_impression"], Queue.Select(r => r.Event + ":" + r.Label));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_journal_is_rotated_before_it_would_pass_its_limit_and_keeps_so_many_old_files()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumotune-rotation-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Three files of at most 2048 bytes hold 6144. Padding and name alone take at least 47
            // bytes a line, so 200 lines need over 9400, which forces the oldest lines out.
            var journal = new EventJournal("attribution", folder, maxBytes: 2048, keptFiles: 2);
            for (var i = 0; i < 200; i++)
            {
                // The loop index is passed as the time, which lets the checks below find gaps by
                // number.
                journal.Append(i, "event_" + i, w => w.WriteString("pad", new string('p', 40)));
            }

            var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(["attribution.1.jsonl", "attribution.2.jsonl", "attribution.jsonl"], files);
            // The lower bound of 1 also rules out an empty file left behind by a rotation.
            Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 2048));
            // A higher number means an older file, so reading 2, 1 and then the current one gives
            // the lines in the order they were written.
            var lines = new[] { journal.RotatedPath(2)!, journal.RotatedPath(1)!, journal.FilePath! }.SelectMany(File.ReadAllLines).ToList();
            Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
            Assert.Equal("event_199", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("name").GetString());
            var numbers = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("ts").GetInt64()).ToList();
            // The first surviving number is not fixed, but from there on each must follow the
            // last; a jump would mean that a rotation lost a line.
            Assert.Equal(Enumerable.Range((int)numbers[0], numbers.Count).Select(n => (long)n), numbers);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Sharing_turned_off_drops_what_waits_tracks_nothing_more_and_leaves_once_events_for_later()
    {
        ServerLogTests.StartLogging(api);
        FirebaseHelper.Init();
        // These 20 are uploaded by the pause. The 10 tracked afterwards are still waiting when
        // sharing is turned off, and they must be dropped.
        ServerLogTests.Track(api, 0, 20);
        ServerLogManager.Instance.OnAppPause();
        api.PumpUntil(() => !ServerLogManager.Instance.IsReporting);
        ServerLogTests.Track(api, 20, 10);
        Assert.Equal(10, Queue.Count);

        UsagePrivacy.Instance.ShareUsageData.Value = false;
        Assert.Empty(Queue);
        // The stored copy is cleared as well; otherwise the next launch would load and send
        // records the player has refused to share.
        Assert.Equal("", PlayerPrefs.Store.GetString(ServerLogManager.KEY_MAIN_QUEUE, "x"));
        // 150 records would be enough for a full batch, so an empty queue here means they were
        // never accepted.
        ServerLogTests.Track(api, 30, 150);
        Tracker.SendAFOnce("day_one_retention");
        Tracker.SendFirebaseAnalyticsOnce("day_one_retention");
        Tracker.ForceServerLog(LogEvent.Create("push_open", "click"));
        ServerLogManager.Instance.OnAppPause();
        api.Foundation.Host.Step(0f);
        Assert.Empty(Queue);
        Assert.Empty(ServerLogManager.Instance.ReportingQueue);
        Assert.Empty(api.App.Analytics.Attribution.RecentLines);
        Assert.Empty(api.App.Analytics.Analytics.RecentLines);
        // The flag stays unset because nothing was sent. Setting it anyway would lose the event
        // for good once sharing is turned on again.
        Assert.Equal(0, PlayerPrefs.Store.GetInt("af_day_one_retention"));
        Assert.Equal("", Tracker.AppsFlyerId);
        // Only the 20 records from before the switch ever reached the server.
        Assert.Equal(20, api.Count(StoreTable.Events));

        // The choice is stored at once, and the next launch keeps it.
        using var next = api.NextLaunch();
        Assert.False(UsagePrivacy.Sharing);
        UsagePrivacy.Instance.ShareUsageData.Value = true;
        FirebaseHelper.Init();
        Tracker.SendAFOnce("day_one_retention");
        Tracker.SendFirebaseAnalyticsOnce("day_one_retention");
        // The same once-events that were held back before now go through, which shows that the
        // earlier attempts did not use them up.
        Assert.Equal(1, PlayerPrefs.Store.GetInt("af_day_one_retention"));
        Assert.Equal(1, PlayerPrefs.Store.GetInt("firebaseAnalytics_day_one_retention"));
        Assert.NotEqual("", Tracker.AppsFlyerId);
    }
}
