/*
 * Drives the client's batching log against a server on loopback and compares its counters and
 * queues with what the server stored. A typical test calls StartLogging, adds numbered records
 * with Track, causes a send by reaching 100 records, by a pause or by moving the clock, and pumps
 * until IsReporting is false. Records wait in Queue, sit in ReportingQueue while their batch is
 * unsettled, and are saved under KEY_MAIN_QUEUE in PlayerPrefs. After NextLaunch, which plays a
 * restart, the logger has to be fetched again through StartLogging.
 */
using System.Globalization;
using System.Text.Json;
using Lumotune.Game.Analytics;
using Lumotune.Game.Foundation.Persistence;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Storage;

namespace Lumotune.Game.Tests.Analytics;

/// <summary>The server event log against the real reference server on loopback.</summary>
public sealed class ServerLogTests : IDisposable
{
    private readonly LoopbackApi api = LoopbackApi.Start();

    public void Dispose() => api.Dispose();

    [Fact]
    public void Two_hundred_and_fifty_records_go_as_batches_of_100_100_and_50_each_a_gzip_document_of_the_common_parameters_and_the_records()
    {
        var log = StartLogging(api);
        // One record short of a full batch: 99 wait and nothing is sent.
        Track(api, 0, 99);
        Assert.Equal(0, log.SentBatches);
        Assert.Equal(99, log.Queue.Count);

        // The total is now 99 + 151 = 250, so two batches of 100 go out and 50 stay behind.
        Track(api, 99, 151);
        api.PumpUntil(() => log.SentBatches == 2 && !log.IsReporting);
        Assert.Equal(50, log.Queue.Count);

        // The rest goes when the app goes to the background.
        log.OnAppPause();
        api.PumpUntil(() => log.SentBatches == 3 && !log.IsReporting);

        var uploads = EventLogServer.Uploads(api);
        Assert.Equal([100, 100, 50], uploads.Select(u => u.Records.Count));
        Assert.Equal([100, 100, 50], uploads.Select(u => u.EventCount));
        // Comparing all 250 labels in order shows that no record was lost, doubled or moved across
        // a batch border.
        Assert.Equal(Enumerable.Range(0, 250).Select(Label), EventLogServer.Labels(api));
        Assert.All(uploads.SelectMany(u => u.Records), r => Assert.Equal("test_batch", r.GetProperty("event").GetString()));
        Assert.Equal(250, api.Count(StoreTable.Events));
        Assert.Empty(log.Queue);
        Assert.Empty(log.ReportingQueue);

        var record = uploads[0].Records[0];
        // The names are compared as a sequence, so adding, removing or reordering a field of the
        // record fails here.
        Assert.Equal(
            ["log_id", "label", "session_id", "is_active", "event", "open_url", "timestamp", "extra"],
            record.EnumerateObject().Select(p => p.Name));
        Assert.Matches("^[0-9a-f]{32}$", record.GetProperty("log_id").GetString());
        Assert.Matches("^[0-9a-f]{32}$", record.GetProperty("session_id").GetString());
        Assert.NotEqual(record.GetProperty("log_id").GetString(), record.GetProperty("session_id").GetString());
        Assert.True(record.GetProperty("is_active").GetBoolean());
        // An unset open_url is still written, as a JSON null, which keeps the set of fields the
        // same for each record.
        Assert.Equal(JsonValueKind.Null, record.GetProperty("open_url").ValueKind);
        Assert.Equal("0000", record.GetProperty("extra").GetProperty("value").GetString());
        Assert.Equal("x", record.GetProperty("extra").GetProperty("n").GetString());

        var header = uploads[0].Header;
        var names = header.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal("appid", names[0]);
        Assert.Equal("ts", names[^1]);
        Assert.Equal(JsonValueKind.Number, header.GetProperty("ts").ValueKind);
        Assert.Contains("install_id", names);
        Assert.Contains("unique_device_id", names);
        // The request signature travels as jms and must not end up among the stored common
        // parameters.
        Assert.DoesNotContain("jms", names);
        // The header is stamped when the batch is built, so its time cannot lie before that of a
        // record inside it.
        Assert.True(header.GetProperty("ts").GetInt64() >= record.GetProperty("timestamp").GetInt64());
    }

    [Fact]
    public void A_server_that_is_down_keeps_the_queue_across_a_restart_and_the_next_launch_sends_it_exactly_once()
    {
        // Registration needs a live server, so it comes before PointAtNothing; StartLogging then
        // finds the identity ready and skips it.
        api.Register();
        PointAtNothing(api);
        var log = StartLogging(api);
        Track(api, 0, 30);
        log.OnAppPause();
        api.PumpUntil(() => log.FailedReports == 1 && !log.IsReporting);
        Assert.Equal(30, log.Queue.Count);
        Assert.Equal(0, api.Count(StoreTable.Events));

        using var second = api.NextLaunch();
        // Reads the store before the logger is set up again, to show that the records survived
        // there and not just in memory.
        var stored = PlayerPrefs.Store.GetString(ServerLogManager.KEY_MAIN_QUEUE, "");
        Assert.Equal(30, JsonDocument.Parse(stored).RootElement.GetArrayLength());
        // Must come before the logger starts, because the address set by PointAtNothing leads
        // nowhere.
        second.Repoint(api.Server);
        var again = StartLogging(second);
        Assert.Equal(30, again.Queue.Count);
        again.OnAppPause();
        second.PumpUntil(() => again.SentBatches == 1 && !again.IsReporting);
        Assert.Equal(Enumerable.Range(0, 30).Select(Label), EventLogServer.Labels(api));
        // The fallback differs from the expected text, so a missing key fails too: the logger must
        // have rewritten the entry after sending.
        Assert.Equal("", PlayerPrefs.Store.GetString(ServerLogManager.KEY_MAIN_QUEUE, "x"));

        // A third launch finds nothing left to send: the server counted every record once.
        using var third = second.NextLaunch();
        var last = StartLogging(third);
        Assert.Empty(last.Queue);
        last.OnAppPause();
        third.PumpUntil(() => !last.IsReporting);
        Assert.Equal(30, api.Count(StoreTable.Events));
    }

    [Fact]
    public void A_batch_sent_after_a_save_is_taken_out_of_the_stored_queue_so_a_kill_then_does_not_send_it_again()
    {
        api.Register();
        PointAtNothing(api);
        var log = StartLogging(api);
        // These 40 are saved by the failed pause below, so they exist both in memory and in the
        // store when the later batch goes out.
        Track(api, 0, 40);
        log.OnAppPause();
        api.PumpUntil(() => log.FailedReports == 1 && !log.IsReporting);

        // The server is back; 60 more make 100 waiting, sent without a save of their own.
        api.Repoint(api.Server);
        Track(api, 40, 60);
        api.PumpUntil(() => log.SentBatches == 1 && !log.IsReporting);

        // The next launch finds none of the sent records in the stored queue.
        using var next = api.NextLaunch();
        // If the 40 saved records had stayed in the store, they would be loaded here and sent a
        // second time.
        var later = StartLogging(next);
        Assert.Empty(later.Queue);
        Assert.Equal(100, api.Count(StoreTable.Events));
    }

    [Fact]
    public void A_failed_upload_at_the_background_puts_its_batch_back_in_front_and_stores_all_in_the_order_logged()
    {
        api.Register();
        PointAtNothing(api);
        var log = StartLogging(api);
        // The first 100 records form a batch whose upload fails. Without a pause they stay in
        // ReportingQueue, while the other 50 wait in Queue.
        Track(api, 0, 150);
        api.PumpUntil(() => !log.IsReporting);
        Assert.Equal((100, 50), (log.ReportingQueue.Count, log.Queue.Count));

        // The pause retries the batch, and when that fails too, its 100 records go back in front
        // of the 50. Adding them at the end would give 100 to 149 before 0 to 99.
        log.OnAppPause();
        api.PumpUntil(() => !log.IsReporting);

        Assert.Empty(log.ReportingQueue);
        Assert.Equal(Enumerable.Range(0, 150).Select(Label), log.Queue.Select(r => r.Label));
        var stored = JsonSerializer.Deserialize<List<LogEvent>>(PlayerPrefs.Store.GetString(ServerLogManager.KEY_MAIN_QUEUE, ""))!;
        Assert.Equal(Enumerable.Range(0, 150).Select(Label), stored.Select(r => r.Label));
    }

    [Fact]
    public void A_batch_refused_for_its_content_with_status_200_counts_as_sent()
    {
        var log = StartLogging(api);
        // The server stores nothing for this record with its 300-character label, yet the client
        // counts the batch as sent. Keeping it would mean repeating an upload that can never
        // succeed.
        Tracker.ForceServerLog(LogEvent.Create("test_batch", new string('l', 300)));
        api.PumpUntil(() => log.SentBatches == 1 && !log.IsReporting);

        Assert.Empty(log.ReportingQueue);
        Assert.Equal(0, api.Count(StoreTable.Events));
    }

    [Fact]
    public void A_forced_record_goes_at_once_even_with_nothing_else_waiting()
    {
        var log = StartLogging(api);
        var forced = LogEvent.Create("push_notification", "click");
        forced.OpenURL = "local:stage/lt02";
        // One record is far below a batch of 100, so only the forced path can explain the upload.
        Tracker.ForceServerLog(forced);
        api.PumpUntil(() => log.SentBatches == 1 && !log.IsReporting);

        var record = Assert.Single(Assert.Single(EventLogServer.Uploads(api)).Records);
        Assert.Equal("push_notification", record.GetProperty("event").GetString());
        Assert.Equal("local:stage/lt02", record.GetProperty("open_url").GetString());
        Assert.Equal(forced.LogId, record.GetProperty("log_id").GetString());
    }

    [Fact]
    public void A_forced_record_made_before_the_set_up_goes_once_the_logger_starts_and_the_background_during_an_upload_still_saves()
    {
        // Forced before set-up, the record has to wait: the step below sends nothing.
        Tracker.ForceServerLog(LogEvent.Create("push_notification", "received"));
        api.Foundation.Host.Step(0f);
        Assert.Equal(0, ServerLogManager.Instance.SentBatches);

        var log = StartLogging(api);
        // Set-up itself starts the upload of the waiting forced record, so the pause below falls
        // into a running upload.
        Assert.True(log.IsReporting);
        Track(api, 0, 5);
        log.OnAppPause();
        // The store holds six records: the five tracked ones and the forced one still on its way.
        // Saving that one as well protects it if the app is killed before the answer comes.
        Assert.Equal(5, JsonDocument.Parse(PlayerPrefs.Store.GetString(ServerLogManager.KEY_MAIN_QUEUE, "")).RootElement.GetArrayLength() - 1);
        api.PumpUntil(() => log.SentBatches == 1 && !log.IsReporting);
        // Only the forced record was uploaded; the five tracked ones still wait.
        Assert.Equal(1, api.Count(StoreTable.Events));
    }

    [Fact]
    public void The_long_timer_sends_what_waits_fifty_hours_after_the_last_report()
    {
        var log = StartLogging(api);
        // A full batch goes out first, so that the timer has a last report to count from.
        Track(api, 0, 100);
        api.PumpUntil(() => log.SentBatches == 1 && !log.IsReporting);
        Track(api, 100, 5);
        Assert.True(log.TimerPending);

        // The first step ends 60 seconds before the interval is over and must send nothing. The
        // second adds 61, which passes the limit by one second and sends the five waiting records.
        api.Foundation.Host.Step((float)(ServerLogManager.ReportInterval.TotalSeconds - 60));
        api.PumpUntil(() => !log.IsReporting);
        Assert.Equal(1, log.SentBatches);

        api.Foundation.Host.Step(61f);
        api.PumpUntil(() => log.SentBatches == 2 && !log.IsReporting);
        Assert.Equal(105, api.Count(StoreTable.Events));
        // The timer is pending again after its own report, ready for the next interval.
        Assert.True(log.TimerPending);
    }

    [Fact]
    public void A_batch_the_server_refuses_for_now_is_kept_and_saved_not_forgotten()
    {
        // With an allowance of 1000 bytes a minute the server turns the batch of 100 away. Unlike
        // a refusal for content, this counts as a failed report, so the records are kept for
        // another try.
        using var limited = LoopbackApi.Start(options => options.EventLog.BytesPerMinutePerInstall = 1000);
        var log = StartLogging(limited);
        Track(limited, 0, 100);
        limited.PumpUntil(() => log.FailedReports == 1 && !log.IsReporting);
        Assert.Equal(0, log.SentBatches);
        Assert.Equal(100, log.ReportingQueue.Count);

        // The pause tries once more, hence the second failure, and then moves the batch from
        // ReportingQueue back to Queue and saves it.
        log.OnAppPause();
        limited.PumpUntil(() => log.FailedReports == 2 && !log.IsReporting);
        Assert.Equal(100, log.Queue.Count);
        Assert.Equal(100, JsonDocument.Parse(PlayerPrefs.Store.GetString(ServerLogManager.KEY_MAIN_QUEUE, "")).RootElement.GetArrayLength());
        Assert.Equal(0, limited.Count(StoreTable.Events));
    }

    [Fact]
    public void An_orderly_quit_stores_what_waits_and_the_next_launch_sends_it()
    {
        var log = StartLogging(api);
        Track(api, 0, 12);
        // Tracking alone writes nothing to the store; until a pause or a quit the twelve records
        // live only in memory.
        Assert.Equal("", PlayerPrefs.Store.GetString(ServerLogManager.KEY_MAIN_QUEUE, ""));

        ServerLogManager.SaveAtQuit(api.App);

        using var next = api.NextLaunch();
        var again = StartLogging(next);
        Assert.Equal(Enumerable.Range(0, 12).Select(Label), again.Queue.Select(r => r.Label));
        Assert.Equal(0, log.SentBatches);
    }

    [Fact]
    public void A_full_queue_drops_the_two_thousand_and_first_record()
    {
        // Before start-up's set-up nothing is sent, so the records only wait.
        var log = ServerLogManager.Instance;
        // Runs once more than the limit allows. The newest record is the one refused, so the last
        // label kept is that of index MAX_QUEUE_SIZE - 1.
        for (var i = 0; i < ServerLogManager.MAX_QUEUE_SIZE + 1; i++)
        {
            log.Log(LogEvent.Create("test_batch", Label(i)));
        }

        Assert.Equal(ServerLogManager.MAX_QUEUE_SIZE, log.Queue.Count);
        Assert.Equal(Label(ServerLogManager.MAX_QUEUE_SIZE - 1), log.Queue[^1].Label);
        Assert.Equal(0, log.SentBatches);
    }

    /// <summary>
    /// Text that does not parse, or is not an array, gives an empty queue. In a valid array the bad
    /// elements are skipped one by one, so the third case keeps its first and last.
    /// </summary>
    [Theory]
    [InlineData("[{\"log_id\": 5}, not json", new string[0])]
    [InlineData("{\"not\": \"an array\"}", new string[0])]
    [InlineData("[GOOD, {\"log_id\": [1]}, 7, null, ALSO]", new[] { "kept", "also" })]
    public void A_damaged_stored_queue_costs_only_what_is_damaged(string stored, string[] expected)
    {
        var good = JsonSerializer.Serialize(LogEvent.Create("test_batch", "kept"));
        // GOOD and ALSO are placeholders for real serialized records; the second is a copy of the
        // first with another label. The store is filled before Init, which reads it.
        PlayerPrefs.Store.SetString(ServerLogManager.KEY_MAIN_QUEUE,
            stored.Replace("GOOD", good, StringComparison.Ordinal).Replace("ALSO", good.Replace("kept", "also", StringComparison.Ordinal), StringComparison.Ordinal));

        ServerLogManager.Instance.Init();

        Assert.Equal(expected, ServerLogManager.Instance.Queue.Select(r => r.Label));
    }

    /// <summary>
    /// Four digits with leading zeros, so 7 becomes "0007"; the invariant culture keeps the text
    /// the same on any machine.
    /// </summary>
    internal static string Label(int i) => i.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Identity first (the log is for a known install), then the logger's set-up as start-up runs it.</summary>
    internal static ServerLogManager StartLogging(LoopbackApi client)
    {
        if (!UDIDManager.IsReady())
        {
            client.Register();
        }

        Tracker.SetupLogger();
        return ServerLogManager.Instance;
    }

    /// <summary>
    /// Adds count records numbered upwards from from, so successive calls can continue one
    /// sequence: (0, 99) and then (99, 151) cover 0 to 249. Each becomes a test_batch event whose
    /// label is also its value.
    /// </summary>
    internal static void Track(LoopbackApi client, int from, int count)
    {
        for (var i = from; i < from + count; i++)
        {
            Tracker.SendStr("test", "batch", Label(i), Label(i), new Dictionary<string, string> { ["n"] = "x" });
        }

        // A step of zero seconds runs the host once without bringing the report timer nearer.
        client.Foundation.Host.Step(0f);
    }

    /// <summary>
    /// Only the host is wrong; the secret and the jmo value stay those of the server, so uploads
    /// fail for want of a listener. Call it after registration, and Repoint to undo it.
    /// </summary>
    private static void PointAtNothing(LoopbackApi client) => URLHelper.Configure(new NetworkSettings
    {
        ApiHost = LoopbackApi.NothingListening(),
        SignatureSecret = client.Server.Options.Signature.Secret,
        DefaultJmo = client.Server.Options.Signature.Jmo,
    });
}
