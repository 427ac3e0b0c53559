using Lumotune.Server.Faults;
using Lumotune.Server.Hosting;
using Lumotune.Server.Storage;

// Standalone: dotnet run --project src/Lumotune.Server -- --urls URL --content DIR --database CONN
if (ServerConfiguration.AsksForVersion(args))
{
    Console.WriteLine(ServerConfiguration.Describe(args));
    return 0;
}

try
{
    var builder = WebApplication.CreateSlimBuilder(args);
    builder.WebHost.UseKestrelHttpsConfiguration();

    // Under systemd: ready only once listening, and log lines with their priority for the journal; elsewhere nothing changes.
    builder.Host.UseSystemd();
    ServerConfiguration.AddLumotuneSources(builder.Configuration, args);
    var options = ServerConfiguration.Bind(builder.Configuration);
    await using var store = StoreFactory.Create(options.Database, options.DatabaseTuning.MaxPoolSize);
    await ServerApplication.PrepareStoreAsync(store, options, CancellationToken.None);
    ServerApplication.ConfigureServices(builder, options, store, new FaultSwitch());
    var app = builder.Build();
    ServerApplication.ConfigurePipeline(app);
    ServerApplication.WarnAboutDefaults(app, options);
    await app.RunAsync();
    return 0;
}
catch (Exception ex) when (ex is InvalidOperationException or IOException or System.Data.Common.DbException or ArgumentException)
{
    await Console.Error.WriteLineAsync($"lumotune-server: {ex.Message}");
    return 1;
}
