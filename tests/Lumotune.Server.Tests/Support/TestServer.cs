using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Lumotune.Server.Tests.Support;

/// <summary>The real server on 127.0.0.1 at a free port, over its own database and a content folder the test wrote.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly TestDatabase? ownedDatabase;
    private readonly List<ApiClient> clients = [];

    private TestServer(RunningLumotuneServer server, TestDatabase? ownedDatabase, string contentDirectory)
    {
        Server = server;
        this.ownedDatabase = ownedDatabase;
        ContentDirectory = contentDirectory;
    }

    public RunningLumotuneServer Server { get; }

    public string ContentDirectory { get; }

    public ILumotuneStore Store => Server.Store;

    public Uri BaseUrl => Server.BaseUrl;

    /// <summary>
    /// Starts a server. Without <paramref name="database"/> it gets a fresh one that it deletes when disposed;
    /// without <paramref name="contentDirectory"/> it gets the test catalogue.
    /// </summary>
    public static async Task<TestServer> StartAsync(
        string backend, Action<LumotuneServerOptions>? configure = null, TestDatabase? database = null, string? contentDirectory = null,
        TimeProvider? clock = null, CapturedLog? log = null)
    {
        var owned = database is null ? await TestDatabase.CreateAsync(backend) : null;
        var content = contentDirectory ?? TestCatalogue.Write(Path.Combine(Path.GetTempPath(), "lumotune-content-" + Guid.NewGuid().ToString("N")));
        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = content;
        options.Database = (database ?? owned)!.ConnectionString;
        // Generous limits, so that only the tests about limits meet them.
        options.RateLimits.WriteBurst = 10_000;
        options.RateLimits.WritePermitsPerMinute = 600_000;
        options.RateLimits.IdentityPermitsPerMinute = 10_000;
        // Tests edit configuration documents in the database and read them back at once.
        options.Caches.ConfigurationSeconds = 0;
        configure?.Invoke(options);
        var server = clock is not null
            ? await LumotuneServerHost.StartAsync(options, clock)
            : await LumotuneServerHost.StartAsync(options, log is null ? null : (Action<ILoggingBuilder>)(logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(log);
            }));
        return new TestServer(server, owned, content);
    }

    public ApiClient NewClient(TimeSpan? timeout = null)
    {
        var http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
        var client = new ApiClient(http, BaseUrl, Server.Options.Signature.Secret, Server.Options.Signature.Jmo);
        clients.Add(client);
        return client;
    }

    public Task<ApiClient> NewDeviceAsync() => NewClient().RegisterAsync();

    /// <summary>A client of this server that is the same install and device as <paramref name="other"/> (of another instance).</summary>
    public ApiClient SameDevice(ApiClient other)
    {
        var client = NewClient();
        client.InstallId = other.InstallId;
        client.DeviceId = other.DeviceId;
        client.AccountId = other.AccountId;
        return client;
    }

    public Task<long> CountAsync(StoreTable table) => Store.CountAsync(table, CancellationToken.None);

    /// <summary>Asserts that the server still answers an ordinary request.</summary>
    public async Task AssertServingAsync()
    {
        var answer = await NewClient().GetAsync("/common/time/sync");
        Assert.True(answer.IsSuccess, answer.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }

        await Server.DisposeAsync();
        if (ownedDatabase is not null)
        {
            await ownedDatabase.DisposeAsync();
        }
    }
}
