using Lumotune.Server.Hosting;
using Lumotune.Server.Tests.Support;

namespace Lumotune.Server.Tests;

public sealed class EmbeddedHostTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "lumotune-embedded-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Seeds_the_content_on_first_start_and_only_again_when_the_shipped_version_changes()
    {
        var seed = TestCatalogue.Write(Path.Combine(root, "demo"));
        var options = new EmbeddedServerOptions
        {
            ContentDirectory = Path.Combine(root, "data", "content"),
            DatabasePath = Path.Combine(root, "data", "server.db"),
            SeedDirectory = seed,
        };

        string deviceId;
        await using (var first = await LumotuneServerHost.StartAsync(options))
        {
            Assert.True(first.ContentUpdated);
            Assert.Equal("127.0.0.1", first.BaseUrl.Host);
            Assert.NotEqual(0, first.BaseUrl.Port);
            Assert.True(File.Exists(Path.Combine(options.ContentDirectory, "files", "open1.bpm")));
            using var http = new HttpClient();
            var ids = await new ApiClient(http, first.BaseUrl, first.Options.Signature.Secret, first.Options.Signature.Jmo).RegisterAsync();
            deviceId = ids.DeviceId!;
            Assert.True((await ids.GetAsync("/songbox/stage/list")).IsSuccess);
        }

        await using (var second = await LumotuneServerHost.StartAsync(options))
        {
            Assert.False(second.ContentUpdated);
            Assert.NotNull(await second.Store.FindDeviceAsync(deviceId, CancellationToken.None));
        }

        TestCatalogue.Document("test-v2").Save(Path.Combine(seed, "catalogue.json"));
        await using var third = await LumotuneServerHost.StartAsync(options);
        Assert.True(third.ContentUpdated);
        Assert.Contains("test-v2", File.ReadAllText(Path.Combine(options.ContentDirectory, "catalogue.json")), StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetDirectories(Path.Combine(root, "data")), d => !d.EndsWith("content", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Signature_settings_passed_in_are_the_ones_checked()
    {
        var seed = TestCatalogue.Write(Path.Combine(root, "demo"));
        await using var server = await LumotuneServerHost.StartAsync(new EmbeddedServerOptions
        {
            ContentDirectory = seed,
            DatabasePath = Path.Combine(root, "server.db"),
            SignatureSecret = "desktop-secret",
            Jmo = 4242,
        });
        using var http = new HttpClient();
        var right = await new ApiClient(http, server.BaseUrl, "desktop-secret", 4242).RegisterAsync();
        var wrong = new ApiClient(http, server.BaseUrl, "desktop-secret", 1)
        {
            DeviceId = right.DeviceId, AccountId = right.AccountId, InstallId = right.InstallId,
        };

        Assert.False(server.ContentUpdated);
        Assert.True((await right.GetAsync("/app_config")).IsSuccess);
        (await wrong.GetAsync("/app_config")).AssertRefused(3);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
