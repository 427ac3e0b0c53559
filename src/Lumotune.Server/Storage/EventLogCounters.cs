namespace Lumotune.Server.Storage;

/// <summary>
/// The size counters of one stored upload: its own "bytes" and the log's total, raised together and the new
/// total read back. PostgreSQL does both in one statement (a data-modifying WITH), so the write costs one round
/// trip; SQLite cannot change two tables in one statement, so there it is one command of two statements, run
/// in-process in the same transaction.
/// </summary>
internal static class EventLogCounters
{
    public const string PostgresSql =
        """
        WITH upload AS (UPDATE event_uploads SET bytes = @bytes WHERE id = @id)
        UPDATE event_log_size SET bytes = bytes + @bytes WHERE id = 1 RETURNING bytes
        """;

    public const string SqliteSql =
        """
        UPDATE event_uploads SET bytes = @bytes WHERE id = @id;
        UPDATE event_log_size SET bytes = bytes + @bytes WHERE id = 1 RETURNING bytes
        """;

    public static string For(string kind) => kind == "postgresql" ? PostgresSql : SqliteSql;
}
