/*
 * Drives the event log upload endpoint of a real test server with gzipped JSON batches and checks
 * every limit on it. The batch helper builds records whose size follows from the padding, so each
 * test can set a small byte limit and work out how many uploads fit. The tests then compare three
 * views: the answer to the upload, the "stored" count it reports, and the rows or bytes left in
 * the store. Uploads within a test run in sequence where order decides the outcome, because
 * trimming goes by age and budgets are spent as requests arrive.
 */
using System.Text;
using System.Text.Json;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>How much of the event log one caller may fill, and how big the stored log may grow.</summary>
public sealed class EventLogLimitTests
{
    /// <summary>
    /// Inside this class the name means the endpoint's URL path and hides System.IO.Path.
    /// </summary>
    private const string Path = "/service/log/event";

    /// <summary>A batch of <paramref name="count"/> records of about <paramref name="padding"/> bytes each.</summary>
    private static byte[] Batch(int count, int padding, long headerTs = 1700000000000L, string? prefix = null)
    {
        // Eight prefix characters and the eight-digit index make a 16-character log_id, such as
        // "batch00000000003". A random prefix keeps batches from sharing records; a fixed one lets
        // a test send the same records again, and another headerTs then changes the body without
        // changing its records.
        prefix ??= Guid.NewGuid().ToString("N")[..8];
        return Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            data = Enumerable.Range(0, count).Select(i => new
            {
                log_id = $"{prefix}{i:D8}",
                label = "l",
                @event = "play",
                timestamp = 1700000000000L,
                extra = new { pad = new string('x', padding) },
            }),
            header = new { appid = "com.lumotune.test", ts = headerTs },
        }));
    }

    [Fact]
    public async Task Uploads_are_charged_in_bytes_per_install_and_per_address()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options =>
        {
            // Ten records with 900 bytes of padding come to about 10,100 bytes of JSON, so an
            // install can send three such batches at once and an address nine. Gzipped, all twenty
            // uploads together would stay below 40,000 bytes, so refusals only appear if the
            // decompressed size is what is charged.
            options.EventLog.BytesPerMinutePerInstall = 40_000;
            options.EventLog.BytesPerMinutePerAddress = 100_000;
        });
        var first = server.NewClient();
        var answers = new List<ApiAnswer>();
        for (var i = 0; i < 20; i++)
        {
            answers.Add(await first.PostRawAsync(Path, EventLogTests.Gzip(Batch(10, 900)), "gzip"));
        }

        // The bucket refills with wall time, so on a slow run a later upload may get through again.
        var refused = answers.Where(answer => !answer.IsSuccess).ToList();
        Assert.NotEmpty(refused);
        // Three batches fit the starting budget (about 30,300 of 40,000 bytes); the upper end
        // leaves room for what refills during the loop.
        Assert.InRange(answers.Count(answer => answer.IsSuccess), 3, 5);
        // The uploader reads the status alone: a spent budget must not look like a stored batch.
        Assert.All(refused, answer =>
        {
            Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, answer.Status);
            Assert.Equal(7, answer.ErrorCode);
            Assert.NotNull(answer.Headers.RetryAfter);
        });

        // Another install from the same address has a budget of its own, until the address's is spent.
        var second = server.NewClient();
        // This also shows that refused uploads are not charged to the address: some fifteen
        // refusals of 10,100 bytes each would have used up its 100,000 already.
        Assert.True((await second.PostRawAsync(Path, EventLogTests.Gzip(Batch(10, 900)), "gzip")).IsSuccess);
        var flood = new List<ApiAnswer>();
        for (var i = 0; i < 20; i++)
        {
            // A fresh client for each upload stays far below the install budget, so only the
            // shared address budget can refuse one.
            var client = server.NewClient();
            flood.Add(await client.PostRawAsync(Path, EventLogTests.Gzip(Batch(10, 900)), "gzip"));
        }

        Assert.Contains(flood, answer => answer.ErrorCode == 7);
        // Nine batches, or 90 records, fit in 100,000 bytes; 120 allows for three more batches let
        // in by refilling.
        Assert.True(await server.CountAsync(StoreTable.Events) <= 120, "no more than the address budget is stored");
    }

    /// <summary>
    /// Each row holds the name that selects the case in the test's switch, the HTTP status, and the
    /// error code expected in the body.
    /// </summary>
    public static TheoryData<string, System.Net.HttpStatusCode, int> NotStoredNow => new()
    {
        { "bad signature", System.Net.HttpStatusCode.Unauthorized, 3 },
        { "clock a day ahead", System.Net.HttpStatusCode.BadRequest, 8 },
        { "unknown device", System.Net.HttpStatusCode.Unauthorized, 12 },
    };

    [Theory]
    [MemberData(nameof(NotStoredNow))]
    public async Task A_batch_the_server_does_not_take_now_gets_an_error_status_so_the_uploader_keeps_it(string why, System.Net.HttpStatusCode status, int code)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        switch (why)
        {
            case "bad signature":
                player.SignatureOverride = "1.00";
                break;
            case "clock a day ahead":
                // 86,400,000 ms is 24 hours, and a positive skew puts the client's clock ahead of
                // the server's.
                player.ClockSkewMs = 86_400_000;
                break;
            default:
                // The id replaces the one the server issued to this player, so the request names a
                // device that was never registered here.
                player.DeviceId = "00000000000000000000000000000000";
                break;
        }

        var answer = await player.PostRawAsync(Path, EventLogTests.Gzip(Batch(3, 10)), "gzip");

        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.ErrorCode);
        Assert.False(string.IsNullOrEmpty(answer.Message));
        Assert.Equal(0, await server.CountAsync(StoreTable.Events));
    }

    /// <summary>
    /// Each body breaks one cap and is paired with the text that must appear in the error detail. A
    /// record is named by its index, a field or the header by its name. The bodies are far smaller
    /// than batches accepted in other tests, so it is the part and not the whole that is too big.
    /// </summary>
    public static TheoryData<string, string> OversizedParts => new()
    {
        { "{\"data\":[{\"log_id\":\"0123456789abcdef\",\"extra\":\"" + new string('x', 9000) + "\"}]}", "data[0]" },
        { "{\"data\":[{\"log_id\":\"0123456789abcdef\",\"event\":\"" + new string('e', 300) + "\"}]}", "event" },
        { "{\"header\":{\"pad\":\"" + new string('h', 9000) + "\"},\"data\":[]}", "header" },
    };

    [Theory]
    [MemberData(nameof(OversizedParts))]
    public async Task Records_fields_and_headers_over_their_caps_are_refused(string body, string field)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await (await server.NewDeviceAsync()).PostRawAsync(Path, EventLogTests.Gzip(Encoding.UTF8.GetBytes(body)), "gzip");

        answer.AssertRefused(2);
        Assert.Contains(field, answer.Detail, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.EventUploads));
    }

    [Theory, BackendData]
    public async Task The_stored_log_keeps_under_its_limit_by_dropping_the_oldest_uploads(string backend)
    {
        // Each batch below is about 5,000 bytes, so ten of them make 50,000 against a limit of
        // 30,000 and roughly half must be dropped.
        await using var server = await TestServer.StartAsync(backend, options => options.EventLog.MaxStoredBytes = 30_000);
        var player = await server.NewDeviceAsync();
        var prefixes = Enumerable.Range(0, 10).Select(i => $"batch{i:D3}").ToArray();
        foreach (var prefix in prefixes)
        {
            Assert.True((await player.PostRawAsync(Path, EventLogTests.Gzip(Batch(5, 900, prefix: prefix)), "gzip")).IsSuccess);
        }

        var stored = await server.Store.StoredEventLogBytesAsync(CancellationToken.None);
        // The lower bound matters as much as the limit: it fails if trimming throws away more than
        // it needs to.
        Assert.InRange(stored, 20_000, 30_000);
        // The same records under another header: the oldest were dropped and store again, the newest are still there.
        var oldest = await player.PostRawAsync(Path, EventLogTests.Gzip(Batch(5, 900, headerTs: 1, prefix: prefixes[0])), "gzip");
        // Storing the first batch again may itself push out an old upload, but the last batch is
        // the youngest of the ten and is not next in line.
        var newest = await player.PostRawAsync(Path, EventLogTests.Gzip(Batch(5, 900, headerTs: 1, prefix: prefixes[^1])), "gzip");
        Assert.Equal(5, oldest.Data.GetProperty("stored").GetInt32());
        Assert.Equal(0, newest.Data.GetProperty("stored").GetInt32());
    }

    [Theory, BackendData]
    public async Task One_large_upload_trims_many_small_ones_at_once_and_the_total_stays_exact(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, options => options.EventLog.MaxStoredBytes = 30_000);
        var player = await server.NewDeviceAsync();
        // Thirty uploads of about 770 bytes make 23,100, still under the limit, so nothing is
        // dropped until the large one arrives.
        for (var i = 0; i < 30; i++)
        {
            Assert.True((await player.PostRawAsync(Path, EventLogTests.Gzip(Batch(1, 600, prefix: $"small{i:D3}")), "gzip")).IsSuccess);
        }

        var large = EventLogTests.Gzip(Batch(20, 900, prefix: "large000"));
        Assert.Equal(20, (await player.PostRawAsync(Path, large, "gzip")).Data.GetProperty("stored").GetInt32());

        // Just enough of the oldest went: under the limit by less than one small upload, the large one kept whole.
        var stored = await server.Store.StoredEventLogBytesAsync(CancellationToken.None);
        Assert.InRange(stored, 29_000, 30_000);
        var uploads = await server.CountAsync(StoreTable.EventUploads);
        // By JSON size, the large upload of about 20,100 bytes raises the total to 43,200.
        // Dropping 18 small ones brings it to about 29,350, which leaves 12 small uploads and the
        // large one, 13 in all.
        Assert.InRange(uploads, 2, 20);
        // Every small upload holds one record and the large one 20, so 13 uploads must mean 32
        // events. A mismatch would show records left behind by a dropped upload, or lost from a
        // kept one.
        Assert.Equal(20 + (uploads - 1), await server.CountAsync(StoreTable.Events));
        Assert.Equal(0, (await player.PostRawAsync(Path, large, "gzip")).Data.GetProperty("stored").GetInt32());
        // The first small upload was among those dropped, so its record counts as new.
        Assert.Equal(1, (await player.PostRawAsync(Path, EventLogTests.Gzip(Batch(1, 600, headerTs: 2, prefix: "small000")), "gzip")).Data.GetProperty("stored").GetInt32());
    }

    [Theory, BackendData]
    public async Task Parallel_retries_of_one_upload_store_it_once(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        var body = EventLogTests.Gzip(Batch(20, 10));

        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => player.PostRawAsync(Path, body, "gzip")));

        // The retries that lose the race must succeed too, because an error status tells the
        // uploader to keep the batch and send it again.
        Assert.All(answers, answer => Assert.True(answer.IsSuccess, answer.ToString()));
        // Which request wins is not known, so the sum over all eight answers is checked rather
        // than any single one.
        Assert.Equal(20, answers.Sum(answer => answer.Data.GetProperty("stored").GetInt32()));
        Assert.Equal(1, await server.CountAsync(StoreTable.EventUploads));
        Assert.Equal(20, await server.CountAsync(StoreTable.Events));
    }

    [Fact]
    public async Task Bytes_after_the_gzip_data_are_refused()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var gzip = EventLogTests.Gzip(Batch(2, 10));
        var trailing = Encoding.UTF8.GetBytes("trailing junk");
        // The gzip format allows several members in a row, and this is a complete, valid one, yet
        // the server must refuse it just like plain junk.
        var twoMembers = EventLogTests.Gzip(Batch(2, 10));

        var junk = await player.PostRawAsync(Path, [.. gzip, .. trailing], "gzip");
        var second = await player.PostRawAsync(Path, [.. gzip, .. twoMembers], "gzip");

        Assert.Equal(System.Net.HttpStatusCode.BadRequest, junk.Status);
        Assert.Contains("after its gzip data", junk.Message, StringComparison.Ordinal);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, second.Status);
        Assert.Equal(0, await server.CountAsync(StoreTable.EventUploads));
        // The same bytes without the tail are accepted, so the tail alone caused the refusals.
        Assert.True((await player.PostRawAsync(Path, gzip, "gzip")).IsSuccess);
    }
}
