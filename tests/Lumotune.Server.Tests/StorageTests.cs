/*
 * Checks the storage layer against real databases: how a setting selects the engine, and what
 * MigrateAsync leaves behind on an empty database and on one that holds an older schema. Tests
 * take a database from TestDatabase, open a store on its connection string with StoreFactory, and
 * migrate before they ask the store anything. Where the store's own view is not enough, a plain
 * SqliteConnection reads or prepares the same file.
 */
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class StorageTests
{
    /// <summary>
    /// Runs once with "sqlite", and once more with "postgres" when that backend is enabled.
    /// </summary>
    [Theory, BackendData]
    public async Task Migrations_apply_once_and_running_them_again_changes_nothing(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = StoreFactory.Create(database.ConnectionString);
        await store.MigrateAsync(CancellationToken.None);
        await store.MigrateAsync(CancellationToken.None);

        // Version 5 is not in the sequence, so the list is compared as it stands; a new migration
        // has to be added here.
        Assert.Equal([1, 2, 3, 4, 6], await store.AppliedMigrationsAsync(CancellationToken.None));
        // The store reports "postgresql", while the backend constant is "postgres", so the two
        // can't be compared directly.
        Assert.Equal(backend == Backends.Sqlite ? "sqlite" : "postgresql", store.Kind);
        Assert.Equal(0, await store.CountAsync(StoreTable.Devices, CancellationToken.None));
    }

    [Fact]
    public async Task Sqlite_runs_in_wal_mode()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        // The block disposes the store before the check. WAL mode is recorded in the database
        // file, so a separate connection still sees it.
        await using (var store = StoreFactory.Create(database.ConnectionString))
        {
            await store.MigrateAsync(CancellationToken.None);
        }

        // For SQLite the test database's connection string is a bare file path, which
        // SqliteConnection accepts only behind "Data Source=".
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database.ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string?)await command.ExecuteScalarAsync());
    }

    /// <summary>
    /// Covers both PostgreSQL forms, key-value pairs and a URL, and both SQLite forms, a bare path
    /// and "Data Source=". No database is opened.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Database=lumotune", true)]
    [InlineData("postgres://user:pw@db:5433/lumotune", true)]
    [InlineData("/var/lib/lumotune/server.db", false)]
    [InlineData("Data Source=server.db", false)]
    public void The_database_setting_selects_the_engine(string setting, bool postgres)
    {
        Assert.Equal(postgres, StoreFactory.IsPostgres(setting));
    }

    [PostgresFact]
    public async Task PostgreSQL_is_reachable()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Postgres);
        await using var store = StoreFactory.Create(database.ConnectionString);
        await store.MigrateAsync(CancellationToken.None);
        Assert.Equal("postgresql", store.Kind);
    }

    [Fact]
    public async Task The_event_log_stored_before_the_size_counter_counts_towards_the_limit()
    {
        await using var database = await TestDatabase.CreateAsync(Backends.Sqlite);
        await using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database.ConnectionString))
        {
            // The first schema, with one upload in it, as a server before the counter left it.
            await old.OpenAsync();
            var statements = new List<string> { Migrations.CreateTableSql };
            // The statements are run here without the store, so the {identity} placeholder has to
            // be replaced by hand with SQLite's column type.
            statements.AddRange(Migrations.All[0].Statements.Select(sql => sql.Replace("{identity}", "INTEGER PRIMARY KEY", StringComparison.Ordinal)));
            // Records version 1 as applied, so that MigrateAsync carries on from the first schema
            // instead of creating its tables again.
            statements.Add($"INSERT INTO {Migrations.TableName} (version, name, applied_ms) VALUES (1, 'initial schema', 0)");
            statements.Add("INSERT INTO event_uploads (id, device_id, header, event_count, received_ms) VALUES (1, NULL, '{\"a\":1}', 1, 0)");
            statements.Add("INSERT INTO events (log_id, upload_id, device_id, event, label, ts, record) VALUES ('0123456789abcdef', 1, NULL, NULL, NULL, 0, '{\"log_id\":\"0123456789abcdef\"}')");
            foreach (var sql in statements)
            {
                await using var command = old.CreateCommand();
                command.CommandText = sql;
                await command.ExecuteNonQueryAsync();
            }
        }

        // Disposed connections stay open in the provider's pool; clearing it closes the file
        // before the store opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await using var store = StoreFactory.Create(database.ConnectionString);
        await store.MigrateAsync(CancellationToken.None);

        // The expected size is the upload's header plus the event's record, 7 + 29 = 36. Both are
        // plain ASCII, so the string length equals the byte count; the other columns do not count.
        Assert.Equal("{\"a\":1}".Length + "{\"log_id\":\"0123456789abcdef\"}".Length, await store.StoredEventLogBytesAsync(CancellationToken.None));
    }
}
