using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Time;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lumotune.Engine.Raylib.Hosting;

/// <summary>
/// Paces the window's loop. At or below the display's rate every turn updates once and draws once, and
/// raylib paces the frame. Above it (1,000 Hz during a play), updates run on their own schedule between
/// the drawn frames: every update polls the input, so a press is seen and judged within a millisecond
/// of reaching the window, and the play clock it is judged on is the audio clock at that update.
/// </summary>
/// <remarks>
/// A drawn frame takes milliseconds, and the window library allows neither its events nor its GL context
/// on another thread, so a draw cannot run beside the updates. Instead the renderer calls
/// <see cref="UpdateIfDue"/> between parts of a frame, and any update due by then runs there: the draw
/// list being painted was built before, so an update in between changes only what the next frame shows.
/// Only the buffer swap cannot be split. Between turns the thread sleeps to the next deadline (no spinning).
/// </remarks>
internal sealed class LoopPacer
{
    private const double MaxStep = 0.25;

    private readonly EngineLoop loop;
    private readonly RaylibBackend backend;
    private readonly int configuredRate;
    private readonly int displayRate;
    private readonly ITimeSource clock;
    private double lastUpdate;
    private double nextUpdate;
    private double nextDraw;
    private bool? spread;
    private bool hadFocus;

    public LoopPacer(EngineLoop loop, RaylibBackend backend, int configuredRate, int displayRate)
    {
        this.loop = loop;
        this.backend = backend;
        this.configuredRate = configuredRate;
        this.displayRate = displayRate;
        clock = backend.Time;
        lastUpdate = nextUpdate = nextDraw = clock.Now;
    }

    public long Updates { get; private set; }

    public long Draws { get; private set; }

    /// <summary>The configured rate, else the game's preferred one, else the display's.</summary>
    public int UpdateRate => configuredRate > 0 ? configuredRate : loop.PreferredUpdateRate > 0 ? loop.PreferredUpdateRate : displayRate;

    /// <summary>One turn of the loop; true when it drew a frame.</summary>
    public bool Turn()
    {
        ApplyPacing(UpdateRate > displayRate * 1.05);
        var now = clock.Now;
        if (spread != true)
        {
            RunUpdate(now);
            Draw(now);
            return true;
        }

        if (now >= nextUpdate)
        {
            RunUpdate(now);
        }

        if (now >= nextDraw)
        {
            Draw(now);
            return true;
        }

        PreciseSleep.For(Math.Min(nextUpdate, nextDraw) - clock.Now);
        return false;
    }

    /// <summary>The renderer's call between parts of a frame: runs the update that has fallen due meanwhile.</summary>
    public void UpdateIfDue()
    {
        if (spread == true)
        {
            var now = clock.Now;
            if (now >= nextUpdate)
            {
                RunUpdate(now);
            }
        }
    }

    private void ApplyPacing(bool spreadUpdates)
    {
        if (spread == spreadUpdates)
        {
            return;
        }

        spread = spreadUpdates;
        if (spreadUpdates)
        {
            // The swap must not block for a whole refresh, and raylib must not wait for a frame rate itself.
            ClearWindowState(ConfigFlags.VSyncHint);
            SetTargetFPS(0);
            nextUpdate = nextDraw = clock.Now;
        }
        else
        {
            if (backend.Options.VSync)
            {
                SetWindowState(ConfigFlags.VSyncHint);
            }

            // Keeps the pace where vsync is not honoured (virtual displays, some drivers).
            SetTargetFPS(displayRate);
        }
    }

    private void RunUpdate(double now)
    {
        backend.RaylibInput.Poll();
        HandleWindowKeys();
        loop.Update((float)Math.Clamp(now - lastUpdate, 0, MaxStep));
        lastUpdate = now;
        Updates++;
        nextUpdate = Next(nextUpdate, 1.0 / UpdateRate, now);
    }

    private void Draw(double now)
    {
        nextDraw = Next(nextDraw, 1.0 / displayRate, now);
        if (IsWindowMinimized())
        {
            // Nothing shows, and a swap of a minimized window may wait until it is shown again (vsync under
            // some compositors and drivers): the loop would stop there with the music playing on, and the
            // pause that minimizing asks for would come only when the player is back. So nothing is drawn, and
            // at the display's pace the frame's time is slept instead of spent in raylib's frame wait.
            if (spread != true)
            {
                PreciseSleep.For(1.0 / displayRate);
            }

            return;
        }

        loop.Draw();
        Draws++;
    }

    /// <summary>Keeps the cadence when a little late; after a stall starts afresh instead of running a burst to catch up.</summary>
    private static double Next(double due, double step, double now) => due + step > now ? due + step : now + step;

    private void HandleWindowKeys()
    {
        // raylib's own "pressed" edge is lost when events are pumped twice per frame; the input's latch is not.
        if (backend.RaylibInput.WentDown(Key.F11))
        {
            backend.ToggleFullscreen();
        }

        // Minimized, or the focus gone to another window, is the desktop's "background". A window that never
        // had the focus (a display without a window manager) has not lost it.
        var focused = IsWindowFocused();
        hadFocus |= focused;
        loop.SetAppPaused(IsWindowMinimized() || (loop.FocusLossPauses && hadFocus && !focused));
    }
}
