namespace Lumotune.Desktop.CommandLine;

/// <summary>What the command line asked for, after parsing and checking.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }

    /// <summary>Stop after this many seconds (real time in the window, stepped time when headless).</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Save the window's last frame here as PNG just before exiting.</summary>
    public string? ScreenshotPath { get; init; }

    public bool Showcase { get; init; }

    /// <summary>Language tag that overrides the environment's preferred languages ("ja", "pt-BR").</summary>
    public string? Language { get; init; }

    /// <summary>No window and no device: the headless host with a fixed 1 ms step.</summary>
    public bool Headless { get; init; }

    /// <summary>The performance overlay is shown from the first frame.</summary>
    public bool Overlay { get; init; }

    /// <summary>The chart-testing entry's options; null when --play was not given.</summary>
    public ChartTestOptions? ChartTest { get; init; }

    /// <summary>Settings given with --set, applied over appsettings.json and the environment.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> SettingOverrides { get; init; } = [];

    /// <summary>Print the version and the content version, then exit (before any setting or folder is touched).</summary>
    public bool Version { get; init; }

    /// <summary>The "local:" link of the notification that launched the game; null when none did.</summary>
    public string? OpenUrl { get; init; }
}

/// <summary>
/// Options of the chart-testing entry (play one stage folder, optionally by itself, and write a
/// report). Parsed here; carried out by the game's entry registered in <see cref="Hosting.GameEntries"/>.
/// </summary>
public sealed record ChartTestOptions
{
    /// <summary>The stage source folder to play (empty with <see cref="StageSid"/>).</summary>
    public required string PlayDirectory { get; init; }

    /// <summary>A catalogue stage played through downloading and loading instead of a folder; null = none.</summary>
    public string? StageSid { get; init; }

    /// <summary>Where to write the play report (JSON); null = none.</summary>
    public string? ReportPath { get; init; }

    /// <summary>Every note is hit by itself on time.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A file of scripted key/finger events to play instead of live input; null = none.</summary>
    public string? InputScriptPath { get; init; }
}
