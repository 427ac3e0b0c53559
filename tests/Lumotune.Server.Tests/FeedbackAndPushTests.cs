/*
 * Covers two small write endpoints, feedback and push tokens, which both need a registered device.
 * Each test posts a body, reads the answer, and counts rows to show what was kept. The two differ
 * in how they treat repeats: feedback with a known client_id returns the earlier entry, while a
 * new push token replaces the device's previous one.
 */
using System.Net;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class FeedbackAndPushTests
{
    [Theory, BackendData]
    public async Task Feedback_is_stored_once_per_client_id(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        // The client_id is fixed here and the body is posted twice, which makes the second post a
        // retry of the first rather than new feedback.
        var body = new Dictionary<string, object?> { ["client_id"] = ApiClient.NewClientId(), ["content"] = "The third song is great", ["email"] = "me@example.org" };

        var first = await player.PostAsync("/common/feedback", body);
        var again = await player.PostAsync("/common/feedback", body);
        var noEmail = await player.PostAsync("/common/feedback", new() { ["content"] = "Another note" });

        Assert.True(first.IsSuccess, first.ToString());
        Assert.Equal(first.Data.GetProperty("id").GetInt64(), again.Data.GetProperty("id").GetInt64());
        Assert.True(noEmail.IsSuccess, noEmail.ToString());
        // Three successful posts leave two rows: one for the repeated client_id and one for the
        // note without an e-mail.
        Assert.Equal(2, await server.CountAsync(StoreTable.Feedback));
    }

    /// <summary>
    /// The second value is a fragment of the error detail, which ties each refusal to the intended
    /// rule and not just to code 2.
    /// </summary>
    [Theory]
    [InlineData("{\"email\":\"a@b.c\"}", "content")]
    [InlineData("{\"content\":\"   \"}", "blank")]
    [InlineData("{\"content\":\"hello\",\"email\":\"not an address\"}", "e-mail")]
    [InlineData("{\"content\":42}", "must be a string")]
    public async Task Bad_feedback_is_refused(string json, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        // A valid client_id is added to every case so that its absence cannot be the reason for
        // the refusal.
        node["client_id"] = ApiClient.NewClientId();

        var answer = await player.PostRawAsync("/common/feedback", System.Text.Encoding.UTF8.GetBytes(node.ToJsonString()));
        answer.AssertRefused(2);
        Assert.Contains(expected, answer.Detail, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.Feedback));
    }

    [Theory, BackendData]
    public async Task The_newest_push_token_of_a_device_wins(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();

        var first = await player.PostAsync("/common/push/token", new() { ["token"] = "token-one", ["enabled"] = true });
        var second = await player.PostAsync("/common/push/token", new() { ["token"] = "token-two", ["enabled"] = false });
        // The space makes this token invalid, and being refused it must not add a row.
        var bad = await player.PostAsync("/common/push/token", new() { ["token"] = "token three", ["enabled"] = true });

        Assert.True(first.IsSuccess, first.ToString());
        Assert.False(second.Data.GetProperty("enabled").GetBoolean());
        bad.AssertRefused(2);
        // Two accepted tokens leave a single row, so the second took the place of the first.
        Assert.Equal(1, await server.CountAsync(StoreTable.PushTokens));
    }

    [Fact]
    public async Task Writes_need_a_device_identity()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        // A client from NewClient has not been given a device id, unlike one from NewDeviceAsync.
        var anonymous = server.NewClient();

        var answer = await anonymous.PostAsync("/common/feedback", new() { ["content"] = "hello world" });
        answer.AssertRefused(3);
        Assert.Contains("unique_device_id", answer.Detail, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.Feedback));
    }
}
