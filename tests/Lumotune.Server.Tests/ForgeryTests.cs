/*
 * Sends requests that were altered, replayed or made up, and checks that the server refuses them
 * without changing stored data or another caller's budget. Most tests use a registered device to
 * produce a validly signed URL and then break one thing: the signature, the method and path, the
 * body, or the number of times it is sent. The favourites table serves as the witness, since a
 * request that slipped through would change its row count. The last tests cover which proxies may
 * speak for a caller's address, as rate limits depend on it.
 */
using System.Net;
using System.Text;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

/// <summary>What a captured or forged request can do: nothing but spend its sender's own budget.</summary>
public sealed class ForgeryTests
{
    private const string ForgedSignature = "1.0000000000000000000000000000000000000000000000000000000000000000";

    [Fact]
    public async Task Forged_requests_naming_a_device_do_not_spend_its_budget_but_their_senders()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options =>
        {
            // A burst of five is far below the thirty forged requests to come, so whichever budget
            // they are charged to runs dry.
            options.RateLimits.WriteBurst = 5;
            options.RateLimits.WritePermitsPerMinute = 60;
        });
        var victim = await server.NewDeviceAsync();
        var forger = server.NewClient();
        // The forger names the victim's device but cannot sign for it, so its requests fail the
        // signature check.
        forger.DeviceId = victim.DeviceId;
        forger.SignatureOverride = ForgedSignature;

        var forged = new List<ApiAnswer>();
        for (var i = 0; i < 30; i++)
        {
            forged.Add(await forger.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } }));
        }

        // This must come after the forged requests: had they been charged to the named device, its
        // five permits would be gone and this write refused.
        var own = await victim.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } });
        Assert.True(own.IsSuccess, own.ToString());
        // Code 7 shows that the forged requests did spend a budget, namely that of their sender.
        Assert.Contains(forged, answer => answer.ErrorCode == 7);
        Assert.All(forged, answer => Assert.False(answer.IsSuccess));
        // The one row is the victim's own write.
        Assert.Equal(1, await server.CountAsync(StoreTable.Favorites));
    }

    [Fact]
    public async Task A_signature_signs_only_the_request_it_came_with()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        // Building the URL is enough to sign it; the GET itself is never sent.
        var signedGet = new Uri(player.Url("/songbox/stage/list"));
        var body = Encoding.UTF8.GetBytes("{\"client_id\":\"" + ApiClient.NewClientId() + "\",\"sids\":[\"open1\"]}");

        // The query of a signed GET, "ts" and "jms" included, sent with a write.
        var write = new HttpRequestMessage(HttpMethod.Post, new Uri(server.BaseUrl, "/songbox/favorite/add" + signedGet.Query))
        {
            Content = new ByteArrayContent(body),
        };
        var answer = await player.SendAsync(write);

        Assert.False(answer.IsSuccess, answer.ToString());
        Assert.Equal(3, answer.ErrorCode);
        Assert.Equal(0, await server.CountAsync(StoreTable.Favorites));
    }

    [Fact]
    public async Task A_signed_write_with_another_body_is_refused()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        // The two bodies are both well formed and differ in client_id and song, so only the
        // mismatch with the signature can cause the refusal.
        var signedFor = Encoding.UTF8.GetBytes("{\"client_id\":\"" + ApiClient.NewClientId() + "\",\"sids\":[\"open1\"]}");
        var sent = Encoding.UTF8.GetBytes("{\"client_id\":\"" + ApiClient.NewClientId() + "\",\"sids\":[\"new1\"]}");

        var request = new HttpRequestMessage(HttpMethod.Post, player.Url("POST", "/songbox/favorite/add", signedFor))
        {
            Content = new ByteArrayContent(sent),
        };
        var answer = await player.SendAsync(request);

        answer.AssertRefused(3);
        Assert.Equal(0, await server.CountAsync(StoreTable.Favorites));
    }

    [Fact]
    public async Task A_captured_write_cannot_be_sent_again()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        Assert.True((await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } })).IsSuccess);
        var body = Encoding.UTF8.GetBytes("{\"client_id\":\"" + ApiClient.NewClientId() + "\",\"sids\":[\"open1\"]}");
        // Signed once and used for both sends below. Each send needs a new HttpRequestMessage,
        // because .NET does not allow one instance to be sent twice.
        var url = player.Url("POST", "/songbox/favorite/delete", body);

        var first = await player.SendAsync(new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) });
        // Putting the favourite back makes a replay visible. The count goes from 1 to 0 with the
        // first delete and back to 1 here; a repeated delete that got through would leave 0 at the
        // end.
        Assert.True((await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } })).IsSuccess);
        var again = await player.SendAsync(new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) });

        Assert.True(first.IsSuccess, first.ToString());
        again.AssertRefused(13);
        Assert.Equal(1, await server.CountAsync(StoreTable.Favorites));
        // Only the repeated request is refused; the device itself is not locked out.
        Assert.True((await player.GetAsync("/songbox/favorite/list")).IsSuccess, "newly signed requests are accepted");
    }

    [Fact]
    public async Task Forwarded_addresses_are_believed_only_from_configured_proxies()
    {
        await using var trusting = await TestServer.StartAsync(Backends.Sqlite, options =>
        {
            options.RateLimits.IdentityPermitsPerMinute = 2;
            // The test's own requests arrive from the loopback address, so this server sees them
            // as coming from its proxy. The second server has the same limit of two but no known
            // proxy.
            options.ForwardedHeaders.KnownProxies = ["127.0.0.1"];
        });
        await using var plain = await TestServer.StartAsync(Backends.Sqlite, options => options.RateLimits.IdentityPermitsPerMinute = 2);

        async Task<ApiAnswer> IdentityFromAsync(TestServer server, string address)
        {
            var client = server.NewClient();
            var request = new HttpRequestMessage(HttpMethod.Get, client.Url("/common/unique_device_id"));
            // Added without validation so that the header goes out exactly as given.
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", address);
            return await client.SendAsync(request);
        }

        // Behind a known proxy each caller has its own budget.
        Assert.True((await IdentityFromAsync(trusting, "10.0.0.1")).IsSuccess);
        Assert.True((await IdentityFromAsync(trusting, "10.0.0.1")).IsSuccess);
        (await IdentityFromAsync(trusting, "10.0.0.1")).AssertRefused(7);
        // The first address has used its two permits and was refused a third, while this one
        // starts with a full budget.
        Assert.True((await IdentityFromAsync(trusting, "10.0.0.2")).IsSuccess);

        // Without one, a made-up header buys no second budget.
        Assert.True((await IdentityFromAsync(plain, "10.0.0.1")).IsSuccess);
        // Three different addresses are claimed, yet all count against the one real connection
        // address, so the third request exceeds the limit of two.
        Assert.True((await IdentityFromAsync(plain, "10.0.0.2")).IsSuccess);
        (await IdentityFromAsync(plain, "10.0.0.3")).AssertRefused(7);
    }

    [Fact]
    public async Task A_proxy_that_is_not_an_address_stops_the_start()
    {
        // The bad setting has to surface at start-up, with the setting's name in the message, and
        // not later as a proxy that is silently not recognised.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            TestServer.StartAsync(Backends.Sqlite, options => options.ForwardedHeaders.KnownProxies = ["proxy.local"]));
        Assert.Contains("KnownProxies", failure.Message, StringComparison.Ordinal);
    }
}
