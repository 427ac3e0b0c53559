using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Desktop.Settings;
using Lumotune.Engine.Raylib.Hosting;

namespace Lumotune.Desktop.Hosting;

/// <summary>Runs a game set-up in the window or on the headless host, with the automation options.</summary>
public static class DesktopRunner
{
    /// <summary>The headless host's fixed step.</summary>
    public const float HeadlessStep = 0.001f;

    /// <summary>How long the end of a headless run waits for background work (network answers) to finish.</summary>
    public static readonly TimeSpan BackgroundGrace = TimeSpan.FromSeconds(15);

    /// <summary>The window's title: the name and the release, so a screenshot or a bug report shows which build it was.</summary>
    public static string WindowTitle { get; } = "Lumotune " + Content.ReleaseInfo.VersionOf(typeof(DesktopRunner).Assembly);

    public static int RunWindow(DesktopContext context, Action<EngineLoop> setup)
    {
        var settings = context.Settings.Window;
        var placements = new WindowPlacementStore(context.Paths.PersistentData);
        var kept = placements.Load();
        var window = new RaylibWindowOptions
        {
            Title = WindowTitle,
            Width = kept?.Width ?? settings.Width,
            Height = kept?.Height ?? settings.Height,
            Position = kept is null ? null : (kept.X, kept.Y),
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
        CancellationTokenRegistration closeOnShutdown = default;
        PlayCodeWarmup? warmup = null;
        try
        {
            summary = RaylibHost.Run(window, host, loop =>
            {
                closeOnShutdown = context.Shutdown.Register(((RaylibBackend)loop.Host).RequestClose);
                ConfigureOverlay(context, loop);
                setup(loop);
                warmup = PlayCodeWarmup.AfterFirstFrame(loop);
            });
        }
        catch (WindowUnavailableException e)
        {
            context.Log.WriteLine($"lumotune: {e.Message}");
            return 1;
        }
        finally
        {
            closeOnShutdown.Dispose();
            warmup?.Dispose();
        }

        if (summary.Placement is { } placement && !placements.Save(placement))
        {
            context.Log.WriteLine($"lumotune: the window's size and position could not be kept in {placements.FilePath}");
        }

        if (context.Options.ScreenshotPath is { } path && !summary.ScreenshotSaved)
        {
            context.Log.WriteLine($"lumotune: the screenshot could not be saved to {path}: {summary.ScreenshotError}");
            return 1;
        }

        return 0;
    }

    /// <summary>The engine's performance overlay writes in the shipped face; --overlay or Window:Overlay shows it from the start.</summary>
    public static void ConfigureOverlay(DesktopContext context, EngineLoop loop)
    {
        loop.Overlay.Font = context.Fonts.Regular;
        loop.Overlay.Visible = context.Options.Overlay || context.Settings.Window.Overlay;
    }

    /// <param name="background">Work started by <paramref name="setup"/> that the end of the run lets finish
    /// (the loop keeps turning without moving its clock, up to <see cref="BackgroundGrace"/>).</param>
    /// <param name="stop">Ends the run early when it answers true (the game asked to quit).</param>
    public static int RunHeadless(DesktopContext context, Action<EngineLoop> setup, Func<Task>? background = null, Func<bool>? stop = null)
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
            ConfigureOverlay(context, host.Loop);
            setup(host.Loop);
            var steps = (long)Math.Ceiling(seconds / HeadlessStep);
            for (long i = 0; i < steps && !context.Shutdown.IsCancellationRequested && stop?.Invoke() != true; i++)
            {
                host.Step(HeadlessStep);
            }

            var deadline = DateTime.UtcNow + BackgroundGrace;
            while (background?.Invoke() is { IsCompleted: false } && DateTime.UtcNow < deadline && !context.Shutdown.IsCancellationRequested)
            {
                host.Step(0f);
                Thread.Sleep(1);
            }
        }
        finally
        {
            (host as IDisposable)?.Dispose();
        }

        return 0;
    }
}
