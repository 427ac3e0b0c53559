/*
 * Drives the stage list, stage info, unlock and favourite endpoints over HTTP against the test
 * catalogue. That catalogue is a tree: of its four top-level entries the last is a group whose
 * entry holds a further one, so items[3].more[0].more[0] reaches the deepest. The server merges an
 * account's favourites, unlocks and best results into the catalogue when it answers, so the tests
 * write first and then read a list or an entry back. Row counts in the store show whether a
 * refused or repeated action left anything behind.
 */
using System.Net;
using System.Text.Json;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class StageCatalogueTests
{
    [Theory, BackendData]
    public async Task Stage_list_is_the_catalogue_with_absolute_urls_and_the_filters(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var answer = await (await server.NewDeviceAsync()).GetAsync("/songbox/stage/list");

        Assert.True(answer.IsSuccess, answer.ToString());
        var items = answer.Data.GetProperty("items");
        // The order is compared as well: the list keeps that of the catalogue, and the indexes
        // used below depend on it.
        Assert.Equal([TestCatalogue.Open, TestCatalogue.Locked, TestCatalogue.Fresh, TestCatalogue.Group],
            items.EnumerateArray().Select(item => item.GetProperty("stage").GetProperty("sid").GetString()));
        // The expected address is built from this server's own base URL, so the server has to put
        // its address in front of the file's path when it answers.
        Assert.Equal(new Uri(server.BaseUrl, "/content/files/open1.bpm").AbsoluteUri,
            items[0].GetProperty("stage").GetProperty("beatmap").GetProperty("url").GetString());
        Assert.False(items[1].GetProperty("restriction").GetProperty("unlock_status").GetBoolean());
        var inner = items[3].GetProperty("more")[0];
        Assert.Equal(TestCatalogue.Inner, inner.GetProperty("stage").GetProperty("sid").GetString());
        Assert.Equal(TestCatalogue.InnerInner, inner.GetProperty("more")[0].GetProperty("stage").GetProperty("sid").GetString());
        Assert.Equal(["genre-1", "genre-2"], answer.Data.GetProperty("filters").EnumerateArray().Select(f => f.GetProperty("id").GetString()));
        // For an account without a record or favourite the fields are left out, not sent as null
        // or zero; a client tells by their presence.
        Assert.False(items[0].TryGetProperty("achievement", out _));
        Assert.False(items[0].TryGetProperty("favorite_ts", out _));
    }

    [Theory, BackendData]
    public async Task Favourites_unlocks_and_best_results_are_merged_per_account(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        var stranger = await server.NewDeviceAsync();

        // One id is at the top level and one two levels down, so favourites have to work at any
        // depth. The answer repeats the ids in the order they were sent.
        var added = await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open, TestCatalogue.InnerInner } });
        Assert.True(added.IsSuccess, added.ToString());
        Assert.Equal([TestCatalogue.Open, TestCatalogue.InnerInner], added.Data.GetProperty("sids").EnumerateArray().Select(s => s.GetString()));
        var unlocked = await player.PostAsync("/songbox/stage/unlocking", new() { ["sid"] = TestCatalogue.Inner, ["reason"] = "ad" });
        Assert.True(unlocked.IsSuccess, unlocked.ToString());
        Assert.Equal(TestCatalogue.Inner, unlocked.Data.GetProperty("sid").GetString());
        Assert.True(unlocked.Data.GetProperty("unlock_status").GetBoolean());
        // Reported without a miss, which is what makes has_full_combo true below.
        Assert.True((await ResultReportTests.ReportAsync(player, TestCatalogue.Open, score: 900, progress: 80, miss: 0)).IsSuccess);

        var mine = (await player.GetAsync("/songbox/stage/list")).Data.GetProperty("items");
        var open = mine[0];
        Assert.True(open.TryGetProperty("favorite_ts", out _));
        Assert.Equal(80, open.GetProperty("achievement").GetProperty("top_progress").GetInt64());
        Assert.Equal(900, open.GetProperty("achievement").GetProperty("top_score").GetInt64());
        Assert.True(open.GetProperty("achievement").GetProperty("has_full_combo").GetBoolean());
        // The unlocked entry sits inside the group, so the merge has to descend into more and not
        // stop at the top level.
        var inner = mine[3].GetProperty("more")[0];
        Assert.True(inner.GetProperty("restriction").GetProperty("unlock_status").GetBoolean());
        Assert.True(inner.GetProperty("restriction").GetProperty("unlock_ts").GetInt64() > 0);
        // An unlock made with the reason "ad" is reported as type 1.
        Assert.Equal(1, inner.GetProperty("restriction").GetProperty("unlock_type").GetInt32());
        Assert.True(inner.GetProperty("more")[0].TryGetProperty("favorite_ts", out _));

        // Read after the other player's writes on the same server, so state merged into a
        // catalogue object shared between accounts would show up here.
        var theirs = (await stranger.GetAsync("/songbox/stage/list")).Data.GetProperty("items");
        Assert.False(theirs[0].TryGetProperty("favorite_ts", out _));
        Assert.False(theirs[0].TryGetProperty("achievement", out _));
        Assert.False(theirs[3].GetProperty("more")[0].GetProperty("restriction").GetProperty("unlock_status").GetBoolean());
    }

    [Theory, BackendData]
    public async Task Favourite_list_add_and_delete(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        // Takes one nested entry and two from the top level, added in an order that differs from
        // the catalogue's.
        await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Group, TestCatalogue.Inner, TestCatalogue.Locked } });
        var removed = await player.PostAsync("/songbox/favorite/delete", new() { ["sids"] = new[] { TestCatalogue.Inner } });
        var list = await player.GetAsync("/songbox/favorite/list");

        Assert.True(removed.IsSuccess, removed.ToString());
        Assert.Equal([TestCatalogue.Inner], removed.Data.GetProperty("sids").EnumerateArray().Select(s => s.GetString()));
        // Added as Group, Locked but listed as Locked, Group, which agrees with the catalogue; the
        // order of the request is not kept.
        Assert.Equal([TestCatalogue.Locked, TestCatalogue.Group],
            list.Data.GetProperty("items").EnumerateArray().Select(item => item.GetProperty("stage").GetProperty("sid").GetString()));
        // The removed favourite is gone from the table as well, not just hidden from the list:
        // three added, one deleted, two rows left.
        Assert.Equal(2, await server.CountAsync(StoreTable.Favorites));
    }

    [Theory, BackendData]
    public async Task Unknown_sids_are_refused_and_nothing_is_stored(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();

        // A known id stands beside the unknown one on purpose. The request must fail as a whole,
        // so Open may not be stored either.
        var favourite = await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open, "nope" } });
        var unlock = await player.PostAsync("/songbox/stage/unlocking", new() { ["sid"] = "nope", ["reason"] = "ad" });
        var info = await player.GetAsync("/songbox/stage/info", ("sid", "nope"));
        var report = await ResultReportTests.ReportAsync(player, "nope", score: 10);

        // The four endpoints answer alike: code 4, with the offending id in the detail so that a
        // client's log shows which one it was.
        Assert.All([favourite, unlock, info, report], answer =>
        {
            answer.AssertRefused(4);
            Assert.Contains("nope", answer.Detail, StringComparison.Ordinal);
        });
        Assert.Equal(0, await server.CountAsync(StoreTable.Favorites));
        Assert.Equal(0, await server.CountAsync(StoreTable.Unlocks));
        Assert.Equal(0, await server.CountAsync(StoreTable.ResultReports));
        // A refused write leaves no claim on its client id, so the same id can be sent again once
        // the stage exists.
        Assert.Equal(0, await server.CountAsync(StoreTable.ClientRequests));
    }

    [Theory, BackendData]
    public async Task An_ad_unlock_persists_across_a_restart(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        // Declared outside the block because the identity has to outlive the first server and its
        // client.
        string deviceId, accountId, installId;
        // The block disposes the first server before the second starts, so the unlock can reach
        // the second one through the database alone. The database is declared outside and survives
        // both.
        await using (var first = await TestServer.StartAsync(backend, database: database))
        {
            var player = await first.NewDeviceAsync();
            (deviceId, accountId, installId) = (player.DeviceId!, player.AccountId!, player.InstallId);
            Assert.True((await player.PostAsync("/songbox/stage/unlocking", new() { ["sid"] = TestCatalogue.Locked, ["reason"] = "ad" })).IsSuccess);
        }

        await using var second = await TestServer.StartAsync(backend, database: database);
        // Takes over the stored identity instead of registering a device, since a new account
        // would not have the unlock.
        var again = second.NewClient();
        (again.DeviceId, again.AccountId, again.InstallId) = (deviceId, accountId, installId);
        var info = await again.GetAsync("/songbox/stage/info", ("sid", TestCatalogue.Locked), ("game_mode", "free"));

        Assert.True(info.IsSuccess, info.ToString());
        Assert.True(info.Data.GetProperty("restriction").GetProperty("unlock_status").GetBoolean());
    }

    /// <summary>
    /// The first reason is recognised but not offered and gets its own message; the other two are
    /// not recognised, and the detail names the field. All three share code 2.
    /// </summary>
    [Theory]
    [InlineData("daily_free", "not offered")]
    [InlineData("coins", "\"reason\"")]
    [InlineData("", "\"reason\"")]
    public async Task Unlock_reasons_other_than_ad_are_refused(string reason, string expected)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await (await server.NewDeviceAsync()).PostAsync("/songbox/stage/unlocking", new() { ["sid"] = TestCatalogue.Locked, ["reason"] = reason });

        answer.AssertRefused(2);
        Assert.Contains(expected, answer.Detail, StringComparison.Ordinal);
        // Refused before anything is stored, so the stage stays locked.
        Assert.Equal(0, await server.CountAsync(StoreTable.Unlocks));
    }

    /// <summary>
    /// Asks for an entry that lies inside a group, and the answer carries that entry's own children
    /// under more, not just the entry.
    /// </summary>
    [Fact]
    public async Task Stage_info_finds_an_entry_at_any_depth_with_its_group()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = await server.NewDeviceAsync();
        var info = await client.GetAsync("/songbox/stage/info", ("sid", TestCatalogue.Inner), ("aid", "a1"), ("game_mode", "free"));

        Assert.True(info.IsSuccess, info.ToString());
        Assert.Equal(TestCatalogue.Inner, info.Data.GetProperty("stage").GetProperty("sid").GetString());
        Assert.Equal(TestCatalogue.InnerInner, info.Data.GetProperty("more")[0].GetProperty("stage").GetProperty("sid").GetString());
    }

    [Theory]
    [InlineData("sid", "")]
    [InlineData("sid", "../etc")]
    [InlineData("game_mode", "ranked")]
    public async Task Stage_info_refuses_bad_parameters(string key, string value)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = await server.NewDeviceAsync();
        var parameters = new List<(string, string)> { ("sid", TestCatalogue.Open) };
        // A bad sid replaces the valid one, so that sid is not sent twice. Any other bad parameter
        // is added next to the valid sid, which leaves it as the sole reason for the refusal.
        parameters[0] = key == "sid" ? ("sid", value) : parameters[0];
        if (key != "sid")
        {
            parameters.Add((key, value));
        }

        var answer = await client.GetAsync("/songbox/stage/info", [.. parameters]);
        answer.AssertRefused(2);
        // The detail must name the parameter, which also proves that the refusal came from the one
        // under test.
        Assert.Contains(key, answer.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_catalogue_repacked_while_running_is_served_after_the_recheck()
    {
        // The server takes its time from this clock, so the test can make the recheck due without
        // waiting.
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, clock: clock);
        var client = await server.NewDeviceAsync();
        // Loads the original catalogue of four entries, so that a later answer of three can come
        // just from a reload.
        Assert.Equal(4, (await client.GetAsync("/songbox/stage/list")).Data.GetProperty("items").GetArrayLength());

        var document = TestCatalogue.Document("test-v2");
        document.Items.RemoveAt(0);
        document.Save(Path.Combine(server.ContentDirectory, "catalogue.json"));
        // Moves the file's time 5 s ahead so that it surely differs from the first copy's, even
        // where both were written within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(server.ContentDirectory, "catalogue.json"), DateTime.UtcNow.AddSeconds(5));
        // Two seconds are enough to make the next request look at the file again.
        clock.Advance(TimeSpan.FromSeconds(2));

        var items = (await client.GetAsync("/songbox/stage/list")).Data.GetProperty("items");
        // Removing index 0 took Open out, so three of four remain, and asking for Open by id is
        // refused as unknown; list and lookup have to change together.
        Assert.Equal(3, items.GetArrayLength());
        (await client.GetAsync("/songbox/stage/info", ("sid", TestCatalogue.Open))).AssertRefused(4);
    }

    [Fact]
    public async Task Without_a_catalogue_the_list_is_empty_and_the_server_serves()
    {
        // The path is just made up here and not created by the test, so a missing directory must
        // not stop the server from starting.
        var empty = Path.Combine(Path.GetTempPath(), "lumotune-empty-" + Guid.NewGuid().ToString("N"));
        await using var server = await TestServer.StartAsync(Backends.Sqlite, contentDirectory: empty);
        var answer = await (await server.NewDeviceAsync()).GetAsync("/songbox/stage/list");

        Assert.True(answer.IsSuccess, answer.ToString());
        Assert.Equal(0, answer.Data.GetProperty("items").GetArrayLength());
        // With no catalogue the filters are still an array, not null or absent, so a client can
        // loop over them as usual.
        Assert.Equal(JsonValueKind.Array, answer.Data.GetProperty("filters").ValueKind);
    }
}
