/*
 * Exercises the API client end to end against the real server: signing, retries, client ids, clock
 * correction, cancellation, progress and the callback forms. A test starts its call on the loop
 * with Run, then Pump steps the loop until the task ends. Failures are planted through the
 * server's fault queue before the call. Results are then read from the response, the list of sent
 * paths, the tracker and the server's tables. Tests that need an accepted device identity call
 * Register first, which adds requests of its own to the sent lists.
 */
using System.Text.Json;
using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Server.Faults;
using Lumotune.Server.Storage;

namespace Lumotune.Game.Tests.Network;

public sealed class NetworkClientTests : IDisposable
{

    private readonly LoopbackApi api = LoopbackApi.Start();

    public void Dispose() => api.Dispose();

    [Fact]
    public void ASignedDevice_HasItsGetAndPostAccepted()
    {
        api.Register();

        var config = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<JsonElement?>(URLHelper.APP_CONFIG)));
        Assert.False(config.HasError(), config.CurrentErrorInfo?.ToString());
        var body = new Dictionary<string, object?> { ["content"] = "the menu music is lovely", ["email"] = "player@example.com" };
        var feedback = api.Pump(api.Run(() => NetworkHelper.SimplePostResponseAsync<JsonElement?>(URLHelper.SEND_FEEDBACK_API, null, body)));
        Assert.False(feedback.HasError(), feedback.CurrentErrorInfo?.ToString());

        Assert.Equal(1, Count(StoreTable.Feedback));
        // The feedback post was the last request sent, so the final entry is its URL.
        var sent = api.SentUrls[^1].Query;
        Assert.Contains("&unique_device_id=" + UDIDManager.UDID() + "&", sent, StringComparison.Ordinal);
        Assert.Contains("&jms=", sent, StringComparison.Ordinal);
        // Only the first two parameter names are compared, which pins the order in which the query
        // starts.
        Assert.Equal(["appid", "appname"], sent.TrimStart('?').Split('&')[..2].Select(p => p.Split('=')[0]));
    }

    [Fact]
    public void AWrongSignatureSecret_IsRefusedByTheServer()
    {
        api.Register();
        // Only the secret differs from the server's settings, and the device is already
        // registered, so the refusal comes from the signature.
        URLHelper.Configure(new NetworkSettings { ApiHost = api.Server.ApiHost, SignatureSecret = "not-the-shared-secret", DefaultJmo = api.Server.Options.Signature.Jmo });

        var config = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<JsonElement?>(URLHelper.APP_CONFIG, maxRetryCount: 0)));

        // A refusal in the envelope: the server's own message and code, not a transport failure.
        Assert.True(config.HasError());
        Assert.Equal(3, config.CurrentErrorInfo!.ErrorCode);
        Assert.Contains("device", config.CurrentErrorInfo.ErrorMsg, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.ResetConnection)]
    [InlineData(FaultKind.Stall)]
    public void TransportFailures_AreRetried_UntilTheRetriesRunOut(FaultKind kind)
    {
        // One healthy answer first, so the server's first request (its start-up and compilation, slow on a
        // machine busy with other tests) is not what the time-out below measures. Three seconds: a stalled
        // attempt times out, while a healthy one has time even then.
        var warm = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<Dictionary<string, long>>(URLHelper.TIME_SYNC, timeoutInterval: 30)));
        Assert.False(warm.HasError(), warm.CurrentErrorInfo?.ToString());
        // The baseline is taken after the warm-up request, so the counts below cover only the
        // attempts under test.
        var sentBefore = api.SentPaths.Count;
        // Two planted failures use up the two default retries, and the third attempt succeeds: 1 +
        // 2 = 3 requests.
        api.Server.Faults.FailNext(2, kind, URLHelper.TIME_SYNC);
        var recovered = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<Dictionary<string, long>>(URLHelper.TIME_SYNC, timeoutInterval: 3)));

        Assert.False(recovered.HasError(), recovered.CurrentErrorInfo?.ToString());
        Assert.True(recovered.Data!["timestamp"] > 0);
        Assert.Equal(3, api.SentPaths.Count - sentBefore);
        // A call that recovers leaves no analytics, whatever its earlier attempts did.
        Assert.Empty(api.Tracker.Events);

        // Three failures outlast the retries. This call adds three more requests, so the total
        // since the baseline is 6.
        api.Server.Faults.FailNext(3, kind, URLHelper.TIME_SYNC);
        var failed = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<Dictionary<string, long>>(URLHelper.TIME_SYNC, timeoutInterval: 3)));

        Assert.Null(failed.Data);
        Assert.IsType<WebRequestException>(failed.CurrentErrorInfo!.BaseException);
        // No envelope arrived, so there is no server code to carry.
        Assert.Null(failed.CurrentErrorInfo.ErrorCode);
        Assert.Equal(6, api.SentPaths.Count - sentBefore);
        // The three failed attempts produce one event, for the call as a whole.
        var analytics = Assert.Single(api.Tracker.Events);
        Assert.Equal(("http", "get", "error"), (analytics.Category, analytics.EventName, analytics.Label));
        Assert.Equal(failed.CurrentErrorInfo.ErrorMsg, analytics.Value);
        Assert.Equal(URLHelper.TIME_SYNC, analytics.Extra["path"]);
        Assert.StartsWith(api.Server.ApiHost + URLHelper.TIME_SYNC + "?appid=", analytics.Extra["url"], StringComparison.Ordinal);
    }

    [Fact]
    public void WithNoRetries_ATimeOut_IsAnErrorAfterOneAttempt()
    {
        // The rig stalls for 20 seconds, far longer than the one-second limit, so the client gives
        // up first.
        api.Server.Faults.FailNext(1, FaultKind.Stall, URLHelper.TIME_SYNC);

        var response = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<Dictionary<string, long>>(URLHelper.TIME_SYNC, timeoutInterval: 1, maxRetryCount: 0)));

        Assert.True(response.HasError());
        Assert.Contains("timed out", response.CurrentErrorInfo!.ErrorMsg, StringComparison.Ordinal);
        Assert.Single(api.SentPaths);
    }

    [Fact]
    public void APostRetriedByTheClient_SendsOneClientId_AndTheServerCountsItOnce()
    {
        api.Register();
        var body = new Dictionary<string, object?> { ["content"] = "retried feedback" };
        // One factory and one body dictionary serve both calls below. The client id is kept in
        // that dictionary, which is what lets the server recognise the second call as a repeat.
        var factory = NetworkHelper.SimplePostResponseAsyncFactory<JsonElement?>(URLHelper.SEND_FEEDBACK_API, null, body);
        // Both faults fall within the first call, which gets through on its third attempt; the
        // second call meets none.
        api.Server.Faults.FailNext(2, FaultKind.ServerError, URLHelper.SEND_FEEDBACK_API);

        var first = api.Pump(api.Run(factory));
        var clientId = Assert.IsType<string>(body[NetworkHelper.Keys.CLIENT_ID]);
        var second = api.Pump(api.Run(factory));

        Assert.False(first.HasError(), first.CurrentErrorInfo?.ToString());
        Assert.False(second.HasError(), second.CurrentErrorInfo?.ToString());
        Assert.Equal(32, clientId.Length);
        Assert.Same(clientId, body[NetworkHelper.Keys.CLIENT_ID]);
        // The server answers the repeat with the id of the row it already has, and the table still
        // holds one row.
        Assert.Equal(first.Data!.Value.GetProperty("id").ToString(), second.Data!.Value.GetProperty("id").ToString());
        Assert.Equal(1, Count(StoreTable.Feedback));
    }

    [Fact]
    public void APostFactoryWithoutABody_MakesANewClientIdEachCall()
    {
        api.Register();
        var factory = NetworkHelper.SimplePostResponseAsyncFactory<JsonElement?>(URLHelper.PUSH_TOKEN, null, null);

        // The server refuses the body (no token); each call still goes out as a request of its own, and
        // the refusal, an envelope, is not re-sent as a transport failure would be.
        api.Pump(api.Run(factory));
        api.Pump(api.Run(factory));

        // Two calls give exactly two requests; a retried refusal would raise the count.
        Assert.Equal(2, api.SentPaths.Count(p => p == URLHelper.PUSH_TOKEN));
        Assert.Equal(0, Count(StoreTable.PushTokens));
    }

    [Fact]
    public void ATimeError_TriggersExactlyOneClockSynchronization_AndIsNotRetried()
    {
        api.Register();
        // Sets the local clock 20 minutes behind, which is 1,200,000 ms, so the next signed
        // request carries a time the server refuses.
        TimeCorrectionManager.LocalClock = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - (20 * 60 * 1000);
        // Drops the paths Register sent, so the list can be compared whole.
        api.SentPaths.Clear();

        var stale = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<JsonElement?>(URLHelper.APP_CONFIG)));

        // One measurement: its samples in a row.
        Assert.Equal([URLHelper.APP_CONFIG, .. Enumerable.Repeat(URLHelper.TIME_SYNC, TimeCorrectionManager.SAMPLES_PER_MEASUREMENT)], api.SentPaths);
        // The caller still gets the time error: the synchronization helps later calls and does not
        // re-send this one.
        Assert.Equal(ResponseErrorCode.TIME_ERROR, stale.CurrentErrorInfo!.ErrorCode);
        Assert.False(string.IsNullOrEmpty(stale.CurrentErrorInfo.ErrorMsg));
        Assert.True(stale.HasError());
        // The correction is what must be added to the local clock, so a slow clock gives a
        // positive value. The 5000 ms either way allows for network and test delays.
        Assert.InRange(TimeCorrectionManager.DeltaMilliseconds, (20 * 60 * 1000) - 5000, (20 * 60 * 1000) + 5000);

        // The local clock is still 20 minutes behind, so success here shows that the measured
        // correction is applied.
        var fresh = api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<JsonElement?>(URLHelper.APP_CONFIG)));
        Assert.False(fresh.HasError(), fresh.CurrentErrorInfo?.ToString());
        Assert.Empty(api.Tracker.Events);
    }

    [Fact]
    public void CancellingATransferInFlight_ReturnsTheCancelError_WithoutRetryOrAnalytics()
    {
        api.Server.Faults.FailNext(1, FaultKind.Stall, URLHelper.TIME_SYNC);
        using var cancel = new CancellationTokenSource();

        var task = api.Run(() => NetworkHelper.SimpleGetResponseAsync<Dictionary<string, long>>(URLHelper.TIME_SYNC, null, cancel.Token, timeoutInterval: 10));
        // The fault count drops to 0 once the server has taken up the stalled request. Cancelling
        // before that could stop the call before anything was in flight.
        api.PumpUntil(() => api.Server.Faults.Remaining == 0);
        cancel.Cancel();
        var response = api.Pump(task);

        // Cancellation is reported through one shared instance, so callers can recognise it by
        // reference.
        Assert.Same(ErrorInfo.CancelResponseErrorInfo, response.CurrentErrorInfo);
        Assert.Null(response.Data);
        Assert.Single(api.SentPaths);
        Assert.Empty(api.Tracker.Events);
        Assert.Empty(api.Tracker.NonFatalCrashes);
    }

    [Fact]
    public void Progress_IsReportedOnTheLoop_UpToOne()
    {
        var reports = new List<(float Value, int Thread)>();
        // Progress<T> would post each report to a captured context and hide the calling thread;
        // this one runs the callback directly on the thread that reports.
        var progress = new InlineProgress(value => reports.Add((value, Environment.CurrentManagedThreadId)));

        api.Pump(api.Run(() => NetworkHelper.SimpleGetResponseAsync<Dictionary<string, long>>(URLHelper.TIME_SYNC, progress: progress)));
        // One more step runs anything still queued on the loop before the reports are read.
        api.Foundation.Host.Step(0f);

        Assert.NotEmpty(reports);
        Assert.Equal(1f, reports[^1].Value);
        // The test thread is the loop's main thread, so equal thread ids mean that no report came
        // from a network thread.
        Assert.All(reports, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void EasyForms_CallExactlyOneCallback()
    {
        var outcomes = new List<string>();
        api.Pump(api.Run(() => NetworkHelper.EasyGetAsync<Dictionary<string, long>>(
            URLHelper.TIME_SYNC, null, data => outcomes.Add("ok " + (data["timestamp"] > 0)), error => outcomes.Add("failed"))));
        // The transfer succeeds but the success callback throws. That exception is passed to the
        // error callback, with its message, instead of escaping from the call.
        api.Pump(api.Run(() => NetworkHelper.EasyGetAsync<Dictionary<string, long>>(
            URLHelper.TIME_SYNC, null, _ => throw new InvalidOperationException("broken callback"), error => outcomes.Add("failed: " + error!.ErrorMsg))));
        api.Pump(api.Run(() => NetworkHelper.EasyPostWithErrorMessageAsync(
            URLHelper.SEND_FEEDBACK_API, null, null, () => outcomes.Add("posted"), error => outcomes.Add("post failed"))));

        // One entry per call, in order; a call that ran both callbacks, or neither, would change
        // the list.
        Assert.Equal(["ok True", "failed: broken callback", "post failed"], outcomes);
    }

    private long Count(StoreTable table) => api.Count(table);

    private sealed class InlineProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
