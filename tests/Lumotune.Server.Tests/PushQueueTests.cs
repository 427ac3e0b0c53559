using System.Net;
using System.Text;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class PushQueueTests
{
    private static Task<TestServer> StartAsync(string backend, bool admin = true) =>
        TestServer.StartAsync(backend, options => options.EnablePushAdminEndpoint = admin);

    private static async Task<string> GrantAsync(ApiClient device)
    {
        var answer = await device.PostAsync("/common/push/grant", new());
        Assert.True(answer.IsSuccess, answer.ToString());
        return answer.Data.GetProperty("token").GetString()!;
    }

    private static async Task<string> GrantAndReportAsync(ApiClient device)
    {
        var token = await GrantAsync(device);
        var reported = await device.PostAsync("/common/push/token", new() { ["token"] = token, ["enabled"] = true });
        Assert.True(reported.IsSuccess, reported.ToString());
        return token;
    }

    private static Task<ApiAnswer> PollAsync(ApiClient device, string token, long ack = 0, int wait = 0) =>
        device.GetAsync("/common/push/messages", ("token", token), ("ack", ack.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("wait", wait.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private static Task<ApiAnswer> QueueAsync(TestServer server, string json, params (string Name, string Value)[] headers)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, "/_admin/push"))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        foreach (var (name, value) in headers)
        {
            request.Headers.Add(name, value);
        }

        return server.NewClient().SendAsync(request);
    }

    private static long[] Ids(ApiAnswer poll) =>
        [.. poll.Data.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("id").GetInt64())];

    [Theory, BackendData]
    public async Task A_device_gets_one_token_and_takes_its_queued_messages_until_it_acknowledges_them(string backend)
    {
        await using var server = await StartAsync(backend);
        var player = await server.NewDeviceAsync();
        var other = await server.NewDeviceAsync();
        var token = await GrantAndReportAsync(player);

        Assert.Equal(token, await GrantAsync(player));
        Assert.NotEqual(token, await GrantAsync(other));
        Assert.StartsWith("lpt_", token, StringComparison.Ordinal);

        var first = await QueueAsync(server, $$"""{"device_id":"{{player.DeviceId}}","title":"New songs","body":"Two new stages\nare out","open_url":"local://open_url?url=https%3A%2F%2Fexample.org%2F"}""");
        var second = await QueueAsync(server, $$"""{"token":"{{token}}","title":"Again"}""");
        Assert.True(first.IsSuccess, first.ToString());
        Assert.Equal(2, second.Data.GetProperty("pending").GetInt64());

        var poll = await PollAsync(player, token);
        Assert.True(poll.IsSuccess, poll.ToString());
        var messages = poll.Data.GetProperty("messages");
        Assert.Equal(2, messages.GetArrayLength());
        Assert.Equal("New songs", messages[0].GetProperty("title").GetString());
        Assert.Equal("Two new stages\nare out", messages[0].GetProperty("body").GetString());
        Assert.Equal("local://open_url?url=https%3A%2F%2Fexample.org%2F", messages[0].GetProperty("open_url").GetString());
        Assert.False(messages[1].TryGetProperty("open_url", out _));

        // Not acknowledged: the same messages come again; acknowledged up to the first: only the second.
        Assert.Equal(Ids(poll), Ids(await PollAsync(player, token)));
        var ids = Ids(poll);
        Assert.Equal([ids[1]], Ids(await PollAsync(player, token, ack: ids[0])));
        Assert.Empty(Ids(await PollAsync(player, token, ack: ids[1])));

        // Ids keep growing after the queue was emptied, so an acknowledgement never swallows a later message.
        var third = await QueueAsync(server, $$"""{"token":"{{token}}","title":"Third"}""");
        Assert.True(third.Data.GetProperty("id").GetInt64() > ids[1], third.ToString());
        Assert.Equal([third.Data.GetProperty("id").GetInt64()], Ids(await PollAsync(player, token, ack: ids[1])));

        // Another device may not read this token's queue, and an unknown token is nobody's.
        (await PollAsync(other, token)).AssertRefused(3);
        (await PollAsync(player, "lpt_unknown")).AssertRefused(3);
        (await PollAsync(player, "not a token")).AssertRefused(2);
        (await PollAsync(player, token, wait: 31)).AssertRefused(2);
    }

    [Theory, BackendData]
    public async Task A_held_poll_answers_as_soon_as_a_message_is_queued(string backend)
    {
        await using var server = await StartAsync(backend);
        var player = await server.NewDeviceAsync();
        var token = await GrantAndReportAsync(player);

        var poll = PollAsync(player, token, wait: 20);
        // The poll is held: nothing is queued yet.
        Assert.False(poll.IsCompleted);
        var queued = await QueueAsync(server, $$"""{"token":"{{token}}","title":"Hello"}""");

        var answer = await poll;
        Assert.Equal([queued.Data.GetProperty("id").GetInt64()], Ids(answer));
    }

    [Fact]
    public void A_poll_that_ends_gives_its_wait_back_and_a_signal_wakes_every_poll_of_the_token()
    {
        var signals = new Lumotune.Server.Push.PushSignals();
        var first = signals.WaitFor("lpt_a");
        Assert.Same(first, signals.WaitFor("lpt_a"));
        signals.Release("lpt_a", first);
        Assert.Equal(0, signals.Count);
        Assert.False(first.IsCompleted);

        var second = signals.WaitFor("lpt_a");
        var other = signals.WaitFor("lpt_b");
        signals.Signal("lpt_a");
        Assert.True(second.IsCompleted);
        Assert.False(other.IsCompleted);
        signals.Release("lpt_a", second);
        Assert.Equal(1, signals.Count);
    }

    public static TheoryData<string, string> BadMessages => new()
    {
        { "not json", "JSON" },
        { "[1]", "JSON object" },
        { """{"title":"t"}""", "exactly one of" },
        { """{"token":"lpt_a","device_id":"0123456789abcdef0123456789abcdef","title":"t"}""", "exactly one of" },
        { """{"token":"lpt_a"}""", "title" },
        { """{"token":"lpt_a","title":"   "}""", "blank" },
        { """{"token":"lpt_a","title":"a\u0007b"}""", "control" },
        { """{"token":"lpt_a","title":"t","open_url":"file:///etc/passwd"}""", "local:" },
        { """{"token":"lpt_a","title":"t","open_url":"local://x y"}""", "local:" },
        { """{"token":"has space","title":"t"}""", "push token" },
        { """{"device_id":"../../etc","title":"t"}""", "device id" },
        { """{"token":"lpt_a","title":42}""", "string" },
    };

    [Theory, MemberData(nameof(BadMessages))]
    public async Task The_operator_call_refuses_bad_input_with_a_400_that_says_why(string json, string expected)
    {
        await using var server = await StartAsync(Backends.Sqlite);

        var answer = await QueueAsync(server, json);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains(expected, answer.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_operator_call_is_off_unless_enabled_answers_loopback_only_and_knows_its_targets()
    {
        await using (var off = await StartAsync(Backends.Sqlite, admin: false))
        {
            Assert.Equal(HttpStatusCode.NotFound, (await QueueAsync(off, """{"token":"lpt_a","title":"t"}""")).Status);
        }

        await using var server = await StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var relayed = await QueueAsync(server, """{"token":"lpt_a","title":"t"}""", ("X-Forwarded-For", "203.0.113.7"));
        Assert.Equal(HttpStatusCode.Forbidden, relayed.Status);

        // A device that reported no token, a token never handed out, a device that turned pushes off.
        Assert.Equal(HttpStatusCode.NotFound, (await QueueAsync(server, $$"""{"device_id":"{{player.DeviceId}}","title":"t"}""")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await QueueAsync(server, """{"token":"lpt_neverhandedout","title":"t"}""")).Status);
        var token = await GrantAsync(player);
        await player.PostAsync("/common/push/token", new() { ["token"] = token, ["enabled"] = false });
        var disabled = await QueueAsync(server, $$"""{"device_id":"{{player.DeviceId}}","title":"t"}""");
        Assert.Equal(HttpStatusCode.BadRequest, disabled.Status);
        Assert.Contains("off", disabled.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_full_queue_refuses_the_next_message_and_keeps_the_ones_waiting()
    {
        await using var server = await StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var token = await GrantAndReportAsync(player);
        for (var i = 0; i < 100; i++)
        {
            Assert.True((await QueueAsync(server, $$"""{"token":"{{token}}","title":"m{{i}}"}""")).IsSuccess);
        }

        var refused = await QueueAsync(server, $$"""{"token":"{{token}}","title":"one too many"}""");

        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        Assert.Contains("full", refused.Message, StringComparison.Ordinal);
        // One answer carries at most 20; acknowledging them brings the next.
        var first = Ids(await PollAsync(player, token));
        Assert.Equal(20, first.Length);
        Assert.Equal(20, Ids(await PollAsync(player, token, ack: first[^1])).Length);
        Assert.Equal(80, await server.Store.PendingPushMessagesAsync(token, CancellationToken.None));
    }
}
