using Lumotune.Game.Network;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Game.Tests.Network;
using Lumotune.Server.Faults;

namespace Lumotune.Game.Tests.Startup;

public sealed class ServerTimeTests : IDisposable
{
    private long localNow;

    private readonly LoopbackApi api = LoopbackApi.Start();

    public ServerTimeTests()
    {
        TimeCorrectionManager.LocalClock = () => localNow;
    }

    public void Dispose() => api.Dispose();

    private int TimeRequests => api.SentPaths.Count(p => p == URLHelper.TIME_SYNC);

    [Fact]
    public void TheOffset_IsServerMinusSentTime_LessHalfTheRoundTrip()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        localNow = before - 10_000;

        var task = api.Run(TimeCorrectionManager.FetchFromMainThreadAsync);
        // The answer is read on the loop, 300 ms of device time after sending.
        localNow += 300;
        api.Pump(task);
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The server stamped its answer somewhere between before and after: 10000 - 150 plus that much.
        Assert.InRange(TimeCorrectionManager.DeltaMilliseconds, 9850, 9850 + (after - before));
        Assert.Equal(localNow + (long)TimeCorrectionManager.DeltaMilliseconds, TimeCorrectionManager.CurrentServerTimestamp());
        Assert.Equal(1, TimeRequests);
        Assert.False(TimeCorrectionManager.IsAutoLoadRunning);
    }

    [Fact]
    public void AnAnswerThatSpansAMoveToTheBackground_IsDiscarded_AndAskedAgain()
    {
        localNow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var backgroundCount = 0;
        TimeCorrectionManager.EnterBackgroundCount = () => backgroundCount;

        var task = api.Run(TimeCorrectionManager.FetchFromMainThreadAsync);
        backgroundCount++;
        api.Pump(task);

        Assert.Equal(2, TimeRequests);
        Assert.NotEqual(0, TimeCorrectionManager.DeltaMilliseconds);
    }

    [Fact]
    public void Offline_TwoAttemptsFail_ThenOneBackgroundLoopRetriesEveryTenSeconds()
    {
        localNow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        api.Server.Faults.FailNext(1000, FaultKind.ResetConnection, URLHelper.TIME_SYNC);

        api.Pump(api.Run(TimeCorrectionManager.FetchFromMainThreadAsync));
        Assert.Equal(2, TimeRequests);
        Assert.True(TimeCorrectionManager.IsAutoLoadRunning);

        // A second start-up call fails too, but does not start a second loop.
        api.Pump(api.Run(TimeCorrectionManager.FetchFromMainThreadAsync));
        Assert.Equal(4, TimeRequests);

        api.Foundation.Host.StepSeconds(9.9);
        Assert.Equal(4, TimeRequests);
        api.Foundation.Host.StepSeconds(0.2);
        // Each failed attempt ends with its "http" analytics event: wait until the round's second one has failed.
        api.PumpUntil(() => api.Tracker.Events.Count == 6);
        Assert.Equal(6, TimeRequests);
        Assert.Equal(0, TimeCorrectionManager.DeltaMilliseconds);

        api.Server.Faults.Clear();
        api.Foundation.Host.StepSeconds(10.1);
        api.PumpUntil(() => TimeCorrectionManager.DeltaMilliseconds != 0);
        api.PumpUntil(() => !TimeCorrectionManager.IsAutoLoadRunning);
        Assert.Equal(7, TimeRequests);

        api.Foundation.Host.StepSeconds(30);
        Assert.Equal(7, TimeRequests);
        Assert.Empty(api.Tracker.NonFatalCrashes);
    }

    [Fact]
    public void TheMeasurementThatMayThrow_FailsWithTheTransportError()
    {
        api.Server.Faults.FailNext(2, FaultKind.ServerError, URLHelper.TIME_SYNC);

        var task = api.Run(() => TimeCorrectionManager.FetchServerTimeDeltaAsync(needThrow: true, retryCount: 1));
        api.PumpUntil(() => task.IsCompleted);

        Assert.IsType<WebRequestException>(task.Exception!.InnerException);
        Assert.False(TimeCorrectionManager.IsAutoLoadRunning);
    }

    [Fact]
    public void FromAnotherThread_TheMeasurementRunsOnTheLoop()
    {
        localNow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var threads = new List<int>();
        NetworkHelper.RequestStarted += Record;
        try
        {
            var task = Task.Run(() => TimeCorrectionManager.FetchFromMainThreadAsync(api.App));
            api.PumpUntil(() => task.IsCompleted);
        }
        finally
        {
            NetworkHelper.RequestStarted -= Record;
        }

        Assert.Equal([Environment.CurrentManagedThreadId], threads);
        Assert.NotEqual(0, TimeCorrectionManager.DeltaMilliseconds);

        void Record(string path, Uri url) => threads.Add(Environment.CurrentManagedThreadId);
    }
}
