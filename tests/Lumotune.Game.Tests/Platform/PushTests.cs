using System.Text;
using Lumotune.Game.Analytics;
using Lumotune.Game.Network;
using Lumotune.Game.Platform.Push;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Faults;
using Lumotune.Server.Storage;

namespace Lumotune.Game.Tests.Platform;

/// <summary>Push against the real server on loopback: token, long poll, notification, click, link, server-log records.</summary>
public sealed class PushTests : IDisposable
{
    private const string NewsLink = "local://open_url?url=https%3A%2F%2Fexample.org%2Fnews%3Fid%3D7";

    private readonly LoopbackApi api = LoopbackApi.Start(options => options.EnablePushAdminEndpoint = true);
    private readonly List<string> opened = [];
    private readonly List<string> lines = [];

    public PushTests()
    {
        api.App.UrlOpener = opened.Add;
        api.Register();
        Tracker.SetupLogger();
    }

    public void Dispose()
    {
        // The held poll is cancelled first, so the server does not wait for it when it stops.
        AndroidPushManager.DestroyImmediate();
        api.Dispose();
    }

    private int Polls => api.SentPaths.Count(p => p == ServerPushMessaging.PUSH_MESSAGES);

    /// <summary>The "push" records with <paramref name="label"/> that reached the server's event log, oldest first.</summary>
    private List<System.Text.Json.JsonElement> PushRecords(string label) => Records(PushManager.PUSH_EVENT, label);

    private List<System.Text.Json.JsonElement> Records(string eventName, string label)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + api.Server.Options.Database);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT record FROM events WHERE event = $event AND label = $label ORDER BY ts";
        command.Parameters.AddWithValue("$event", eventName);
        command.Parameters.AddWithValue("$label", label);
        using var reader = command.ExecuteReader();
        var records = new List<System.Text.Json.JsonElement>();
        while (reader.Read())
        {
            records.Add(System.Text.Json.JsonDocument.Parse(reader.GetString(0)).RootElement.Clone());
        }

        return records;
    }

    private static string? Field(System.Text.Json.JsonElement record, string name) =>
        record.TryGetProperty(name, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString() : null;

    private void StartPush(string? launchOpenUrl = null, int pollWaitSeconds = 25)
    {
        PushSetup.Install(api.App, new PushPlatform(new ServerPushMessaging(), new LoggedNotificationCenter(lines.Add), launchOpenUrl)
        {
            PollWaitSeconds = pollWaitSeconds,
        });
        PushManager.Instance!.TryInit();
    }

    private void WaitForTheFirstPoll()
    {
        api.PumpUntil(() => api.Count(StoreTable.PushTokens) == 1 && Polls >= 1);
    }

    private string Queue(string title, string? openUrl)
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["device_id"] = UDIDManager.UDID(),
            ["title"] = title,
            ["body"] = "Tap to read",
            ["open_url"] = openUrl,
        });
        using var http = new HttpClient();
        using var answer = http.PostAsync(new Uri(api.Server.BaseUrl, "/_admin/push"), new StringContent(json, Encoding.UTF8, "application/json"))
            .GetAwaiter().GetResult();
        var text = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        Assert.True(answer.IsSuccessStatusCode, text);
        return text;
    }

    [Fact]
    public void AQueuedMessage_IsShown_ItsLinkOpenedOnce_AndTheClickAndPerformRecorded()
    {
        StartPush();
        WaitForTheFirstPoll();

        // The token the server handed out is the one reported.
        Assert.NotNull(AndroidPushManager.Instance.Token);
        Assert.Contains(URLHelper.PUSH_TOKEN, api.SentPaths);

        Queue("News", NewsLink);
        api.PumpUntil(() => opened.Count == 1);

        Assert.Equal("https://example.org/news?id=7", opened[0]);
        Assert.Contains(lines, l => l.Contains("push message: News - Tap to read", StringComparison.Ordinal));
        // Both forced records reach the server's event log at once, with the link and the refer text.
        api.PumpUntil(() => PushRecords("click").Count == 1 && PushRecords("perform").Count == 1);
        var click = PushRecords("click")[0];
        Assert.Equal(NewsLink, Field(click, "open_url"));
        Assert.Equal(AndroidPushManager.NOTIFICATION_REFER, Field(click, "refer"));
        var perform = PushRecords("perform")[0];
        Assert.Equal(NewsLink, Field(perform, "open_url"));
        Assert.Null(Field(perform, "refer"));
        Assert.Equal(NewsLink, PushManager.Instance!.GetLastPushOpenUrl());

        // Returning to the foreground, or the same link once more, performs nothing again; the click is recorded.
        api.Foundation.Host.Loop.SetAppPaused(true);
        api.Foundation.Host.Step();
        api.Foundation.Host.Loop.SetAppPaused(false);
        api.Foundation.Host.Step();
        Queue("News again", NewsLink);
        api.PumpUntil(() => PushRecords("click").Count == 2);
        api.Foundation.Host.StepFrames(3);
        Assert.Single(opened);
        Assert.Single(PushRecords("perform"));

        // A message without a link is shown and its click recorded; a new link is performed.
        Queue("Plain", null);
        Queue("Other", "local://open_url?url=https%3A%2F%2Fexample.org%2Fother");
        api.PumpUntil(() => opened.Count == 2);
        Assert.Equal("https://example.org/other", opened[1]);
        api.PumpUntil(() => PushRecords("click").Count == 4 && PushRecords("perform").Count == 2);
        Assert.Empty(api.Tracker.NonFatalCrashes);

        // The long poll ends with the app's push at once, its held request cancelled.
        var running = AndroidPushManager.Instance.Running;
        Assert.False(running.IsCompleted);
        AndroidPushManager.DestroyImmediate();
        api.PumpUntil(() => running.IsCompleted, timeoutSeconds: 5);
    }

    [Fact]
    public void AMessageHandledBeforeARestart_IsNotShownAgain()
    {
        StartPush();
        WaitForTheFirstPoll();
        Queue("Once", NewsLink);
        api.PumpUntil(() => opened.Count == 1);
        var pollsBefore = AndroidPushManager.Instance.Listener!.Polls;
        AndroidPushManager.DestroyImmediate();

        using var next = api.NextLaunch();
        var nextOpened = new List<string>();
        next.App.UrlOpener = nextOpened.Add;
        PushSetup.Install(next.App, new PushPlatform(new ServerPushMessaging(), new LoggedNotificationCenter(_ => { }), null));
        PushManager.Instance!.TryInit();
        // The second poll of the new launch acknowledged what the first answered: nothing was new.
        next.PumpUntil(() => AndroidPushManager.Instance.Listener is { Polls: >= 1 } && next.Server.Store
            .PendingPushMessagesAsync(AndroidPushManager.Instance.Token!, CancellationToken.None).GetAwaiter().GetResult() == 0);
        next.Foundation.Host.StepFrames(5);
        Assert.Empty(nextOpened);
        Assert.True(pollsBefore >= 1);
    }

    [Fact]
    public void TheLaunchingNotification_IsRecordedAsALaunchCheck_AndItsLinkPerformedOnce()
    {
        StartPush(launchOpenUrl: NewsLink);
        api.Foundation.Host.Step();

        Assert.Equal(["https://example.org/news?id=7"], opened);
        PushManager.Instance!.CheckClickNotificationActionWhenLaunch();
        PushManager.Instance.CheckClickNotificationActionWhenLaunch();
        api.PumpUntil(() => PushRecords("click").Count == 1 && PushRecords("perform").Count == 1);
        var click = Assert.Single(PushRecords("click"));
        Assert.Equal(PushManager.LAUNCH_CHECK_REFER, Field(click, "refer"));
        Assert.Equal(NewsLink, Field(click, "open_url"));

        // The first request to perform delivers the link again; later ones do not.
        PushManager.Instance.RequestPerformIfNeed();
        PushManager.Instance.RequestPerformIfNeed();
        Assert.Equal(2, opened.Count);
        api.PumpUntil(() => PushRecords("perform").Count == 2);
        api.Foundation.Host.StepFrames(3);
        Assert.Single(PushRecords("click"));
    }

    [Fact]
    public void TheAuthorizationStatus_ReachesTheServerLog_WithTheNextBatch()
    {
        // Pumping first puts the test on the loop, so the upload's continuations come back to the loop too.
        StartPush();
        WaitForTheFirstPoll();
        PushManager.Instance!.ReportPushAuthStatus();
        Assert.Empty(Records("push_notification_auth_status", "authorized"));

        // It is an ordinary record: it waits for the next batch, which going to the background sends.
        ServerLogManager.Instance.OnAppPause();
        api.PumpUntil(() => Records("push_notification_auth_status", "authorized").Count == 1);
        var record = Assert.Single(Records("push_notification_auth_status", "authorized"));
        Assert.Equal("0", record.GetProperty("extra").GetProperty("value").GetString());
    }

    [Fact]
    public void FailedPolls_WaitLongerEachTime_OnTheLoopsClock_AndASuccessResetsTheWait()
    {
        api.Server.Faults.FailNext(1000, FaultKind.ServerError, ServerPushMessaging.PUSH_MESSAGES);
        StartPush();
        api.PumpUntil(() => AndroidPushManager.Instance.Listener is { Failures: 1 });
        var listener = AndroidPushManager.Instance.Listener!;

        foreach (var (seconds, failures) in new[] { (1.0, 2), (2.0, 3), (4.0, 4), (8.0, 5) })
        {
            api.Foundation.Host.StepSeconds(seconds - 0.1);
            api.Foundation.Host.Step(0f);
            Assert.Equal(failures - 1, listener.Polls);
            // One step past the due time: the poll's answer then lands at a known moment of the loop's clock,
            // not somewhere among small steps, and the next wait is measured from there.
            api.Foundation.Host.Step(0.2f);
            api.PumpUntil(() => listener.Failures == failures);
        }

        Assert.Equal(TimeSpan.FromSeconds(60), PushMessageListener.BackoffDelay(7));
        Assert.Equal(TimeSpan.FromSeconds(60), PushMessageListener.BackoffDelay(100));

        api.Server.Faults.Clear();
        api.Foundation.Host.StepSeconds(16.1);
        api.PumpUntil(() => listener.Polls == 6);
        Queue("After the outage", NewsLink);
        api.PumpUntil(() => opened.Count == 1);
        Assert.Equal(0, listener.Failures);
    }

    [Fact]
    public void ATokenTheServerNoLongerKnows_IsReplacedAndReported_AndMessagesFlowAgain()
    {
        // Polls held one second, so the refusal comes at once after the server forgets the token.
        StartPush(pollWaitSeconds: 1);
        WaitForTheFirstPoll();
        var first = AndroidPushManager.Instance.Token;
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + api.Server.Options.Database))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM push_grants";
            command.ExecuteNonQuery();
        }

        api.PumpUntil(() => AndroidPushManager.Instance.TokenRenewals == 1 && AndroidPushManager.Instance.Listener is { TokenRefused: false, Polls: >= 1 });
        Assert.NotEqual(first, AndroidPushManager.Instance.Token);
        Queue("After the reset", NewsLink);
        api.PumpUntil(() => opened.Count == 1);
    }
}
