using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>The server behind a transaction-mode pooler, and the pool it opens itself.</summary>
public sealed class PoolerTests
{
    /// <summary>
    /// Two instances migrate at once through pgbouncer in transaction mode and then serve every kind of write: the
    /// server keeps no session state (the migration lock is a transaction's, statements are not prepared).
    /// </summary>
    [PostgresFact]
    public async Task Two_instances_migrate_and_serve_through_pgbouncer_in_transaction_mode()
    {
        Assert.True(TransactionPooler.Available, $"{TransactionPooler.Executable} is missing; .ci/run installs pgbouncer");
        await using var pooler = await TransactionPooler.StartAsync(poolSize: 4);
        var database = TestDatabase.Borrowed(Backends.Postgres, pooler.ConnectionString);
        var starting = new[] { TestServer.StartAsync(Backends.Postgres, database: database), TestServer.StartAsync(Backends.Postgres, database: database) };
        await using var one = await starting[0];
        await using var two = await starting[1];

        var player = await one.NewDeviceAsync();
        var elsewhere = two.SameDevice(player);
        var writes = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? player : elsewhere).PostAsync(
            "/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open, TestCatalogue.Fresh } })));
        var log = await player.PostRawAsync("/service/log/event", EventLogTests.Gzip(EventLogTests.Batch("pooled-0001", "pooled-0002")), "gzip");
        var list = await elsewhere.GetAsync("/songbox/stage/list");

        Assert.All(writes, answer => Assert.True(answer.IsSuccess, answer.ToString()));
        Assert.Equal(2, log.Data.GetProperty("stored").GetInt32());
        Assert.Contains("favorite_ts", list.Text);
        Assert.Equal([1, 2, 3, 4, 6], await one.Store.AppliedMigrationsAsync(CancellationToken.None));
        Assert.Equal(40, await one.CountAsync(StoreTable.ClientRequests));
    }

    [PostgresFact]
    public async Task The_start_up_log_names_the_pool_each_instance_opens_and_the_databases_max_connections()
    {
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(Backends.Postgres, options => options.DatabaseTuning.MaxPoolSize = 12, log: log);
        await server.AssertServingAsync();

        var deadline = System.Diagnostics.Stopwatch.StartNew();
        while (!log.Lines.Any(line => line.Contains("Database pool", StringComparison.Ordinal)) && deadline.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(20);
        }

        var line = Assert.Single(log.Lines, line => line.Contains("Database pool", StringComparison.Ordinal));
        Assert.Contains("at most 12 PostgreSQL connections", line);
        Assert.Matches(@"max_connections \(\d+\)", line);
        Assert.Equal(12, server.Store.MaxPoolSize);
    }
}
