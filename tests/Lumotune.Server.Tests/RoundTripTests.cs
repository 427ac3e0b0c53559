/*
 * Runs each kind of player write straight against a PostgreSQL store and asserts that the driver
 * reports exactly one command for it. The theory prepares the server, the device and the key
 * first, so that just the write runs inside the counting helper. The helper opens a root activity;
 * driver activities started under it inherit its trace id, and a listener counts those that carry
 * it.
 */
using System.Diagnostics;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>
/// A player's write costs the database one command (the claim of its client id and the work together) and the
/// commit: counted on PostgreSQL through the driver's own trace of every command it sends.
/// </summary>
public sealed class RoundTripTests
{
    /// <summary>
    /// These names select the switch arm below and also form the path in the key, so a name added
    /// here needs an arm there or the theory throws.
    /// </summary>
    public static TheoryData<string> Writes() => ["feedback", "unlock", "favorites", "result", "push token"];

    [PostgresTheory]
    [MemberData(nameof(Writes))]
    public async Task A_write_is_one_command(string write)
    {
        await using var server = await TestServer.StartAsync(Backends.Postgres);
        var store = server.Store;
        var device = await store.GetOrCreateDeviceAsync(
            new DeviceRecord(Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N"), Guid.NewGuid().ToString("N"), 1), default);
        var key = new OnceKey(device.DeviceId, ApiClient.NewClientId(), "/" + write);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The store call sits inside the lambda so that it starts after the root activity is open;
        // a task started earlier would run outside that trace and go uncounted.
        var commands = await CountCommandsAsync(() => write switch
        {
            "feedback" => store.AddFeedbackAsync(key, new FeedbackEntry(device.AccountId, device.DeviceId, "hello", null, now), default),
            "unlock" => store.UnlockAsync(key, device.AccountId, TestCatalogue.Locked, "ad", now, default),
            "favorites" => store.SetFavoritesAsync(key, device.AccountId, [TestCatalogue.Open, TestCatalogue.Fresh], true, now, default),
            "result" => store.ReportResultAsync(key, new ResultReport(device.AccountId, key.ClientId, TestCatalogue.Open, null,
                100, 5000, 10, 0, 0, 0, true, 100, 5000, [], "normal", now), default),
            "push token" => store.SetPushTokenAsync(key, device.DeviceId, "token-1", true, now, default),
            _ => throw new ArgumentOutOfRangeException(nameof(write)),
        });

        Assert.Equal(1, commands);
    }

    /// <summary>Commands the driver sends while <paramref name="write"/> runs, told apart from other tests' by the trace.</summary>
    private static async Task<int> CountCommandsAsync(Func<Task> write)
    {
        using var probe = new ActivitySource("Lumotune.Tests.RoundTrips");
        var commands = 0;
        using var listener = new ActivityListener
        {
            ShouldListenTo = source => source.Name is "Npgsql" || source == probe,
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllDataAndRecorded,
        };
        // Declared ahead of the callback that captures it and set once the root activity exists;
        // the callback captures the variable, so it sees the later value.
        ActivityTraceId traceId = default;
        listener.ActivityStopped = activity =>
        {
            if (activity.Source.Name == "Npgsql" && activity.TraceId == traceId)
            {
                // Activities may stop on whichever thread finishes the database call, hence the
                // atomic increment.
                Interlocked.Increment(ref commands);
            }
        };
        ActivitySource.AddActivityListener(listener);
        // StartActivity returns null when no listener samples the source, so the listener must be
        // registered before this and must accept the probe as well as the driver.
        using (var root = probe.StartActivity("write")!)
        {
            traceId = root.TraceId;
            await write();
        }

        return commands;
    }
}
