
namespace Lumotune.Server.Hosting;

/// <summary>
/// Where settings come from, in rising precedence: the defaults built into this assembly, "appsettings.json"
/// beside the program, environment variables prefixed "LUMOTUNE_" (such as LUMOTUNE_Server__Database), and the
/// command line (--content, --database, --urls, or any "--Server:Key value").
/// </summary>
public static class ServerConfiguration
{
    private const string DefaultsResource = "Lumotune.Server.appsettings.json";

    public static readonly IReadOnlyDictionary<string, string> SwitchMappings = new Dictionary<string, string>
    {
        ["--content"] = "Server:ContentDirectory",
        ["--database"] = "Server:Database",
    };

    /// <summary>Puts the built-in defaults under everything already in <paramref name="configuration"/> and adds the Lumotune sources on top.</summary>
    public static void AddLumotuneSources(IConfigurationManager configuration, string[] args)
    {
        configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Json.JsonStreamConfigurationSource { Stream = OpenDefaults() });
        configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        configuration.AddEnvironmentVariables("LUMOTUNE_");
        configuration.AddCommandLine(args, SwitchMappings.ToDictionary(pair => pair.Key, pair => pair.Value));
    }

    /// <summary>"--version" asks the program to say what it is and stop, whatever else is given.</summary>
    public static bool AsksForVersion(IEnumerable<string> args) => args.Contains("--version", StringComparer.Ordinal);

    /// <summary>The version and the content version of the catalogue the settings in force point at.</summary>
    public static string Describe(string[] args)
    {
        using var configuration = new ConfigurationManager();
        AddLumotuneSources(configuration, [.. args.Where(arg => arg != "--version")]);
        var content = Path.GetFullPath(Bind(configuration).ContentDirectory);
        return Content.ReleaseInfo.Describe("lumotune-server", typeof(ServerConfiguration).Assembly, content);
    }

    /// <summary>The built-in defaults alone, bound (for embedded mode, where the host program has settings of its own).</summary>
    public static LumotuneServerOptions Defaults()
    {
        using var defaults = OpenDefaults();
        var configuration = new ConfigurationBuilder().AddJsonStream(defaults).Build();
        return Bind(configuration);
    }

    public static LumotuneServerOptions Bind(IConfiguration configuration)
    {
        var options = new LumotuneServerOptions();
        var section = configuration.GetSection(LumotuneServerOptions.SectionName);
        section.Bind(options);
        // "Server:Database" is both the connection string (its value) and the section of its tuning (its children).
        var database = section.GetSection("Database");
        database.Bind(options.DatabaseTuning);
        if (database["ConnectionString"] is { Length: > 0 } connectionString)
        {
            options.Database = connectionString;
        }

        return options;
    }

    private static Stream OpenDefaults() =>
        typeof(ServerConfiguration).Assembly.GetManifestResourceStream(DefaultsResource)
        ?? throw new InvalidOperationException("the built-in server settings are missing from the assembly");
}
