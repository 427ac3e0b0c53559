/*
 * Turns one setting string into a SqlStore over a PostgreSQL or SQLite dialect. Create asks
 * IsPostgres first and treats whatever it declines as SQLite, so the order of the two branches
 * decides the database. PostgreSQL URLs are rewritten to keyword form before the pool limits are
 * applied.
 */
using Microsoft.Data.Sqlite;

namespace Lumotune.Server.Storage;

/// <summary>Chooses the database from the one "Database" setting.</summary>
public static class StoreFactory
{
    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=..." or a "postgres://" URL) selects PostgreSQL;
    /// a SQLite connection string ("Data Source=...") or a plain file path selects SQLite.
    /// </summary>
    public static ILumotuneStore Create(string database) => Create(database, new Hosting.DatabaseTuning().MaxPoolSize);

    /// <summary>As <see cref="Create(string)"/>, with at most <paramref name="maxPoolSize"/> PostgreSQL connections.</summary>
    public static ILumotuneStore Create(string database, int maxPoolSize)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(database);
#pragma warning disable CA2000 // The store owns its dialect and disposes it with itself.
        if (IsPostgres(database))
        {
            if (maxPoolSize < 1)
            {
                throw new InvalidOperationException("Server:Database:MaxPoolSize must be at least 1");
            }

            // Set after the string is parsed, so maxPoolSize replaces a maximum given in the
            // string.
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(ToNpgsqlConnectionString(database)) { MaxPoolSize = maxPoolSize };
            // Npgsql refuses a minimum above the maximum: with 20 in the string and maxPoolSize
            // 10, the minimum becomes 10.
            builder.MinPoolSize = Math.Min(builder.MinPoolSize, maxPoolSize);
            return new SqlStore(new PostgresDialect(builder.ToString(), maxPoolSize));
        }

        // An equals sign marks a ready connection string; "data/app.db" has none and becomes "Data
        // Source=data/app.db".
        var connectionString = database.Contains('=', StringComparison.Ordinal)
            ? database
            : new SqliteConnectionStringBuilder { DataSource = database }.ToString();
        return new SqlStore(new SqliteDialect(connectionString));
#pragma warning restore CA2000
    }

    public static bool IsPostgres(string database) =>
        database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || database.Contains("host=", StringComparison.OrdinalIgnoreCase);

    private static string ToNpgsqlConnectionString(string database)
    {
        if (!Uri.TryCreate(database, UriKind.Absolute, out var uri) || (uri.Scheme != "postgres" && uri.Scheme != "postgresql"))
        {
            return database;
        }

        var builder = new Npgsql.NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = uri.AbsolutePath.Trim('/'),
        };
        // Splitting at the first colon only keeps later ones in the password: "u:a:b" gives "u"
        // and "a:b". Unescaping comes afterwards, so an encoded colon cannot act as the separator.
        var userInfo = uri.UserInfo.Split(':', 2);
        if (userInfo[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(userInfo[0]);
        }

        if (userInfo.Length > 1)
        {
            builder.Password = Uri.UnescapeDataString(userInfo[1]);
        }

        return builder.ToString();
    }
}
