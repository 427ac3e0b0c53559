/*
 * Sends broken, oversized, too frequent or misdirected requests to a running test server and
 * checks that they are turned away cleanly. Each test starts its own server on the Sqlite backend,
 * sends requests through a client made by that server, then checks the HTTP status, the error code
 * in the envelope, or both. Where a refused write could leave a trace, the test also counts rows
 * in the store. Some tests end with a serving check, because a refusal that takes the server down
 * would still look right to its caller.
 */
using System.Net;
using System.Text;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Supplies the paths to the oversized body test through MemberData. A write endpoint that is
    /// not listed here is not covered by that test.
    /// </summary>
    public static TheoryData<string> WriteEndpoints => new()
    {
        "/songbox/favorite/add", "/songbox/favorite/delete", "/songbox/stage/unlocking", "/songbox/result/report",
        "/common/feedback", "/common/push/token",
    };

    /// <summary>
    /// These bodies are valid JSON objects with a wrong field, so the answer carries code 2 and
    /// names the problem in its detail. ClientRequests must stay empty too: a refused request must
    /// not use up its client id.
    /// </summary>
    [Theory]
    [InlineData("{\"sids\": [\"open1\"]}", "client_id")]
    [InlineData("{\"client_id\": 12345678, \"sids\": [\"open1\"]}", "client_id")]
    [InlineData("{\"client_id\": \"../../../../x\", \"sids\": [\"open1\"]}", "client_id")]
    [InlineData("{\"client_id\": \"0123456789abcdef\", \"sids\": \"open1\"}", "array")]
    [InlineData("{\"client_id\": \"0123456789abcdef\", \"sids\": []}", "at least one")]
    [InlineData("{\"client_id\": \"0123456789abcdef\", \"sids\": [\"open1; DROP TABLE favorites\"]}", "stage id")]
    public async Task Malformed_bodies_are_refused_with_a_reason_and_nothing_is_stored(string body, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var answer = await player.PostRawAsync("/songbox/favorite/add", Encoding.UTF8.GetBytes(body));

        answer.AssertRefused(2);
        Assert.Contains(expected, answer.Detail, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.Favorites));
        Assert.Equal(0, await server.CountAsync(StoreTable.ClientRequests));
        await server.AssertServingAsync();
    }

    /// <summary>
    /// Here the body fails before its fields matter: truncated, empty, followed by extra text, or
    /// with a root that is not an object. The answer is therefore HTTP 400 with code 14, and the
    /// reason is in Message, not Detail.
    /// </summary>
    [Theory]
    [InlineData("{\"sids\": [\"open1\"", "not valid JSON")]
    [InlineData("[\"open1\"]", "JSON object")]
    [InlineData("\"text\"", "JSON object")]
    [InlineData("", "empty")]
    [InlineData("{\"sids\": [\"open1\"]} trailing", "not valid JSON")]
    public async Task Malformed_json_which_the_game_never_sends_gets_an_http_error(string body, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var answer = await player.PostRawAsync("/songbox/favorite/add", Encoding.UTF8.GetBytes(body));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(0, answer.EnvelopeStatus);
        Assert.Equal(14, answer.ErrorCode);
        Assert.Contains(expected, answer.Message, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.ClientRequests));
    }

    [Theory]
    [MemberData(nameof(WriteEndpoints))]
    public async Task Huge_bodies_are_refused_on_every_write_endpoint(string path)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        // The padding alone is 3 * 1024 * 1024 = 3,145,728 bytes. The JSON is well formed, so size
        // is the only ground for refusal.
        var huge = Encoding.UTF8.GetBytes("{\"content\":\"" + new string('x', 3 * 1024 * 1024) + "\"}");

        var answer = await player.PostRawAsync(path, huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal(6, answer.ErrorCode);
        await server.AssertServingAsync();
    }

    [Fact]
    public async Task A_body_over_the_json_cap_without_a_declared_length_is_refused()
    {
        // The cap is lowered to 1024 bytes, so a body of 5014 bytes (5000 of padding plus 14 of
        // JSON) is already too big.
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options => options.Limits.MaxJsonBodyBytes = 1024);
        var player = await server.NewDeviceAsync();
        var request = new HttpRequestMessage(HttpMethod.Post, player.Url("/common/feedback"))
        {
            Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"content\":\"" + new string('y', 5000) + "\"}"))),
        };
        // Chunked transfer sends no Content-Length, so the server can't refuse on a declared size
        // and has to notice the limit while reading.
        request.Headers.TransferEncodingChunked = true;

        var answer = await player.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal(0, await server.CountAsync(StoreTable.Feedback));
    }

    [Fact]
    public async Task Deeply_nested_json_is_refused()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        // The brackets balance, so the syntax is valid. The 200 arrays inside the object make 201
        // levels, and depth is what gets refused.
        var nested = "{\"content\":" + new string('[', 200) + new string(']', 200) + "}";

        var answer = await player.PostRawAsync("/common/feedback", Encoding.UTF8.GetBytes(nested));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
    }

    [Fact]
    public async Task Write_endpoints_are_rate_limited_per_device_with_retry_after()
    {
        // A burst of 3 with 60 permits a minute, one a second on average, is far below the 12
        // writes sent at once.
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options =>
        {
            options.RateLimits.WriteBurst = 3;
            options.RateLimits.WritePermitsPerMinute = 60;
        });
        var player = await server.NewDeviceAsync();
        var other = await server.NewDeviceAsync();
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } })));

        // The exact number refused depends on timing, since permits may return during the run, so
        // the test only needs at least one.
        var limited = answers.Where(a => a.ErrorCode == 7).ToList();
        Assert.NotEmpty(limited);
        Assert.All(limited, a =>
        {
            a.AssertRefused(7);
            Assert.NotNull(a.Headers.RetryAfter);
        });
        // The second device writes successfully after the first has run into its limit, which
        // shows that the allowance is not shared.
        Assert.True((await other.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } })).IsSuccess);
        Assert.True((await player.GetAsync("/songbox/stage/list")).IsSuccess, "reads are not limited");
    }

    [Fact]
    public async Task Unknown_paths_answer_a_not_found_envelope()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await server.NewClient().GetAsync("/songbox/nothing");

        Assert.Equal(HttpStatusCode.NotFound, answer.Status);
        Assert.Equal(4, answer.ErrorCode);
    }

    [Fact]
    public async Task The_fault_endpoint_is_not_mapped_unless_enabled()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await server.NewClient().SendAsync(new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, "/_admin/faults?kind=reset&count=5")));

        Assert.Equal(HttpStatusCode.NotFound, answer.Status);
        // The request asked for 5 faults. A remaining count of 0 shows that the 404 was not sent
        // after the faults had been armed.
        Assert.Equal(0, server.Server.Faults.Remaining);
    }
}
