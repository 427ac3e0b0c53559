using System.Net;
using Lumotune.Content.Protocol;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class ResultReportTests
{
    /// <summary>Reports a play as the game does: the body of the result screen and its "rjm" token.</summary>
    public static Task<ApiAnswer> ReportAsync(
        ApiClient client, string sid, long score, int progress = 100, int miss = 1, string? clientId = null, string? token = null)
    {
        clientId ??= ApiClient.NewClientId();
        var body = Body(sid, score, progress, miss, clientId);
        token ??= ResultReportToken.Compute(score, client.DeviceId, client.AccountId, clientId, sid);
        return client.PostAsync("/songbox/result/report", body, extra: ("rjm", token));
    }

    public static Dictionary<string, object?> Body(string sid, long score, int progress, int miss, string clientId) => new()
    {
        ["client_id"] = clientId,
        ["sid"] = sid,
        ["aid"] = "",
        ["progress"] = progress,
        ["score"] = score,
        ["perfect"] = 50,
        ["great"] = 10,
        ["good"] = 3,
        ["miss"] = miss,
        ["has_full_combo"] = miss == 0,
        ["blood"] = 7,
        ["full_score"] = 300_000,
        ["rsids"] = new[] { TestCatalogue.Locked, TestCatalogue.Fresh },
        ["game_mode"] = "free",
    };

    [Theory, BackendData]
    public async Task New_record_follows_the_best_score_and_the_best_result_only_rises(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();

        var first = await ReportAsync(player, TestCatalogue.Open, score: 5000, progress: 60, miss: 0);
        var lower = await ReportAsync(player, TestCatalogue.Open, score: 4000, progress: 95, miss: 3);
        var equal = await ReportAsync(player, TestCatalogue.Open, score: 5000, progress: 10);
        var higher = await ReportAsync(player, TestCatalogue.Open, score: 7000, progress: 20);

        Assert.True(first.IsSuccess, first.ToString());
        Assert.True(first.Data.GetProperty("new_record").GetBoolean());
        Assert.False(lower.Data.GetProperty("new_record").GetBoolean());
        Assert.False(equal.Data.GetProperty("new_record").GetBoolean());
        Assert.True(higher.Data.GetProperty("new_record").GetBoolean());
        var best = (await player.GetAsync("/songbox/stage/info", ("sid", TestCatalogue.Open))).Data.GetProperty("achievement");
        Assert.Equal(95, best.GetProperty("top_progress").GetInt64());
        Assert.Equal(7000, best.GetProperty("top_score").GetInt64());
        Assert.True(best.GetProperty("has_full_combo").GetBoolean());
        Assert.Equal(4, await server.CountAsync(StoreTable.ResultReports));
    }

    [Theory, BackendData]
    public async Task A_repeated_client_id_answers_as_the_first_time_and_counts_once(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        var clientId = ApiClient.NewClientId();

        var first = await ReportAsync(player, TestCatalogue.Open, score: 5000, clientId: clientId);
        var replay = await ReportAsync(player, TestCatalogue.Open, score: 5000, clientId: clientId);
        var concurrent = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => ReportAsync(player, TestCatalogue.Fresh, score: 10, clientId: "fixed-client-id-0001")));

        Assert.True(first.Data.GetProperty("new_record").GetBoolean());
        Assert.True(replay.IsSuccess, replay.ToString());
        Assert.True(replay.Data.GetProperty("new_record").GetBoolean());
        Assert.All(concurrent, answer => Assert.True(answer.Data.GetProperty("new_record").GetBoolean(), answer.ToString()));
        Assert.Equal(2, await server.CountAsync(StoreTable.ResultReports));
    }

    [Fact]
    public async Task A_client_id_reused_on_another_endpoint_is_a_conflict()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var clientId = ApiClient.NewClientId();
        Assert.True((await ReportAsync(player, TestCatalogue.Open, score: 1, clientId: clientId)).IsSuccess);

        var reused = await player.PostAsync("/common/feedback", new() { ["client_id"] = clientId, ["content"] = "hello there" });
        reused.AssertRefused(5);
        Assert.Equal(0, await server.CountAsync(StoreTable.Feedback));
    }

    [Theory]
    [InlineData("")]
    [InlineData("12345")]
    [InlineData("not-a-number")]
    public async Task A_wrong_rjm_is_refused_and_nothing_is_stored(string token)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var answer = await ReportAsync(player, TestCatalogue.Open, score: 5000, token: token);

        answer.AssertRefused(11);
        Assert.Equal(0, await server.CountAsync(StoreTable.ResultReports));
        Assert.Equal(0, await server.CountAsync(StoreTable.BestResults));
    }

    [Fact]
    public async Task The_token_of_another_score_does_not_pass()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var clientId = ApiClient.NewClientId();
        var forged = ResultReportToken.Compute(10, player.DeviceId, player.AccountId, clientId, TestCatalogue.Open);

        var answer = await ReportAsync(player, TestCatalogue.Open, score: 999_999, clientId: clientId, token: forged);
        answer.AssertRefused(11);
    }

    [Theory]
    [InlineData("progress", "\"high\"", "whole number")]
    [InlineData("progress", "111", "between 0 and 110")]
    [InlineData("score", "-1", "between")]
    [InlineData("score", "1.5", "whole number")]
    [InlineData("has_full_combo", "1", "true or false")]
    [InlineData("rsids", "\"open1\"", "array")]
    [InlineData("rsids", "[1]", "must be a string")]
    [InlineData("sid", "7", "must be a string")]
    [InlineData("game_mode", "\"ranked\"", "\"free\"")]
    [InlineData("miss", "null", "missing")]
    public async Task Wrongly_typed_fields_are_refused_by_name(string field, string json, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        var clientId = ApiClient.NewClientId();
        var body = Body(TestCatalogue.Open, 100, 50, 0, clientId);
        var text = System.Text.Json.JsonSerializer.Serialize(body);
        var node = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        node[field] = System.Text.Json.Nodes.JsonNode.Parse(json);
        var token = ResultReportToken.Compute(100, player.DeviceId, player.AccountId, clientId, TestCatalogue.Open);

        var answer = await player.PostRawAsync("/songbox/result/report", System.Text.Encoding.UTF8.GetBytes(node.ToJsonString()), extra: ("rjm", token));
        answer.AssertRefused(2);
        Assert.Contains(field, answer.Detail, StringComparison.Ordinal);
        Assert.Contains(expected, answer.Detail, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.ResultReports));
    }
}
