using System.Net;
using Lumotune.Server.Faults;
using Lumotune.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Lumotune.Server.Hosting;

/// <summary>What the desktop program needs to run the server inside itself.</summary>
public sealed class EmbeddedServerOptions
{
    /// <summary>The content folder the server serves (under the user's data directory).</summary>
    public required string ContentDirectory { get; init; }

    /// <summary>The SQLite database file (under the user's data directory); created on first start.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The content shipped with the program ("content/demo"); copied in when missing or of another content version.</summary>
    public string? SeedDirectory { get; init; }

    /// <summary>The signature secret the game signs with; the built-in default when null.</summary>
    public string? SignatureSecret { get; init; }

    /// <summary>The signature constant the game signs with; the built-in default when null.</summary>
    public long? Jmo { get; init; }

    /// <summary>The key of ad unit check ids, shared with the game's ad configuration; the built-in default when null.</summary>
    public string? AdCheckKey { get; init; }

    /// <summary>Further changes to the settings, applied last.</summary>
    public Action<LumotuneServerOptions>? Configure { get; init; }

    /// <summary>Where the server logs to; nowhere when null.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>
    /// The port to listen on when it is free (the one of the last start, so that addresses the game cached
    /// stay valid); any free port when null or taken.
    /// </summary>
    public int? PreferredPort { get; init; }
}

/// <summary>Starts the server in this process on 127.0.0.1 at a free port.</summary>
public static class LumotuneServerHost
{
    /// <summary>Embedded mode: syncs the content from the seed folder, opens the SQLite file and starts serving.</summary>
    public static Task<RunningLumotuneServer> StartAsync(EmbeddedServerOptions embedded, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(embedded);
        var seeding = embedded.SeedDirectory is { } seed ? ContentSeeder.Sync(seed, embedded.ContentDirectory) : SeedReport.Nothing;
        var notices = new List<StartupNotice>();
        if (EmbeddedDatabase.SetAsideIfCorrupt(embedded.DatabasePath) is { } reset)
        {
            notices.Add(new StartupNotice(StartupNoticeKind.DatabaseReset,
                $"the database {embedded.DatabasePath} was damaged ({reset.Reason}); kept as {reset.SetAsideAs}, a new one was started"));
        }

        notices.AddRange(seeding.Problems.Select(p => new StartupNotice(StartupNoticeKind.ContentDamaged, p)));
        if (seeding.Repaired.Count > 0)
        {
            notices.Add(new StartupNotice(StartupNoticeKind.ContentRepaired,
                $"repaired {seeding.Repaired.Count} served files from the shipped content: {string.Join(", ", seeding.Repaired)}"));
        }

        var options = ServerConfiguration.Defaults();
        options.ContentDirectory = embedded.ContentDirectory;
        options.Database = embedded.DatabasePath;
        if (embedded.SignatureSecret is not null)
        {
            options.Signature.Secret = embedded.SignatureSecret;
        }

        if (embedded.Jmo is { } jmo)
        {
            options.Signature.Jmo = jmo;
        }

        if (embedded.AdCheckKey is not null)
        {
            options.Ads.VerificationText = embedded.AdCheckKey;
        }

        embedded.Configure?.Invoke(options);
        return StartAsync(options, embedded.ConfigureLogging, seeding.Copied, clock: null, cancellationToken, notices, embedded.PreferredPort);
    }

    /// <summary>Starts a server with exactly these settings on 127.0.0.1 at a free port (tests, tools).</summary>
    public static Task<RunningLumotuneServer> StartAsync(
        LumotuneServerOptions options, Action<ILoggingBuilder>? configureLogging = null, CancellationToken cancellationToken = default) =>
        StartAsync(options, configureLogging, contentUpdated: false, clock: null, cancellationToken);

    /// <summary>As <see cref="StartAsync(LumotuneServerOptions, Action{ILoggingBuilder}?, CancellationToken)"/> on a clock of the caller's (tests).</summary>
    internal static Task<RunningLumotuneServer> StartAsync(LumotuneServerOptions options, TimeProvider clock) =>
        StartAsync(options, null, contentUpdated: false, clock, CancellationToken.None);

    private static async Task<RunningLumotuneServer> StartAsync(
        LumotuneServerOptions options, Action<ILoggingBuilder>? configureLogging, bool contentUpdated, TimeProvider? clock,
        CancellationToken cancellationToken, IReadOnlyList<StartupNotice>? notices = null, int? preferredPort = null)
    {
        var store = StoreFactory.Create(options.Database, options.DatabaseTuning.MaxPoolSize);
        var faults = new FaultSwitch();
        try
        {
            await ServerApplication.PrepareStoreAsync(store, options, cancellationToken);
            var app = await StartListeningAsync(options, configureLogging, store, faults, clock, preferredPort, cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("the server did not report its address");
            return new RunningLumotuneServer(app, store, faults, options, new Uri(address), contentUpdated)
            {
                AdRates = app.Services.GetRequiredService<AdNetwork.AdNetworkRates>(),
                Notices = notices ?? [],
            };
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts on the preferred port when it is free, else on any free one.</summary>
    private static async Task<WebApplication> StartListeningAsync(
        LumotuneServerOptions options, Action<ILoggingBuilder>? configureLogging, ILumotuneStore store, FaultSwitch faults, TimeProvider? clock,
        int? preferredPort, CancellationToken cancellationToken)
    {
        if (preferredPort is > 0 and <= IPEndPoint.MaxPort)
        {
            var preferred = Build(options, configureLogging, store, faults, clock, preferredPort.Value);
            try
            {
                await preferred.StartAsync(cancellationToken);
                return preferred;
            }
            catch (IOException)
            {
                // Someone else has the port now: any free one will do.
                await preferred.DisposeAsync();
            }
        }

        var app = Build(options, configureLogging, store, faults, clock, 0);
        await app.StartAsync(cancellationToken);
        return app;
    }

    private static WebApplication Build(
        LumotuneServerOptions options, Action<ILoggingBuilder>? configureLogging, ILumotuneStore store, FaultSwitch faults, TimeProvider? clock, int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LumotuneServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
            Args = [],
        });
        // The host program's own settings files and environment are not the server's.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        configureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        ServerApplication.ConfigureServices(builder, options, store, faults, clock);
        var app = builder.Build();
        ServerApplication.ConfigurePipeline(app);
        return app;
    }
}

/// <summary>A server running in this process; disposing it stops the server and closes the database.</summary>
public sealed class RunningLumotuneServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningLumotuneServer(
        WebApplication app, ILumotuneStore store, FaultSwitch faults, LumotuneServerOptions options, Uri baseUrl, bool contentUpdated)
    {
        this.app = app;
        Store = store;
        Faults = faults;
        Options = options;
        BaseUrl = baseUrl;
        ContentUpdated = contentUpdated;
    }

    /// <summary>The server's address, "http://127.0.0.1:{port}/".</summary>
    public Uri BaseUrl { get; }

    /// <summary>"http://127.0.0.1:{port}" without a trailing slash: the API host setting for the game.</summary>
    public string ApiHost => BaseUrl.GetLeftPart(UriPartial.Authority);

    /// <summary>The fault switch of this server, for tests of the client's retries.</summary>
    public FaultSwitch Faults { get; }

    public ILumotuneStore Store { get; }

    /// <summary>The ad network's fill, failure and display-failure rates, for tests that drive each ad outcome.</summary>
    public AdNetwork.AdNetworkRates AdRates { get; init; } = null!;

    public LumotuneServerOptions Options { get; }

    /// <summary>The content folder was (re)copied from the seed folder at this start.</summary>
    public bool ContentUpdated { get; }

    /// <summary>What the embedded start found wrong and mended (a database set aside, files repaired), for the log and the player.</summary>
    public IReadOnlyList<StartupNotice> Notices { get; init; } = [];

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }

        await app.StopAsync();
        await app.DisposeAsync();
        await Store.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}

/// <summary>What kind of trouble an embedded start met.</summary>
public enum StartupNoticeKind
{
    /// <summary>The database was damaged, set aside, and a new one started: the player's saved progress on this machine is gone from view.</summary>
    DatabaseReset,

    /// <summary>Served files failed their MD5 and were copied again from the shipped content.</summary>
    ContentRepaired,

    /// <summary>Shipped content is damaged (a file or the catalogue) and what is served may be incomplete.</summary>
    ContentDamaged,
}

/// <summary>One thing an embedded start found wrong, in words for the log.</summary>
public sealed record StartupNotice(StartupNoticeKind Kind, string Message);
