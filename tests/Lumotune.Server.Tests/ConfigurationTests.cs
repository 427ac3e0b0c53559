/*
 * Checks the configuration documents that the server hands to the game: app config, ad units,
 * remote parameters and the alert prompt. Each test starts a server, reads a document over HTTP
 * and compares its values; some first write to the server's store, as an operator would, and read
 * again. Most tests run once for each backend supplied by BackendData, so the stores have to give
 * the same answers. The restart test is the one that creates its database itself, because the data
 * must outlive the first server.
 */
using Lumotune.Content.Protocol;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class ConfigurationTests
{
    [Theory, BackendData]
    public async Task App_config_holds_every_key_the_game_reads(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.NewDeviceAsync();
        var answer = await client.GetAsync("/app_config");

        Assert.True(answer.IsSuccess, answer.ToString());
        // GetProperty throws when a key is missing, and the typed getters throw on a wrong JSON
        // type, so these lines check presence and type as well as value.
        Assert.True(answer.Data.GetProperty("shms").GetBoolean());
        Assert.Equal(2, answer.Data.GetProperty("il_clean_fail_limit").GetInt32());
        Assert.Equal(300, answer.Data.GetProperty("il_clean_csmb").GetInt32());
    }

    [Theory, BackendData]
    public async Task Dynamic_config_is_an_object_the_client_accepts_as_data(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var answer = await server.NewClient().GetAsync("/app_config/dynamic");

        Assert.True(answer.IsSuccess, answer.ToString());
        // Only the kind is fixed: an empty object would pass, while null or an array would not.
        Assert.Equal(System.Text.Json.JsonValueKind.Object, answer.Data.ValueKind);
    }

    [Fact]
    public async Task Ad_config_carries_units_whose_check_ids_verify()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await server.NewClient().GetAsync("/app_config/advertise");
        // The expected ids and the verification text come from the running server's own options,
        // so the test follows a change in their defaults.
        var ads = server.Server.Options.Ads;

        Assert.True(answer.IsSuccess, answer.ToString());
        var rewarded = answer.Data.GetProperty("manual_ad").GetProperty("reward_video").GetProperty("max");
        var interstitial = answer.Data.GetProperty("passive_ad").GetProperty("interstitial").GetProperty("max");
        Assert.Equal(ads.RewardedUnitId, rewarded.GetProperty("id").GetString());
        Assert.True(AdUnitCheck.Verify(ads.RewardedUnitId, rewarded.GetProperty("check_id").GetString(), ads.VerificationText));
        Assert.True(AdUnitCheck.Verify(ads.InterstitialUnitId, interstitial.GetProperty("check_id").GetString(), ads.VerificationText));
        // The mediation type differs by placement: 1 is expected here for manual ads, and 2
        // further down for the banner.
        Assert.Equal(1, answer.Data.GetProperty("manual_ad").GetProperty("mediation")[0].GetProperty("type").GetInt32());
        Assert.Equal("max", answer.Data.GetProperty("passive_ad").GetProperty("mediation")[0].GetProperty("source").GetString());
        var banner = answer.Data.GetProperty("banner_ad");
        var bannerUnit = banner.GetProperty("banner_video").GetProperty("max");
        Assert.Equal(ads.BannerUnitId, bannerUnit.GetProperty("id").GetString());
        Assert.True(AdUnitCheck.Verify(ads.BannerUnitId, bannerUnit.GetProperty("check_id").GetString(), ads.VerificationText));
        Assert.Equal(2, banner.GetProperty("mediation")[0].GetProperty("type").GetInt32());
        // The counter-check: one extra character in the verification text must make the same id
        // and check id fail. Without it, a Verify that accepted everything would pass the test.
        Assert.False(AdUnitCheck.Verify(ads.BannerUnitId, bannerUnit.GetProperty("check_id").GetString(), ads.VerificationText + "x"));
    }

    [Theory, BackendData]
    public async Task The_remote_configuration_service_answers_its_parameters_and_interval_without_the_game_envelope(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        // A plain HttpClient is used because this answer has no game envelope, which the missing
        // status property below confirms.
        using var http = new HttpClient();
        using var answer = await http.GetAsync(new Uri(server.BaseUrl, "/remote-config/v1/parameters"));

        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("no-store", answer.Headers.CacheControl?.ToString());
        using var json = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var root = json.RootElement;
        Assert.False(root.TryGetProperty("status", out _));
        // The interval is in milliseconds, so 60,000 is one minute.
        Assert.Equal(60_000, root.GetProperty("minimum_fetch_interval_ms").GetInt64());
        var parameters = root.GetProperty("parameters");
        // The types matter as well as the values: the first two parameters are JSON strings, even
        // the one that holds "1", and the rest are numbers.
        Assert.Equal("1", parameters.GetProperty("NOTIFICATION_ENABLE_FOR_RETENTION_KEY").GetString());
        Assert.Equal("1,5", parameters.GetProperty("NOTIFICATION_DAY_CONFIG_FOR_RETENTION_KEY").GetString());
        Assert.Equal(1230, parameters.GetProperty("NOTIFICATION_MINUTES_CONFIG_FOR_RETENTION_KEY").GetInt64());
        Assert.Equal(3, parameters.GetProperty("STAGE_MODE_AD_OPEN_LEVEL").GetInt64());
        Assert.Equal(120, parameters.GetProperty("STAGE_MODE_AD_SECOND_INTERVAL").GetInt64());
        Assert.Equal(1, parameters.GetProperty("BANNER_OPEN_LEVEL").GetInt64());

        // An operator's broken document is a clear server error, not a crash or a half answer.
        await server.Store.PutConfigDocumentAsync("remote_config", "[1, 2]", 1, CancellationToken.None);
        // The stored text is valid JSON, but an array where an object is needed. It was written
        // while the server was running, so this also shows that the edit takes effect without a
        // restart.
        using var broken = await http.GetAsync(new Uri(server.BaseUrl, "/remote-config/v1/parameters"));
        Assert.Equal(System.Net.HttpStatusCode.InternalServerError, broken.StatusCode);
    }

    [Theory, BackendData]
    public async Task Operator_edits_of_a_document_survive_a_restart(string backend)
    {
        // The test owns the database and hands it to both servers. Being declared first, it is
        // disposed last, after the second server.
        await using var database = await TestDatabase.CreateAsync(backend);
        // The block disposes the first server before the second one starts, which makes this a
        // real restart and not two servers sharing a database.
        await using (var first = await TestServer.StartAsync(backend, database: database))
        {
            await first.Store.PutConfigDocumentAsync("app_config", """{"shms":false}""", 1, CancellationToken.None);
        }

        await using var second = await TestServer.StartAsync(backend, database: database);
        var answer = await second.NewClient().GetAsync("/app_config");
        // An untouched app config has shms set to true, so false here means that the second start
        // did not write the default over the edit.
        Assert.False(answer.Data.GetProperty("shms").GetBoolean());
        // The device id answer carries the same flag, and it must follow the edited document too.
        var identity = await second.NewClient().GetAsync("/common/unique_device_id");
        Assert.False(identity.Data.GetProperty("shms").GetBoolean());
    }

    [Theory, BackendData]
    public async Task Prompt_is_empty_without_an_alert_and_the_newest_active_one_otherwise(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = await server.NewDeviceAsync();
        var none = await client.GetAsync("/common/prompt");
        Assert.True(none.IsSuccess, none.ToString());
        // Having no alert is still a success; the missing id is what tells the two cases apart.
        Assert.False(none.Data.TryGetProperty("id", out _));

        // The three alerts carry the numbers 1, 2 and 3, and only the last is inactive. Picking
        // the highest number alone would return "off", and picking the first active one would
        // return "old", so only "new" satisfies both rules.
        await server.Store.PutAlertAsync(new AlertRecord("old", """{"title":"Old"}""", true, 1), CancellationToken.None);
        await server.Store.PutAlertAsync(new AlertRecord("new", """{"title":"Update","style":0,"is_repeat":true,"buttons":[{"type":1,"name":"Go","open_url":"https://example.org"}]}""", true, 2), CancellationToken.None);
        await server.Store.PutAlertAsync(new AlertRecord("off", """{"title":"Hidden"}""", false, 3), CancellationToken.None);
        var shown = await client.GetAsync("/common/prompt");

        // The stored JSON has no id of its own, so this value must have been added from the alert
        // record.
        Assert.Equal("new", shown.Data.GetProperty("id").GetString());
        Assert.Equal("Update", shown.Data.GetProperty("title").GetString());
        Assert.True(shown.Data.GetProperty("is_repeat").GetBoolean());
        Assert.Equal("Go", shown.Data.GetProperty("buttons")[0].GetProperty("name").GetString());
    }
}
