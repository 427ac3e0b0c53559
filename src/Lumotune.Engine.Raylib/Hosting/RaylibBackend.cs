using Lumotune.Engine.Audio;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Input;
using Lumotune.Engine.Raylib.Audio;
using Lumotune.Engine.Raylib.Input;
using Lumotune.Engine.Raylib.Rendering;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Time;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lumotune.Engine.Raylib.Hosting;

/// <summary>Window settings for <see cref="RaylibBackend"/>.</summary>
public sealed record RaylibWindowOptions
{
    public string Title { get; init; } = "Lumotune";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool VSync { get; init; } = true;

    /// <summary>Top-left corner of the window on the screen; null lets the system place it (centred).</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Try the sound card; false goes straight to the silent real-time output.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where warnings go (a missing audio device, an unreadable font).</summary>
    public Action<string> Warn { get; init; } = message => Console.Error.WriteLine($"[raylib] {message}");
}

/// <summary>
/// The desktop window as an engine host: a resizable window with the design canvas letterboxed in
/// it, the renderer, the sound card (or silence that keeps time when there is none), and input.
/// </summary>
public sealed class RaylibBackend : IHostBackend
{
    private readonly RaylibRenderer renderer;
    private readonly RaylibInput input;
    private readonly IAudioOutput audio;
    private readonly X11KeyStamps? keyStamps;
    private bool disposed;
    private volatile bool closeRequested;

    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        Options = options ?? new RaylibWindowOptions();
        if (DisplayProbe.WhyNoWindow() is { } reason)
        {
            throw new WindowUnavailableException(reason);
        }

        // raylib's own log is noise for players; LUMOTUNE_RAYLIB_LOG=1 shows its warnings for diagnosis.
        SetTraceLogLevel(Environment.GetEnvironmentVariable("LUMOTUNE_RAYLIB_LOG") == "1" ? TraceLogLevel.Warning : TraceLogLevel.Error);
        // The desktop's content scale (1.5x, 2x): the window is made that much larger and drawn at full resolution.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (Options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        OpenWindow(flags);

        SetWindowMinSize(90, 160);
        if (Options.Position is { } position && OnAMonitor(position.X, position.Y))
        {
            SetWindowPosition(position.X, position.Y);
        }

        // Escape belongs to the game (back, pause), not to raylib's quit shortcut.
        SetExitKey(KeyboardKey.Null);

        renderer = new RaylibRenderer(Options.Warn);
        var sticky = StickyMouseButtons.TryEnable(out var whyNot);
        if (sticky is null)
        {
            Options.Warn($"clicks shorter than one poll will be missed: {whyNot}");
        }

        keyStamps = X11KeyStamps.TryStart(Time, out whyNot);
        if (keyStamps is null)
        {
            Options.Warn($"key presses will be timed when the loop polls them, not when they arrive: {whyNot}");
        }

        input = new RaylibInput(() => renderer.PointerViewport, () => renderer.PresentedFrames, sticky, keyStamps, Time);
        audio = OpenAudio();
    }

    public RaylibWindowOptions Options { get; }

    /// <summary>
    /// A display that is busy (a compositor restarting, an X server handing out its last GL contexts)
    /// can refuse one window and accept the next, so a refusal is tried again before it becomes an error;
    /// the retries show raylib's warnings so that a real refusal says why.
    /// </summary>
    private void OpenWindow(ConfigFlags flags)
    {
        const int Attempts = 3;
        for (var attempt = 1; ; attempt++)
        {
            SetConfigFlags(flags);
            InitWindow(Options.Width, Options.Height, Options.Title);
            if (IsWindowReady())
            {
                return;
            }

            if (attempt == Attempts)
            {
                throw new WindowUnavailableException($"the window could not be opened ({Attempts} attempts)");
            }

            Options.Warn($"the window could not be opened (attempt {attempt} of {Attempts}); trying again");
            SetTraceLogLevel(TraceLogLevel.Warning);
            Thread.Sleep(250 * attempt);
        }
    }

    public ITimeSource Time { get; } = new StopwatchTimeSource();

    public IRenderBackend Renderer => renderer;

    public RaylibRenderer Window => renderer;

    public IAudioOutput Audio => audio;

    public IInputBackend Input => input;

    public RaylibInput RaylibInput => input;

    public bool CloseRequested => closeRequested || WindowShouldClose();

    /// <summary>Ends the run at the next turn of the host loop, as if the window's close button was pressed (any thread).</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Null when a window can be opened here, else why not (for a program that must know before it starts anything else).</summary>
    public static string? WhyNoWindow() => DisplayProbe.WhyNoWindow();

    /// <summary>Refresh rate of the window's monitor, 60 when it cannot be told.</summary>
    public static int DisplayRefreshRate()
    {
        var rate = GetMonitorRefreshRate(GetCurrentMonitor());
        return rate is >= 24 and <= 1000 ? rate : 60;
    }

    /// <summary>Whether a remembered top-left still lies on a connected monitor (one may have gone since).</summary>
    private static bool OnAMonitor(int x, int y)
    {
        for (var i = 0; i < GetMonitorCount(); i++)
        {
            var origin = GetMonitorPosition(i);
            if (x >= origin.X && y >= origin.Y && x < origin.X + GetMonitorWidth(i) - 40 && y < origin.Y + GetMonitorHeight(i) - 40)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Switches between the window and borderless fullscreen on the window's monitor.</summary>
    public void ToggleFullscreen() => ToggleBorderlessWindowed();

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        keyStamps?.Dispose();
        // The window goes first: shutting the audio device down takes up to a second, and a player who
        // quit should not watch a frozen window meanwhile.
        renderer.Dispose();
        CloseWindow();
        (audio as IDisposable)?.Dispose();
    }

    private IAudioOutput OpenAudio()
    {
        if (Options.Audio)
        {
            var device = RaylibAudioOutput.TryOpen();
            if (device is not null)
            {
                return device;
            }

            Options.Warn("no audio device could be opened; running silently in real time");
        }

        return new SilentAudioOutput(Time);
    }
}
