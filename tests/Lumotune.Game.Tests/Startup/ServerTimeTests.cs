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

        // The round trips these tests choose between are set on the device clock above; only a sample lost to its
        // real-time timeout (a loopback answer slower than 5 s on a loaded machine) could change which one wins.
        // Past the pump's own 30 s deadline no sample is lost to time here: a stalled one fails as a stall.
        TimeCorrectionManager.SampleTimeoutSeconds = 60;
    }

    public void Dispose() => api.Dispose();

    private int TimeRequests => api.SentPaths.Count(p => p == URLHelper.TIME_SYNC);

    /// <summary>
    /// Runs one start-up measurement with the device clock 10 s behind the server, each request taking
    /// the next of <paramref name="roundTrips"/> in device time (the clock moves when the request starts),
    /// and gives the real time range in which the server stamped its answers.
    /// </summary>
    private (long Before, long After) MeasureWithRoundTrips(params long[] roundTrips) =>
        Measure(request => localNow += roundTrips[request]);

    /// <summary>One start-up measurement, <paramref name="onRequest"/> called with each request's index as it starts.</summary>
    private (long Before, long After) Measure(Action<int> onRequest)
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        localNow = before - 10_000;
        var next = 0;
        NetworkHelper.RequestStarted += Started;
        try
        {
            api.Pump(api.Run(TimeCorrectionManager.FetchFromMainThreadAsync));
        }
        finally
        {
            NetworkHelper.RequestStarted -= Started;
        }

        return (before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

        void Started(string path, Uri url) => onRequest(next++);
    }

    [Fact]
    public void TheOffset_IsServerMinusSentTime_LessHalfTheRoundTrip()
    {
        var (before, after) = MeasureWithRoundTrips(300, 300, 300, 300, 300);

        // The server stamped its first answer somewhere between before and after: 10000 - 150 plus that much.
        Assert.InRange(TimeCorrectionManager.DeltaMilliseconds, 9850, 9850 + (after - before));
        Assert.Equal(localNow + (long)TimeCorrectionManager.DeltaMilliseconds, TimeCorrectionManager.CurrentServerTimestamp());
        Assert.Equal(TimeCorrectionManager.SAMPLES_PER_MEASUREMENT, TimeRequests);
        Assert.Equal(300, TimeCorrectionManager.LastRoundTripMilliseconds);
        Assert.False(TimeCorrectionManager.IsAutoLoadRunning);
    }

    [Fact]
    public void TheOffset_IsTakenFromTheSampleWithTheShortestRoundTrip()
    {
        // The first request is the slow one, as on a cold connection; the third is the quickest.
        var (before, after) = MeasureWithRoundTrips(300, 200, 10, 100, 50);

        // The third was sent 500 ms of device time after the first: 10000 - 500 - 5.
        Assert.InRange(TimeCorrectionManager.DeltaMilliseconds, 9495, 9495 + (after - before));
        Assert.Equal(10, TimeCorrectionManager.LastRoundTripMilliseconds);
        Assert.Equal(5, TimeCorrectionManager.LastSampleCount);
    }

    [Fact]
    public void ASampleFailingAfterTheFirst_KeepsTheSamplesThatCameBack()
    {
        // The server reads its faults when the request arrives, just after it starts here.
        Measure(request =>
        {
            if (request == 1)
            {
                api.Server.Faults.FailNext(1, FaultKind.ResetConnection, URLHelper.TIME_SYNC);
            }
        });

        Assert.Equal(2, TimeRequests);
        Assert.Equal(1, TimeCorrectionManager.LastSampleCount);
        Assert.NotEqual(0, TimeCorrectionManager.DeltaMilliseconds);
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

        // The whole first measurement is dropped and a second one taken.
        Assert.Equal(2 * TimeCorrectionManager.SAMPLES_PER_MEASUREMENT, TimeRequests);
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
        Assert.Equal(6 + TimeCorrectionManager.SAMPLES_PER_MEASUREMENT, TimeRequests);

        api.Foundation.Host.StepSeconds(30);
        Assert.Equal(6 + TimeCorrectionManager.SAMPLES_PER_MEASUREMENT, TimeRequests);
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

        Assert.Equal(Enumerable.Repeat(Environment.CurrentManagedThreadId, TimeCorrectionManager.SAMPLES_PER_MEASUREMENT), threads);
        Assert.NotEqual(0, TimeCorrectionManager.DeltaMilliseconds);

        void Record(string path, Uri url) => threads.Add(Environment.CurrentManagedThreadId);
    }
}
