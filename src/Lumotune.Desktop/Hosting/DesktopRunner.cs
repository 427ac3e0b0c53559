using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Raylib.Hosting;

namespace Lumotune.Desktop.Hosting;

/// <summary>Runs a game set-up in the window or on the headless host, with the automation options.</summary>
public static class DesktopRunner
{
    /// <summary>The headless host's fixed step.</summary>
    public const float HeadlessStep = 0.001f;

    public static int RunWindow(DesktopContext context, Action<EngineLoop> setup)
    {
        var settings = context.Settings.Window;
        var window = new RaylibWindowOptions
        {
            Width = settings.Width,
            Height = settings.Height,
            VSync = settings.VSync,
            Audio = settings.Audio,
            Warn = message => context.Log.WriteLine($"lumotune: {message}"),
        };
        var host = new RaylibHostOptions
        {
            UpdateRate = settings.UpdateRate,
            ExitAfterSeconds = context.Options.ExitAfterSeconds,
            ScreenshotPath = context.Options.ScreenshotPath,
        };

        RaylibRunSummary summary;
        try
        {
            summary = RaylibHost.Run(window, host, setup);
        }
        catch (WindowUnavailableException e)
        {
            context.Log.WriteLine($"lumotune: {e.Message}");
            return 1;
        }

        if (context.Options.ScreenshotPath is { } path && !summary.ScreenshotSaved)
        {
            context.Log.WriteLine($"lumotune: the screenshot could not be saved to {path}: {summary.ScreenshotError}");
            return 1;
        }

        return 0;
    }

    public static int RunHeadless(DesktopContext context, Action<EngineLoop> setup)
    {
        if (context.Options.ExitAfterSeconds is not { } seconds)
        {
            context.Log.WriteLine("lumotune: --headless needs --exit-after SECONDS (it has no window to close)");
            return 2;
        }

        if (context.Options.ScreenshotPath is not null)
        {
            context.Log.WriteLine("lumotune: --screenshot needs the window; the headless host draws no pixels");
            return 2;
        }

        var host = new HeadlessHost();
        try
        {
            setup(host.Loop);
            var steps = (long)Math.Ceiling(seconds / HeadlessStep);
            for (long i = 0; i < steps; i++)
            {
                host.Step(HeadlessStep);
            }
        }
        finally
        {
            (host as IDisposable)?.Dispose();
        }

        return 0;
    }
}
