/*
 * Checks the stored size of each event upload and the running total against sizes worked out here
 * from the UTF-8 text. The test adds uploads through the store but reads the per-upload sizes with
 * its own connection, so the two counters are compared independently. One test covers a repeated
 * record and then the dropping of old uploads, on each database backend.
 */
using System.Data.Common;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>The event log's size counters: each upload's bytes and the log's total, raised together.</summary>
public sealed class EventLogCounterTests
{
    /// <summary>
    /// Each "é" is one character but two bytes in UTF-8, so counting characters would give a wrong
    /// size. With a 10-character id the text takes 32 bytes plus 2 per padding character: 52 bytes
    /// for a padding of 10.
    /// </summary>
    private static EventRecord Record(string id, int padding) => new(id, "play", "l", 1, "{\"log_id\":\"" + id + "\",\"pad\":\"" + new string('é', padding) + "\"}");

    [Theory, BackendData]
    public async Task Every_upload_counts_its_header_and_its_new_records_and_the_total_is_their_sum_through_drops(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        await using var store = StoreFactory.Create(database.ConnectionString);
        // The tables must exist before the first upload is added.
        await store.MigrateAsync(CancellationToken.None);
        const string header = "{\"appid\":\"a\"}";
        var now = 1_766_000_000_000L;

        // Two records, then one of them again with a new one: the repeated record is counted once, under the first upload.
        Assert.Equal(2, await store.AddEventLogAsync("d1", header, [Record("rec0000001", 10), Record("rec0000002", 20)], "u1", long.MaxValue, now, CancellationToken.None));
        // The result counts new records only, so the repeated one leaves 1. This upload is charged
        // 13 bytes of header plus 92 for its new record, 105 in all, while the first holds 13 + 52
        // + 72 = 137.
        Assert.Equal(1, await store.AddEventLogAsync("d1", header, [Record("rec0000002", 20), Record("rec0000003", 30)], "u2", long.MaxValue, now, CancellationToken.None));
        var first = Bytes(header) + Bytes(Record("rec0000001", 10).Json) + Bytes(Record("rec0000002", 20).Json);
        var second = Bytes(header) + Bytes(Record("rec0000003", 30).Json);
        Assert.Equal([first, second], await UploadBytesAsync(database));
        Assert.Equal(first + second, await store.StoredEventLogBytesAsync(CancellationToken.None));

        // Past the limit the oldest upload goes, and the total follows.
        await store.AddEventLogAsync("d1", header, [Record("rec0000004", 40)], "u3", second + 1 + Bytes(header) + Bytes(Record("rec0000004", 40).Json), now, CancellationToken.None);
        // The third upload takes 13 + 112 = 125 bytes, and the limit is 105 + 1 + 125 = 231. All
        // three would need 367, so the oldest goes and the remaining 230 fit.
        var sizes = await UploadBytesAsync(database);
        Assert.Equal(2, sizes.Count);
        Assert.Equal(sizes.Sum(), await store.StoredEventLogBytesAsync(CancellationToken.None));
    }

    private static long Bytes(string text) => System.Text.Encoding.UTF8.GetByteCount(text);

    private static async Task<List<long>> UploadBytesAsync(TestDatabase database)
    {
        await using DbConnection connection = database.Backend == Backends.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database.ConnectionString)
            : new Npgsql.NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        // Ordering by id returns the uploads in the order they were added, which the comparison
        // with first and second needs.
        command.CommandText = "SELECT bytes FROM event_uploads ORDER BY id";
        var sizes = new List<long>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            sizes.Add(reader.GetInt64(0));
        }

        return sizes;
    }
}
