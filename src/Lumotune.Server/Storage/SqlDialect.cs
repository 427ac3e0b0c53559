using System.Data.Common;

namespace Lumotune.Server.Storage;

/// <summary>What differs between the two databases; the SQL itself is shared.</summary>
internal abstract class SqlDialect : IAsyncDisposable
{
    public abstract string Kind { get; }

    /// <summary>Most connections this process opens to a database server; null for a file database.</summary>
    public virtual int? MaxPoolSize => null;

    /// <summary>Column definition of an auto-numbered primary key.</summary>
    public abstract string IdentityColumn { get; }

    /// <summary>The two-argument maximum function.</summary>
    public abstract string Greatest { get; }

    /// <summary>
    /// The id this connection's last insert into <paramref name="table"/> was given: session-local on both
    /// databases, so it names our row whatever other writers insert meanwhile.
    /// </summary>
    public abstract string LastInsertedId(string table, string column);

    /// <summary>Run first in the migration transaction so that two servers never migrate at once; null when not needed.</summary>
    public virtual string? MigrationLockSql => null;

    public abstract Task<DbConnection> OpenReadAsync(CancellationToken cancellationToken);

    /// <summary>A connection for one write transaction, with the write slot held until the lease is disposed.</summary>
    public abstract Task<WriteLease> OpenWriteAsync(CancellationToken cancellationToken);

    /// <summary>Prepares the database itself before migrations (journal mode and the like).</summary>
    public virtual Task PrepareAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public abstract ValueTask DisposeAsync();

    /// <summary>Replaces the dialect tokens of a migration statement.</summary>
    public string Render(string sql) => sql.Replace("{identity}", IdentityColumn, StringComparison.Ordinal)
        .Replace("{greatest}", Greatest, StringComparison.Ordinal);
}

/// <summary>An open write connection and whatever serializes writers; both released together.</summary>
internal sealed class WriteLease(DbConnection connection, IDisposable? slot) : IAsyncDisposable
{
    public DbConnection Connection { get; } = connection;

    public async ValueTask DisposeAsync()
    {
        await Connection.DisposeAsync();
        slot?.Dispose();
    }
}
