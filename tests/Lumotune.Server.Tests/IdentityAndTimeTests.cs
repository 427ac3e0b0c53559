/*
 * Tests the two calls a client makes before it can sign anything: fetching its device identity and
 * reading the server's clock. An install id, kept by the client object, maps to one device and
 * account, so reusing a client repeats an install and creating a new one adds another. Both calls
 * must work with a wrong local clock, since they come before the client can correct it, and
 * identity requests are limited by address because no device exists yet to charge.
 */
using System.Net;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class IdentityAndTimeTests
{
    [Theory, BackendData]
    public async Task An_install_gets_one_device_and_account_for_good(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var client = server.NewClient();
        var first = await client.GetAsync("/common/unique_device_id");
        var again = await client.GetAsync("/common/unique_device_id");
        var other = await server.NewClient().GetAsync("/common/unique_device_id");

        Assert.True(first.IsSuccess, first.ToString());
        var deviceId = first.Data.GetProperty("unique_device_id").GetString();
        Assert.Matches("^[0-9a-f]{32}$", deviceId);
        Assert.False(string.IsNullOrEmpty(first.Data.GetProperty("auid").GetString()));
        Assert.True(first.Data.GetProperty("shms").GetBoolean());
        Assert.Equal(deviceId, again.Data.GetProperty("unique_device_id").GetString());
        Assert.Equal(first.Data.GetProperty("auid").GetString(), again.Data.GetProperty("auid").GetString());
        Assert.NotEqual(deviceId, other.Data.GetProperty("unique_device_id").GetString());
        // Three requests were made but only two installs were involved, so a repeated request must
        // not add a device.
        Assert.Equal(2, await server.CountAsync(StoreTable.Devices));
    }

    /// <summary>
    /// The cases cover a wrong length, short or long (34 characters), and the right length of 32
    /// with one character, "g", that is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("xyz")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcdef00")]
    public async Task A_malformed_install_id_is_refused_and_nothing_is_stored(string installId)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = server.NewClient();
        client.InstallId = installId;
        var answer = await client.GetAsync("/common/unique_device_id");

        answer.AssertRefused(2);
        Assert.Contains("install_id", answer.Detail, StringComparison.Ordinal);
        Assert.Equal(0, await server.CountAsync(StoreTable.Devices));
    }

    [Fact]
    public async Task Time_sync_answers_the_server_clock_without_any_parameters()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        using var http = new HttpClient();
        // The server runs on the same machine as the test, so its timestamp must fall between
        // these two readings, both ends included.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The URL is built from the base address instead of the client's Url method, which would
        // add the usual query parameters.
        var answer = await server.NewClient().SendAsync(new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl, "/common/time/sync")));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.True(answer.IsSuccess, answer.ToString());
        Assert.InRange(answer.Data.GetProperty("timestamp").GetInt64(), before, after);
    }

    [Fact]
    public async Task Time_sync_and_identity_accept_a_wrong_clock()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var client = server.NewClient();
        // Ticks divided by ticks per millisecond gives 259,200,000 ms, and the minus sign puts the
        // clock three days behind. An event log upload is refused for a skew of one day.
        client.ClockSkewMs = -TimeSpan.FromDays(3).Ticks / TimeSpan.TicksPerMillisecond;

        Assert.True((await client.GetAsync("/common/time/sync")).IsSuccess);
        Assert.True((await client.GetAsync("/common/unique_device_id")).IsSuccess);
    }

    [Fact]
    public async Task Identity_requests_are_rate_limited_per_address()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite, options => options.RateLimits.IdentityPermitsPerMinute = 3);
        for (var i = 0; i < 3; i++)
        {
            // Every request comes from a new install, so the address is the only thing they share
            // and the only thing the limit can count.
            Assert.True((await server.NewClient().GetAsync("/common/unique_device_id")).IsSuccess);
        }

        var refused = await server.NewClient().GetAsync("/common/unique_device_id");
        refused.AssertRefused(7);
        // A missing header, or one given as a date, leaves Delta null, and comparing null with
        // zero is false, so the check fails in those cases too.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "Retry-After must be set");
        // The refused fourth request must not have created a device on its way to the limit.
        Assert.Equal(3, await server.CountAsync(StoreTable.Devices));
        await server.AssertServingAsync();
    }
}
