using Lumotune.Desktop.CommandLine;
using Lumotune.Desktop.Hosting;
using Lumotune.Desktop.Settings;
using Lumotune.Desktop.Showcase;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;

namespace Lumotune.Desktop;

/// <summary>
/// The composition root: options, then settings, then folders, then the game (or the showcase, or the
/// chart-testing entry) in the window or on the headless host. Every expected failure ends as one
/// line on standard error and a non-zero exit code.
/// </summary>
public static class DesktopProgram
{
    public const int ExitUsage = 2;
    public const int ExitFailure = 1;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var commandLine = new DesktopCommandLine();
        var parsed = commandLine.Parse(args);
        if (parsed.HelpRequested)
        {
            return parsed.Parse.Invoke(new System.CommandLine.InvocationConfiguration { Output = output, Error = error });
        }

        if (parsed.Options is not { } options)
        {
            error.WriteLine($"lumotune: {parsed.Error} (see --help)");
            return ExitUsage;
        }

        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.Load(AppContext.BaseDirectory, SettingOverrides(options));
        }
        catch (SettingsException e)
        {
            error.WriteLine($"lumotune: {e.Message}");
            return ExitUsage;
        }

        AppPaths paths;
        try
        {
            var dataDir = options.DataDir ?? (string.IsNullOrWhiteSpace(settings.DataDir) ? null : settings.DataDir);
            paths = AppPaths.Resolve("lumotune", dataDir);
            paths.EnsureCreated();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"lumotune: the data folder cannot be used: {e.Message}");
            return ExitFailure;
        }

        var context = new DesktopContext(options, settings, paths, DesktopFonts.Shipped()) { Log = error };

        // Text with no font of its own uses the shipped family, whatever is started below.
        TextRenderer.DefaultFont = context.Fonts.Regular;

        if (options.ChartTest is { } chartTest)
        {
            if (GameEntries.ChartTest is not { } runChartTest)
            {
                error.WriteLine("lumotune: chart testing (--play) is not available in this build");
                return ExitFailure;
            }

            return runChartTest(chartTest, context);
        }

        var start = !options.Showcase && GameEntries.StartGame is { } game
            ? loop => game(loop, context)
            : new Action<Engine.Core.EngineLoop>(loop => ShowcaseScene.Open(loop, context.Fonts));

        return options.Headless ? DesktopRunner.RunHeadless(context, start) : DesktopRunner.RunWindow(context, start);
    }

    private static List<KeyValuePair<string, string?>> SettingOverrides(DesktopOptions options)
    {
        var overrides = new List<KeyValuePair<string, string?>>(options.SettingOverrides);
        if (options.Language is { } lang)
        {
            overrides.Add(new("Foundation:LanguageOverride", lang));
        }

        if (options.DataDir is { } dir)
        {
            overrides.Add(new("Paths:DataDir", dir));
        }

        return overrides;
    }
}
