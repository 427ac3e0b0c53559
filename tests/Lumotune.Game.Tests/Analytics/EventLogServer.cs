/*
 * Reads the stored uploads straight from the server's database, so a test checks what really
 * arrived and not what the client counted. Uploads lists the upload rows first and then fetches
 * the records of each by its id, and Labels flattens that result into one sequence. Each call
 * opens its own read-only connection, so a test must call again to see later uploads.
 */
using System.Text.Json;
using Lumotune.Game.Tests.Network;
using Microsoft.Data.Sqlite;

namespace Lumotune.Game.Tests.Analytics;

/// <summary>What the loopback server stored of the event log, read from its own SQLite file.</summary>
internal static class EventLogServer
{
    public sealed record Upload(long Id, int EventCount, JsonElement Header, IReadOnlyList<JsonElement> Records);

    public static IReadOnlyList<Upload> Uploads(LoopbackApi api)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = api.Server.Options.Database, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        // Rows are copied out first, so this reader is closed before the queries for the records
        // begin.
        var uploads = new List<(long Id, int Count, string Header)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT id, event_count, header FROM event_uploads ORDER BY id";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                uploads.Add((reader.GetInt64(0), (int)reader.GetInt64(1), reader.GetString(2)));
            }
        }

        var result = new List<Upload>();
        foreach (var (id, count, header) in uploads)
        {
            using var command = connection.CreateCommand();
            // Tests compare whole sequences, and SQL promises no order without this clause.
            command.CommandText = "SELECT record FROM events WHERE upload_id = $id ORDER BY rowid";
            command.Parameters.AddWithValue("$id", id);
            var records = new List<JsonElement>();
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    // Clone makes the element independent of its JsonDocument, which is not kept.
                    records.Add(JsonDocument.Parse(reader.GetString(0)).RootElement.Clone());
                }
            }

            result.Add(new Upload(id, count, JsonDocument.Parse(header).RootElement.Clone(), records));
        }

        return result;
    }

    /// <summary>The labels of every stored record, in the order they were stored.</summary>
    public static List<string> Labels(LoopbackApi api) =>
        [.. Uploads(api).SelectMany(u => u.Records).Select(r => r.GetProperty("label").GetString()!)];
}
