using Lumotune.Content.Protocol;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>Results that cannot come from a play, and records that stay exact when reports race.</summary>
public sealed class ResultIntegrityTests
{
    private static Task<ApiAnswer> ReportAsync(ApiClient player, string sid, Action<Dictionary<string, object?>> change)
    {
        var clientId = ApiClient.NewClientId();
        var body = ResultReportTests.Body(sid, 900, 100, 0, clientId);
        change(body);
        var score = Convert.ToInt64(body["score"], System.Globalization.CultureInfo.InvariantCulture);
        var token = ResultReportToken.Compute(score, player.DeviceId, player.AccountId, clientId, sid);
        return player.PostAsync("/songbox/result/report", body, extra: ("rjm", token));
    }

    public static TheoryData<string, Action<Dictionary<string, object?>>, string> Impossible => new()
    {
        { "a huge score with a full score of 1", body => { body["score"] = 1_000_000_000_000L; body["full_score"] = 1; }, "full_score" },
        { "a full combo with a million misses", body => { body["miss"] = 1_000_000; body["has_full_combo"] = true; body["full_score"] = 9_000_000; }, "full combo" },
        { "more judgements than notes", body => { body["full_score"] = 30; body["perfect"] = 50; }, "counts" },
        { "a score without a hit", body => { body["perfect"] = 0; body["great"] = 0; body["good"] = 0; body["miss"] = 4; body["has_full_combo"] = false; }, "hit" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public async Task Results_that_no_play_can_make_are_refused_and_nothing_is_stored(
        string why, Action<Dictionary<string, object?>> change, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await ReportAsync(await server.NewDeviceAsync(), TestCatalogue.Open, change);

        Assert.True(answer.IsRefusal && answer.ErrorCode == 2, $"{why}: {answer}");
        Assert.Contains(expected, answer.Detail, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.ResultReports));
        Assert.Equal(0, await server.CountAsync(StoreTable.BestResults));
    }

    [Fact]
    public async Task A_score_above_the_full_score_from_held_notes_is_accepted()
    {
        // The full score counts a hold as one note, while each checkpoint kept scores as well.
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await ReportAsync(await server.NewDeviceAsync(), TestCatalogue.Open, body =>
        {
            body["full_score"] = 30;
            body["perfect"] = 10;
            body["great"] = 0;
            body["good"] = 0;
            body["score"] = 87;
        });

        Assert.True(answer.IsSuccess, answer.ToString());
    }

    [Theory, BackendData]
    public async Task Parallel_reports_of_one_score_make_exactly_one_new_record(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            ReportAsync(player, TestCatalogue.Fresh, body => body["score"] = 5000)));

        Assert.All(answers, answer => Assert.True(answer.IsSuccess, answer.ToString()));
        Assert.Equal(1, answers.Count(answer => answer.Data.GetProperty("new_record").GetBoolean()));
        Assert.Equal(8, await server.CountAsync(StoreTable.ResultReports));
    }

    [Theory, BackendData]
    public async Task Parallel_improving_reports_end_with_the_best_score_and_records_consistent_with_one_order(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        Assert.True((await ReportAsync(player, TestCatalogue.Open, body => body["score"] = 1000)).IsSuccess);

        var scores = Enumerable.Range(1, 8).Select(i => 1000 + (i * 100)).ToArray();
        var answers = await Task.WhenAll(scores.Select(score => ReportAsync(player, TestCatalogue.Open, body => body["score"] = score)));

        var records = scores.Zip(answers).Where(pair => pair.Second.Data.GetProperty("new_record").GetBoolean()).Select(pair => pair.First).ToList();
        Assert.Contains(scores.Max(), records);
        var best = (await player.GetAsync("/songbox/stage/info", ("sid", TestCatalogue.Open))).Data.GetProperty("achievement");
        Assert.Equal(scores.Max(), best.GetProperty("top_score").GetInt64());
        // In some order of the reports each record beat every report before it; the highest is always one.
        Assert.Equal(records.Count, records.Distinct().Count());
    }
}
