using Lumotune.Content;
using Lumotune.Desktop.CommandLine;
using Lumotune.Desktop.Hosting;
using Lumotune.Desktop.Network;
using Lumotune.Desktop.Settings;
using Lumotune.Desktop.Showcase;
using Lumotune.Desktop.Wiring;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Storage;
using Lumotune.Game.App;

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

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, GameEntries? entries = null)
    {
        entries ??= GameEntries.Default;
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

        if (options.Version)
        {
            output.WriteLine(Describe());
            return 0;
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
            ProveWritable(paths.PersistentData);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"lumotune: the data folder cannot be used: {e.Message} (choose another with --data-dir DIR)");
            return ExitFailure;
        }

        using var shutdown = new ShutdownSignal();
        var context = new DesktopContext(options, settings, paths, DesktopFonts.Shipped()) { Log = error, Shutdown = shutdown.Token };

        // Text with no font of its own uses the shipped family, whatever is started below.
        TextRenderer.DefaultFont = context.Fonts.Regular;

        if (options.ChartTest is { } chartTest)
        {
            if (entries.ChartTest is not { } runChartTest)
            {
                error.WriteLine("lumotune: chart testing (--play) is not available in this build");
                return ExitFailure;
            }

            return runChartTest(chartTest, context);
        }

        if (options.Showcase)
        {
            Action<Engine.Core.EngineLoop> showcase = loop => ShowcaseScene.Open(loop, context.Fonts);
            return options.Headless ? DesktopRunner.RunHeadless(context, showcase) : DesktopRunner.RunWindow(context, showcase);
        }

        return RunGame(context);
    }

    /// <summary>
    /// The game: the window (or headless loop) first, then its app with the foundations, and the
    /// network beside it (the embedded server starts on the thread pool while the first frames draw).
    /// </summary>
    private static int RunGame(DesktopContext context)
    {
        // Without a window the game cannot run: say so alone, before the embedded server starts for nothing.
        if (!context.Options.Headless && Engine.Raylib.Hosting.RaylibBackend.WhyNoWindow() is { } noWindow)
        {
            context.Log.WriteLine($"lumotune: {noWindow}");
            return ExitFailure;
        }

        NetworkSession network;
        try
        {
            network = NetworkSession.Prepare(context);
        }
        catch (SettingsException e)
        {
            context.Log.WriteLine($"lumotune: {e.Message}");
            return ExitUsage;
        }
        catch (ArgumentException e)
        {
            context.Log.WriteLine($"lumotune: setting Network:ApiHost: {e.Message}");
            return ExitUsage;
        }

        GameApp? app = null;
        IDisposable? mainRoom = null;
        IDisposable? push = null;
        IDisposable? crashReports = null;
        try
        {
            // The window opens first; the embedded server starts on the thread pool when the start-up
            // road first asks for the network (its first frame), so it never delays the first frame.
            Action<Engine.Core.EngineLoop> setup = loop =>
            {
                app = new GameApp(loop, new GameLog(context.Log)) { TitleFont = context.Fonts.Bold };
                crashReports = AnalyticsWiring.Configure(app, context);
                FoundationWiring.Configure(app, context);
                push = PushWiring.Install(app, context);
                var started = app;
                app.NetworkReady = () => network.ConnectAsync(started);
                if (loop.Host is Engine.Raylib.Hosting.RaylibBackend window)
                {
                    app.QuitRequested += _ => window.RequestClose();
                }
                GameScreens.Register(app);
                mainRoom = MainRoomWiring.Install(app, context);
                AdNetworkWiring.Install(app);
                GameScreens.OpenSplash(app);
            };
            var code = context.Options.Headless
                ? DesktopRunner.RunHeadless(context, setup, () => app?.StartupFinished ?? Task.CompletedTask, () => app?.IsQuitting == true)
                : DesktopRunner.RunWindow(context, setup);
            return code != 0 ? code : app?.ExitCode ?? 0;
        }
        finally
        {
            FoundationWiring.FlushAtQuit(app);
            mainRoom?.Dispose();
            app?.Dispose();
            push?.Dispose();
            crashReports?.Dispose();
            network.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// A data folder that exists but refuses writes (a read-only mount, another user's folder) would otherwise
    /// fail much later, as a lost preference or a server that cannot start; one file created and removed tells now.
    /// </summary>
    private static void ProveWritable(string folder)
    {
        using var probe = new FileStream(
            Path.Combine(folder, $".write-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    /// <summary>The program's version and the version of the content it ships, as <c>--version</c> prints them.</summary>
    public static string Describe() => ReleaseInfo.Describe("lumotune", typeof(DesktopProgram).Assembly, EmbeddedServer.FindShippedContent());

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
