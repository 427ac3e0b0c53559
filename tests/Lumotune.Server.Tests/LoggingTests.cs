using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class LoggingTests
{
    [Fact]
    public async Task Logs_hold_no_secret_signature_or_full_identifier()
    {
        var log = new CapturedLog();
        await using var server = await TestServer.StartAsync(Backends.Sqlite, log: log);
        var player = await server.NewDeviceAsync();
        await player.GetAsync("/songbox/stage/list");
        await player.PostAsync("/songbox/favorite/add", new() { ["sids"] = new[] { TestCatalogue.Open } });
        var spoiled = server.NewClient();
        (spoiled.DeviceId, spoiled.AccountId, spoiled.InstallId) = (player.DeviceId, player.AccountId, player.InstallId);
        spoiled.SignatureOverride = "7.0000000000000000000000000000000000000000000000000000000000000000";
        await spoiled.GetAsync("/app_config");
        var anonymous = server.NewClient();
        anonymous.InstallId = player.InstallId;
        await anonymous.GetAsync("/app_config");

        Assert.NotEmpty(log.Lines);
        Assert.Contains(log.Lines, line => line.Contains("Refused", StringComparison.Ordinal));
        foreach (var line in log.Lines)
        {
            Assert.DoesNotContain(server.Server.Options.Signature.Secret, line, StringComparison.Ordinal);
            Assert.DoesNotContain(player.DeviceId!, line, StringComparison.Ordinal);
            Assert.DoesNotContain(player.AccountId!, line, StringComparison.Ordinal);
            Assert.DoesNotContain(player.InstallId, line, StringComparison.Ordinal);
            Assert.DoesNotContain("jms=", line, StringComparison.Ordinal);
        }
    }
}
