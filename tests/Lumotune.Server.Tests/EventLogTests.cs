/*
 * Checks the basic contract of the event log upload: a gzipped batch is stored once, and a batch
 * that is malformed or too large is refused with nothing stored. Each test starts its own server,
 * posts raw bytes with a chosen content encoding, and then checks both the answer and the row
 * counts. The gzip helper is shared with the tests of the log's limits, while the batch helper
 * here takes explicit record ids so that a test can send identical bytes twice.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class EventLogTests
{
    private const string Path = "/service/log/event";

    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        // The inner block must close before the result is read: GZipStream writes its last data
        // and trailer on disposal, and without them the array would be a truncated file. ToArray
        // still works on the MemoryStream closed along with it.
        using (var gzip = new GZipStream(output, CompressionLevel.SmallestSize))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Everything but the ids is constant, so the same ids in the same order give the same bytes.
    /// </summary>
    public static byte[] Batch(params string[] logIds) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
    {
        data = logIds.Select(id => new { log_id = id, label = "l", session_id = "s", is_active = true, @event = "play", open_url = (string?)null, timestamp = 1700000000000L, extra = new { a = 1 } }),
        header = new { appid = "com.lumotune.test", ts = 1700000000000L, jms = "1.ab" },
    }));

    [Theory, BackendData]
    public async Task A_gzip_batch_is_stored_and_a_resent_batch_adds_nothing(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        // The index comes first so that cutting the 36 characters to 32 only shortens the random
        // part: record 7 gets "0007" and 28 hex digits.
        var ids = Enumerable.Range(0, 100).Select(i => $"{i:D4}{Guid.NewGuid():N}"[..32]).ToArray();

        var first = await player.PostRawAsync(Path, Gzip(Batch(ids)), "gzip");
        var again = await player.PostRawAsync(Path, Gzip(Batch(ids)), "gzip");

        Assert.True(first.IsSuccess, first.ToString());
        Assert.Equal(100, first.Data.GetProperty("stored").GetInt32());
        Assert.Equal(0, again.Data.GetProperty("stored").GetInt32());
        Assert.Equal(100, await server.CountAsync(StoreTable.Events));
        Assert.Equal(1, await server.CountAsync(StoreTable.EventUploads));
    }

    [Fact]
    public async Task A_gzip_bomb_is_refused_at_the_cap_and_nothing_is_stored()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options => options.Limits.MaxEventLogDecompressedBytes = 1024 * 1024);
        var player = await server.NewDeviceAsync();
        // 64 MB of spaces inside a valid document compress to a few tens of kilobytes.
        var bomb = new byte[64 * 1024 * 1024];
        Array.Fill(bomb, (byte)' ');
        bomb[0] = (byte)'{';
        bomb[^1] = (byte)'}';
        var compressed = Gzip(bomb);
        // Guards the test itself: the upload must be small, so that the refusal comes from the
        // decompressed size.
        Assert.True(compressed.Length < 200 * 1024);

        var answer = await player.PostRawAsync(Path, compressed, "gzip");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Contains("decompressed", answer.Message, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.EventUploads));
        await server.AssertServingAsync();
    }

    /// <summary>
    /// An expected OK is still a refusal: those bodies can be read but break a rule, and the answer
    /// carries error code 2 under status 200. Unreadable gzip and an unsupported encoding show in
    /// the status itself.
    /// </summary>
    [Theory]
    [InlineData("not gzip at all", "gzip", HttpStatusCode.BadRequest)]
    [InlineData("{\"data\":[{\"log_id\":\"short\"}]}", null, HttpStatusCode.OK)]
    [InlineData("{\"data\":{}}", null, HttpStatusCode.OK)]
    [InlineData("{\"data\":[{\"log_id\":\"0123456789abcdef\",\"timestamp\":\"soon\"}]}", null, HttpStatusCode.OK)]
    [InlineData("{\"data\":[]}", "br", HttpStatusCode.UnsupportedMediaType)]
    public async Task Bad_batches_are_refused_whole(string body, string? encoding, HttpStatusCode expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var answer = await player.PostRawAsync(Path, Encoding.UTF8.GetBytes(body), encoding);

        Assert.Equal(expected, answer.Status);
        if (expected == HttpStatusCode.OK)
        {
            answer.AssertRefused(2);
        }

        Assert.Equal(0, await server.CountAsync(StoreTable.EventUploads));
    }

    [Fact]
    public async Task An_upload_over_the_compressed_cap_is_refused()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options => options.Limits.MaxEventLogUploadBytes = 4096);
        var player = await server.NewDeviceAsync();
        // These bytes are not valid gzip, so getting 413 rather than 400 shows that the size is
        // judged before the content.
        var answer = await player.PostRawAsync(Path, new byte[10_000], "gzip");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        await server.AssertServingAsync();
    }
}
