/*
 * Runs as a background service that reports the connection pool once, then repeats a clean-up
 * round for as long as the host runs. ExecuteAsync drives the loop and logs a failed round, while
 * RunOnceAsync works out both cut-offs from the injected clock and leaves the deleting to the
 * store. A retention of zero or less turns its step off.
 */
using Lumotune.Server.Hosting;

namespace Lumotune.Server.Storage;

/// <summary>
/// Says at start-up how many database connections this instance may open, then, once an hour, forgets client ids
/// past their retention and drops event-log days past theirs. Every instance runs it; the statements are
/// idempotent, so it needs no election.
/// </summary>
internal sealed partial class StoreMaintenance(
    ILumotuneStore store, LumotuneServerOptions options, TimeProvider clock, ILogger<StoreMaintenance> logger) : BackgroundService
{
    /// <summary>
    /// The class summary and the LogFailed message both say an hour in fixed text, so they must
    /// change together with this value.
    /// </summary>
    private static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await DescribePoolAsync(stoppingToken);
        using var timer = new PeriodicTimer(Interval, clock);
        // The body comes before the wait, so the first round runs at start-up and not an hour
        // later. Stopping the host cancels the wait, which throws and ends the loop.
        do
        {
            // A failure costs one round only: it is logged and the next tick tries again.
            // Cancellation is let through so that shutdown is not logged as a failure.
            try
            {
                await RunOnceAsync(stoppingToken);
            }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                LogFailed(ex.GetType().Name, ex.Message);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    /// <summary>One round: client ids, then the event log's old days.</summary>
    internal async Task RunOnceAsync(CancellationToken cancellationToken)
    {
        // Both steps measure age from this one reading. If the purge throws, the event-log step is
        // skipped until the next round.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var hours = options.DatabaseTuning.ClientRequestRetentionHours;
        if (hours > 0)
        {
            // The long literal keeps the product out of int arithmetic, which would overflow from
            // 597 hours on. With 24 hours the cut-off is now minus 86,400,000 ms.
            var purged = await store.PurgeClientRequestsAsync(now - (hours * 3_600_000L), cancellationToken);
            if (purged > 0)
            {
                LogPurged(purged, hours);
            }
        }

        if (options.EventLog.RetentionDays > 0)
        {
            // Whole days since the Unix epoch, in UTC: on day 20,000 with 30 days of retention,
            // the store is given 19,970.
            var dropped = await store.DropEventLogBeforeAsync((now / 86_400_000) - options.EventLog.RetentionDays, cancellationToken);
            if (dropped > 0)
            {
                LogDropped(dropped, options.EventLog.RetentionDays);
            }
        }
    }

    private async Task DescribePoolAsync(CancellationToken cancellationToken)
    {
        // A store without a pool size has no limit to report, so nothing is logged or queried.
        if (store.MaxPoolSize is not { } pool)
        {
            return;
        }

        long? maxConnections = null;
        try
        {
            maxConnections = await store.MaxConnectionsAsync(cancellationToken);
        }
        catch (System.Data.Common.DbException)
        {
            // Said without the server's figure; the first request reports a real failure.
        }

        var shown = maxConnections?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown";
        LogPool(pool, shown);
        // Equality warns too, because a pool of 100 against a limit of 100 leaves no connection
        // for another client. An unknown limit does not match the pattern and gives no warning.
        if (maxConnections is { } max && pool >= max)
        {
            LogPoolTooLarge(pool, max);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message =
        "Database pool: at most {Pool} PostgreSQL connections from this instance (Server:Database:MaxPoolSize); instances × {Pool}, plus every other client, must stay under the database's max_connections ({MaxConnections}), or under a pooler's pool size when one is in front")]
    private partial void LogPool(int pool, string maxConnections);

    [LoggerMessage(Level = LogLevel.Warning, Message =
        "Server:Database:MaxPoolSize ({Pool}) is not below the database's max_connections ({MaxConnections}): requests will fail with \"too many clients\" under load")]
    private partial void LogPoolTooLarge(int pool, long maxConnections);

    [LoggerMessage(Level = LogLevel.Information, Message = "Forgot {Count} client ids older than {Hours} hours")]
    private partial void LogPurged(int count, int hours);

    [LoggerMessage(Level = LogLevel.Information, Message = "Dropped {Count} event-log days older than {Days} days")]
    private partial void LogDropped(int count, int days);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Store maintenance failed, trying again in an hour: {Type}: {Problem}")]
    private partial void LogFailed(string type, string problem);
}
