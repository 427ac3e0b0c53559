using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lumotune.Server.Hosting;

/// <summary>
/// The embedded server's SQLite file lives in the player's data folder, where a crash of the disk or a stray
/// edit can leave it unreadable. Such a file would stop the game at every start, so it is set aside (with its
/// journal files) under a ".corrupt" name, never deleted, and a new database is started in its place.
/// </summary>
public static class EmbeddedDatabase
{
    // SQLite's result codes for a file that is damaged or not a database at all.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Checks the database file; when it is damaged, moves it aside and returns where to and why. Null when the
    /// file is missing or sound. Errors that say nothing about the file's content (locked, no permission) are
    /// thrown as they are, so a busy database is never mistaken for a broken one.
    /// </summary>
    public static (string SetAsideAs, string Reason)? SetAsideIfCorrupt(string databasePath)
    {
        if (!File.Exists(databasePath))
        {
            return null;
        }

        var reason = Check(databasePath);
        if (reason is null)
        {
            return null;
        }

        SqliteConnection.ClearAllPools();
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        var aside = $"{databasePath}.{stamp}.corrupt";
        File.Move(databasePath, aside);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(databasePath + suffix))
            {
                File.Move(databasePath + suffix, aside + suffix);
            }
        }

        return (aside, reason);
    }

    /// <summary>Why the file is not a usable database, or null when it is.</summary>
    private static string? Check(string databasePath)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString();
        try
        {
            using var connection = new SqliteConnection(connectionString);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check";
            var result = command.ExecuteScalar() as string;
            return result == "ok" ? null : $"integrity check: {result}";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            return e.Message;
        }
    }
}
