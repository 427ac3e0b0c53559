using System.Diagnostics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lumotune.Engine.Raylib.Hosting;

/// <summary>How <see cref="RaylibHost"/> drives the loop.</summary>
public sealed record RaylibHostOptions
{
    /// <summary>Updates per second; 0 = the display's refresh rate (one update per drawn frame).</summary>
    public int UpdateRate { get; init; }

    /// <summary>Close after this many seconds of running (automation); null = until the window closes.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Save the last presented frame here as PNG just before returning.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Whether losing the focus (after having had it) counts as going to the background, as minimizing
    /// does. Off for tools and tests, which share a display with other windows.
    /// </summary>
    public bool BackgroundOnFocusLoss { get; init; }
}

/// <summary>What a run did, for the caller's exit code and for tests.</summary>
public sealed record RaylibRunSummary(long Updates, long Draws, double Seconds, bool ScreenshotSaved, string? ScreenshotError);

/// <summary>
/// Runs an engine loop in the window until it closes: input is polled before every update, and when
/// the update rate is above the display rate the updates are spread between the drawn frames (rather
/// than bunched after each one) so that input is sampled more often than the screen refreshes.
/// </summary>
public static class RaylibHost
{
    private const double MaxStep = 0.25;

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

        var displayRate = RaylibBackend.DisplayRefreshRate();
        var updateRate = options.UpdateRate > 0 ? options.UpdateRate : displayRate;
        var spread = updateRate > displayRate * 1.05;
        if (spread)
        {
            // Spreading updates needs a swap that does not block for a whole refresh.
            ClearWindowState(ConfigFlags.VSyncHint);
            SetTargetFPS(0);
        }
        else
        {
            // Keeps the pace where vsync is not honoured (virtual displays, some drivers).
            SetTargetFPS(displayRate);
        }

        var started = Stopwatch.GetTimestamp();
        var clock = backend.Time;
        var updateStep = 1.0 / updateRate;
        var drawStep = 1.0 / displayRate;
        var lastUpdate = clock.Now;
        var nextUpdate = lastUpdate;
        var nextDraw = lastUpdate;
        long updates = 0;
        long draws = 0;

        while (true)
        {
            if (backend.CloseRequested)
            {
                break;
            }

            var now = clock.Now;
            if (!spread || now >= nextUpdate)
            {
                backend.RaylibInput.Poll();
                HandleWindowKeys(backend, loop, options.BackgroundOnFocusLoss);
                loop.Update((float)Math.Clamp(now - lastUpdate, 0, MaxStep));
                lastUpdate = now;
                updates++;
                nextUpdate = Math.Max(nextUpdate + updateStep, now - MaxStep);
            }

            if (!spread || now >= nextDraw)
            {
                loop.Draw();
                draws++;
                nextDraw = Math.Max(nextDraw + drawStep, now - MaxStep);
                if (options.ExitAfterSeconds is { } limit && Stopwatch.GetElapsedTime(started).TotalSeconds >= limit)
                {
                    break;
                }
            }
            else
            {
                WaitUntil(clock, Math.Min(nextUpdate, nextDraw));
            }
        }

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

        return new RaylibRunSummary(updates, draws, Stopwatch.GetElapsedTime(started).TotalSeconds, saved, error);
    }

    private static void HandleWindowKeys(RaylibBackend backend, EngineLoop loop, bool backgroundOnFocusLoss)
    {
        // raylib's own "pressed" edge is lost when events are pumped twice per frame; the input's latch is not.
        if (backend.RaylibInput.WentDown(Key.F11))
        {
            backend.ToggleFullscreen();
        }

        // Losing the focus counts as going to the background too when asked, once the window has had it
        // (a display without a window manager never gives the focus, and that is no background).
        var focused = IsWindowFocused();
        backend.HadFocus |= focused;
        loop.SetAppPaused(IsWindowMinimized() || (backgroundOnFocusLoss && backend.HadFocus && !focused));
    }

    private static void WaitUntil(Time.ITimeSource clock, double due)
    {
        var remaining = due - clock.Now;
        if (remaining > 0.0015)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
        }

        while (clock.Now < due)
        {
            Thread.SpinWait(64);
        }
    }
}
