using Lumotune.Game.App;

namespace Lumotune.Game.Analytics;

/// <summary>The analytics settings of the desktop (section "Analytics").</summary>
public sealed record AnalyticsSettings
{
    /// <summary>A journal file is rotated before it would pass this size.</summary>
    public long JournalMaxBytes { get; init; } = 1024 * 1024;

    /// <summary>Rotated files kept per journal beside the current one.</summary>
    public int JournalKeptFiles { get; init; } = 3;

    /// <summary>Whether usage data is shared until the player chooses (the settings dialog's switch).</summary>
    public bool ShareUsageDataByDefault { get; init; } = true;
}

/// <summary>
/// The local stand-ins of one app for the analytics, attribution, ad-revenue and crash-reporting services:
/// one journal each under <c>&lt;data&gt;/analytics/</c> and fatal crash reports under <c>&lt;data&gt;/crashes/</c>.
/// Until the composition root gives the data folder (<see cref="GameApp.UseAnalytics"/>) the journals keep
/// their latest lines in memory only.
/// </summary>
public sealed class AnalyticsServices
{
    public const string AnalyticsService = "analytics";
    public const string AttributionService = "attribution";
    public const string RevenueService = "revenue";
    public const string CrashService = "crashes";

    public AnalyticsServices(GameLog log, string? dataPath = null, AnalyticsSettings? settings = null)
    {
        Settings = settings ?? new AnalyticsSettings();
        var folder = dataPath is null ? null : Path.Combine(dataPath, "analytics");
        EventJournal Journal(string service) => new(service, folder, Settings.JournalMaxBytes, Settings.JournalKeptFiles, log.Line);
        Analytics = Journal(AnalyticsService);
        Attribution = Journal(AttributionService);
        Revenue = Journal(RevenueService);
        Crashes = new CrashReporter(Journal(CrashService), dataPath is null ? null : Path.Combine(dataPath, "crashes"),
            () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), GameVersion());
    }

    public AnalyticsSettings Settings { get; }

    /// <summary>The analytics service's events ("firebase_tracker" in the server log).</summary>
    public EventJournal Analytics { get; }

    /// <summary>The attribution service's events ("af_tracker" in the server log).</summary>
    public EventJournal Attribution { get; }

    /// <summary>The ad revenue reporter's paid impressions.</summary>
    public EventJournal Revenue { get; }

    public CrashReporter Crashes { get; }

    /// <summary>The version a crash report names: the entry assembly's (the program's), without the commit suffix.</summary>
    private static string GameVersion()
    {
        var assembly = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(AnalyticsServices).Assembly;
        var version = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)
            ?.InformationalVersion ?? assembly.GetName().Version?.ToString() ?? "unknown";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus > 0 ? version[..plus] : version;
    }
}
