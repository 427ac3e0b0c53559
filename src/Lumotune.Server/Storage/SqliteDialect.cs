using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lumotune.Server.Storage;

/// <summary>
/// SQLite in WAL mode: readers use pooled connections in parallel; writers are serialized in the process
/// (SQLite allows one writer at a time), which avoids busy retries under load.
/// </summary>
internal sealed class SqliteDialect : SqlDialect
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writeSlot = new(1, 1);

    public SqliteDialect(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        this.connectionString = builder.ToString();
        FilePath = builder.DataSource;
    }

    public string FilePath { get; }

    public override string Kind => "sqlite";

    public override string IdentityColumn => "INTEGER PRIMARY KEY";

    public override string Greatest => "MAX";

    // One writer at a time holds the file, and the rowid is the connection's own.
    public override string LastInsertedId(string table, string column) => "last_insert_rowid()";

    public override async Task PrepareAsync(CancellationToken cancellationToken)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL;";
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    public override async Task<DbConnection> OpenReadAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    public override async Task<WriteLease> OpenWriteAsync(CancellationToken cancellationToken)
    {
        await writeSlot.WaitAsync(cancellationToken);
        var released = new SlotRelease(writeSlot);
        SqliteConnection? connection = null;
        try
        {
#pragma warning disable CA2000 // Handed to the lease, which closes it; closed in the catch below otherwise.
            connection = new SqliteConnection(connectionString);
#pragma warning restore CA2000
            await connection.OpenAsync(cancellationToken);
            await using (var command = connection.CreateCommand())
            {
                // WAL with NORMAL sync keeps every committed transaction across a crash of the process.
                command.CommandText = "PRAGMA synchronous=NORMAL;";
                await command.ExecuteNonQueryAsync(cancellationToken);
            }

            var lease = new WriteLease(connection, released);
            connection = null;
            return lease;
        }
        catch
        {
            // A connection that failed to open or to take its settings is closed, not left to the finalizer.
            if (connection is not null)
            {
                await connection.DisposeAsync();
            }

            released.Dispose();
            throw;
        }
    }

    public override ValueTask DisposeAsync()
    {
        writeSlot.Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class SlotRelease(SemaphoreSlim slot) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                slot.Release();
            }
        }
    }
}
