/*
 * Gives a test its own database and removes it afterwards. CreateAsync makes either a temporary
 * folder for a SQLite file or a new PostgreSQL schema, and records which one in the folder or
 * schema field. DisposeAsync reads those two fields to decide what to remove, so an instance from
 * Borrowed, where both are null, removes nothing.
 */
using Npgsql;

namespace Lumotune.Server.Tests.Support;

/// <summary>A database of its own for one test: a SQLite file in a temporary folder, or a fresh PostgreSQL schema.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>
    /// At most one of schema and folder is set; it marks what this instance owns and has to delete.
    /// </summary>
    private readonly string? schema;
    private readonly string? folder;

    private TestDatabase(string backend, string connectionString, string? schema, string? folder)
    {
        Backend = backend;
        ConnectionString = connectionString;
        this.schema = schema;
        this.folder = folder;
    }

    public string Backend { get; }

    /// <summary>What the server's "Database" setting is given.</summary>
    public string ConnectionString { get; }

    /// <summary>A database someone else made and removes (a pooler's), for servers to share.</summary>
    public static TestDatabase Borrowed(string backend, string connectionString) => new(backend, connectionString, null, null);

    public static async Task<TestDatabase> CreateAsync(string backend)
    {
        // Any value other than Backends.Sqlite is handled as PostgreSQL.
        if (backend == Backends.Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "lumotune-db-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            return new TestDatabase(backend, Path.Combine(folder, "server.db"), null, folder);
        }

        var baseConnection = Backends.PostgresConnectionString
            ?? throw new InvalidOperationException("LUMOTUNE_REQUIRE_POSTGRES=1 but LUMOTUNE_TEST_POSTGRES is not set");
        // Lowercase letters, digits and an underscore, 35 characters in all, so the name can stand
        // unquoted in the SQL below.
        var schema = "lt_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"CREATE SCHEMA {schema}";
            await command.ExecuteNonQueryAsync();
        }

        // Unqualified table names resolve inside the new schema, which keeps tests on the same
        // PostgreSQL database apart.
        var builder = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
        return new TestDatabase(backend, builder.ToString(), schema, null);
    }

    public async ValueTask DisposeAsync()
    {
        if (schema is not null)
        {
            // Connects with the base connection string; CASCADE takes the tables in the schema
            // along with it.
            await using var connection = new NpgsqlConnection(Backends.PostgresConnectionString);
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = $"DROP SCHEMA IF EXISTS {schema} CASCADE";
            await command.ExecuteNonQueryAsync();
        }

        if (folder is not null)
        {
            // Pooled connections keep the file open after they are closed, and Windows refuses to
            // delete an open file. This clears the SQLite pools of the whole process, not just
            // this database's.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }
}
