using System.Net;
using Lumotune.Content.Protocol;
using Lumotune.Server.Storage;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class RequestGuardTests
{
    [Theory, BackendData]
    public async Task A_signed_request_of_a_known_device_is_accepted(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var player = await server.NewDeviceAsync();
        var answer = await player.GetAsync("/songbox/favorite/list");

        Assert.True(answer.IsSuccess, answer.ToString());
    }

    public static TheoryData<string, Action<ApiClient>, int> Spoilers => new()
    {
        { "no signature", client => client.Signs = false, 3 },
        { "garbage signature", client => client.SignatureOverride = "1.deadbeef", 3 },
        { "signature of another secret", client => client.SignatureOverride = new RequestSignature("guess").Sign(1, client.DeviceId!, 32, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), 0, SignedTarget.Of("GET", "/app_config", [], [])), 3 },
        { "unknown device", client => client.DeviceId = "ffffffffffffffffffffffffffffffff", 12 },
        { "malformed device id", client => client.DeviceId = "../../etc", 12 },
        { "someone else's account", client => client.AccountId = "00000000000000000000000000000000", 3 },
        { "device id left out by an install that has one", client => client.DeviceId = null, 3 },
    };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public async Task A_request_that_fails_the_identity_checks_is_refused_and_stores_nothing(string why, Action<ApiClient> spoil, int code)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        spoil(player);

        var read = await player.GetAsync("/app_config");
        var write = await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } });

        Assert.True(read.IsRefusal && read.ErrorCode == code, $"{why}: {read}");
        write.AssertRefused(code);
        Assert.Equal(0, await server.CountAsync(StoreTable.Favorites));
        await server.AssertServingAsync();
    }

    [Theory]
    [InlineData(-11)]
    [InlineData(11)]
    [InlineData(-60 * 24)]
    public async Task A_clock_more_than_ten_minutes_off_gets_error_8_in_a_readable_envelope(int minutes)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        player.ClockSkewMs = minutes * 60_000L;

        var read = await player.GetAsync("/songbox/stage/list");
        var write = await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } });

        foreach (var answer in new[] { read, write })
        {
            Assert.Equal(HttpStatusCode.OK, answer.Status);
            Assert.Equal(1, answer.EnvelopeStatus);
            Assert.Equal(8, answer.ErrorCode);
            Assert.False(string.IsNullOrEmpty(answer.Message));
            Assert.False(answer.Root.TryGetProperty("data", out _));
        }

        Assert.Equal(0, await server.CountAsync(StoreTable.Favorites));
    }

    [Fact]
    public async Task A_clock_nine_minutes_off_is_accepted()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var player = await server.NewDeviceAsync();
        player.ClockSkewMs = 9 * 60_000L;

        Assert.True((await player.GetAsync("/songbox/stage/list")).IsSuccess);
    }

    [Fact]
    public async Task The_server_clock_decides_freshness()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, clock: clock);
        var player = await server.NewDeviceAsync();
        Assert.True((await player.GetAsync("/app_config")).IsSuccess);

        clock.Advance(TimeSpan.FromMinutes(10.5));
        Assert.Equal(8, (await player.GetAsync("/app_config")).ErrorCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("1e12")]
    public async Task A_missing_or_malformed_ts_is_a_bad_request(string ts)
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await server.NewClient().GetAsync("/app_config", ("ts", ts));

        answer.AssertRefused(2);
        Assert.Contains("ts", answer.Detail, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_new_install_may_read_the_catalogue_before_it_has_an_identity()
    {
        await using var server = await TestServer.StartAsync(Backends.Sqlite);
        var answer = await server.NewClient().GetAsync("/songbox/stage/list");

        Assert.True(answer.IsSuccess, answer.ToString());
    }
}
