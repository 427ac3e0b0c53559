using System.Diagnostics;
using Lumotune.Engine.Core;

namespace Lumotune.Engine.Raylib.Hosting;

/// <summary>How <see cref="RaylibHost"/> drives the loop.</summary>
public sealed record RaylibHostOptions
{
    /// <summary>
    /// Updates per second; 0 = the game's preferred rate while it has one (1,000 during a play), else the
    /// display's refresh rate (one update per drawn frame).
    /// </summary>
    public int UpdateRate { get; init; }

    /// <summary>Close after this many seconds of running (automation); null = until the window closes.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Save the last presented frame here as PNG just before returning.</summary>
    public string? ScreenshotPath { get; init; }
}

/// <summary>What a run did, for the caller's exit code and for tests.</summary>
public sealed record RaylibRunSummary(long Updates, long Draws, double Seconds, bool ScreenshotSaved, string? ScreenshotError)
{
    /// <summary>Where the window was and how big when the run ended; null when fullscreen or minimized (nothing worth remembering).</summary>
    public WindowPlacement? Placement { get; init; }
}

/// <summary>A window's top-left on the desktop and its size, in the desktop's (unscaled) units.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// Runs an engine loop in the window until it closes; <see cref="LoopPacer"/> paces the updates and draws.
/// </summary>
public static class RaylibHost
{
    /// <summary>Opens a window, lets <paramref name="setup"/> build the game on a fresh loop, runs it, and closes the window.</summary>
    public static RaylibRunSummary Run(RaylibWindowOptions window, RaylibHostOptions options, Action<EngineLoop> setup)
    {
        using var backend = new RaylibBackend(window);
        var loop = new EngineLoop(backend);
        loop.InstallAsR3Defaults();
        setup(loop);
        return Run(loop, options);
    }

    /// <summary>Runs <paramref name="loop"/>, whose host must be a <see cref="RaylibBackend"/>, until the window closes or the time is up.</summary>
    public static RaylibRunSummary Run(EngineLoop loop, RaylibHostOptions? options = null)
    {
        options ??= new RaylibHostOptions();
        var backend = loop.Host as RaylibBackend
            ?? throw new ArgumentException("the loop's host is not a Raylib window", nameof(loop));

        var started = Stopwatch.GetTimestamp();
        var pacer = new LoopPacer(loop, backend, options.UpdateRate, RaylibBackend.DisplayRefreshRate());
        backend.Window.BetweenParts = pacer.UpdateIfDue;
        try
        {
            while (!backend.CloseRequested)
            {
                if (pacer.Turn() && options.ExitAfterSeconds is { } limit && Stopwatch.GetElapsedTime(started).TotalSeconds >= limit)
                {
                    break;
                }
            }
        }
        finally
        {
            backend.Window.BetweenParts = null;
        }

        WindowPlacement? placement = null;
        if (!Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) && !Raylib_cs.Raylib.IsWindowFullscreen() && !Raylib_cs.Raylib.IsWindowMinimized())
        {
            var position = Raylib_cs.Raylib.GetWindowPosition();
            placement = new WindowPlacement((int)position.X, (int)position.Y, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        }

        var updates = pacer.Updates;
        var draws = pacer.Draws;
        var saved = false;
        string? error = null;
        if (options.ScreenshotPath is { } path)
        {
            try
            {
                saved = backend.Renderer.SaveScreenshot(path);
                error = saved ? null : "no frame was drawn";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = e.Message;
            }
        }

        return new RaylibRunSummary(updates, draws, Stopwatch.GetElapsedTime(started).TotalSeconds, saved, error) { Placement = placement };
    }
}
