using System.Runtime.InteropServices;
using Lumotune.Engine.Input;
using Lumotune.Engine.Time;
using Raylib_cs;

namespace Lumotune.Engine.Raylib.Input;

/// <summary>
/// Stamps every key press and release of the window with the moment it reached the process, on a thread of
/// its own that blocks on a second X connection. The window library reads events only when the loop
/// pumps them, between the parts of a frame; the X server hands every client that selected a window's
/// key events its own copy at once, so this connection sees a press as soon as it arrives, whatever the
/// loop is doing. The loop pairs the changes it polls with these stamps (<see cref="KeyStampMatcher"/>).
/// Key codes map to keys the way GLFW maps them (its own scan code of each key), so a stamp names the key
/// the poll will report on any keyboard layout. Only an X11 window has these; elsewhere there are none.
/// </summary>
/// <remarks>
/// A thread that wakes late (a loaded machine) stamps late. A local X server dates each event in whole
/// milliseconds of the monotonic clock when it made it (from the kernel's input event, or when a fake one
/// was processed), which bounds when it can have arrived: a stamp later than that bound (plus the server's
/// millisecond and the coarse clock's tick) is moved back to it. A server time far from ours (a remote
/// server, another clock) is not used.
/// </remarks>
internal sealed unsafe class X11KeyStamps : IDisposable
{
    private const long KeyPressMask = 1L << 0;
    private const long KeyReleaseMask = 1L << 1;
    private const long FocusChangeMask = 1L << 21;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int FocusOut = 10;
    private const int QueuedAfterReading = 1;
    private const short PollIn = 0x1;
    private const short PollErrors = 0x8 | 0x10 | 0x20;
    private const int GlfwPlatformX11 = 0x00060004;
    private const int EventFdCloseOnExec = 0x80000;
    private const int Interrupted = 4;
    private const int MonotonicClock = 1;
    private const int CoarseMonotonicClock = 6;
    private const long NanosecondsPerMs = 1_000_000;

    /// <summary>The farthest back a server's date may move a stamp; beyond, the clocks are not the same.</summary>
    private const long MaxServerLeadNs = 50 * NanosecondsPerMs;

    private readonly nint display;
    private readonly int wake;
    private readonly ITimeSource clock;
    private readonly Key[] keyByCode;
    private readonly bool[] held = new bool[256];
    private readonly Thread thread;
    private readonly long serverSlackNs = ServerSlack();
    private int disposed;

    private X11KeyStamps(nint display, int wake, ITimeSource clock, Key[] keyByCode)
    {
        this.display = display;
        this.wake = wake;
        this.clock = clock;
        this.keyByCode = keyByCode;
        thread = new Thread(Read) { IsBackground = true, Name = "X key stamps", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    /// <summary>What the thread read, in order.</summary>
    public KeyStampRing Ring { get; } = new();

    /// <summary>Stamps lost to a full ring (the loop stopped reading).</summary>
    public long Dropped { get; private set; }

    /// <summary>Whether the reading thread still runs (it ends when the connection fails or on dispose).</summary>
    public bool IsRunning => thread.IsAlive;

    /// <summary>Starts stamping raylib's open window's keys on <paramref name="clock"/>; null with the reason where that cannot be done.</summary>
    public static X11KeyStamps? TryStart(ITimeSource clock, out string? whyNot)
    {
        var glfwWindow = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (glfwWindow == 0)
        {
            whyNot = "no window";
            return null;
        }

        var functions = RaylibGlfw.Find(["glfwGetPlatform", "glfwGetX11Window", "glfwGetKeyScancode"], out whyNot);
        if (functions is null)
        {
            return null;
        }

        if (((delegate* unmanaged<int>)functions["glfwGetPlatform"])() != GlfwPlatformX11)
        {
            whyNot = "the window is not on an X11 display";
            return null;
        }

        var window = ((delegate* unmanaged<nint, nuint>)functions["glfwGetX11Window"])(glfwWindow);
        if (window == 0)
        {
            whyNot = "the window has no X11 window";
            return null;
        }

        var keyByCode = MapKeyCodes((delegate* unmanaged<int, int>)functions["glfwGetKeyScancode"]);
        try
        {
            // Opened here, on the window's thread: Xlib keeps a list of its connections that is not to be
            // changed beside other Xlib calls; afterwards only the reading thread uses this one.
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                whyNot = "a second connection to the X display could not be opened";
                return null;
            }

            var wake = EventFd(0, EventFdCloseOnExec);
            if (wake < 0)
            {
                XCloseDisplay(display);
                whyNot = "no event descriptor to stop the reading thread with";
                return null;
            }

            // Held keys repeat as presses alone, not as release-and-press pairs the poll never reports.
            int supported;
            XkbSetDetectableAutoRepeat(display, 1, &supported);
            XSelectInput(display, window, KeyPressMask | KeyReleaseMask | FocusChangeMask);
            XSync(display, 0);
            return new X11KeyStamps(display, wake, clock, keyByCode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = e.Message;
            return null;
        }
    }

    /// <summary>Stops the thread and closes the connection; waits for the thread a moment at most.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        var one = 1UL;
        _ = Write(wake, &one, sizeof(ulong));
        if (thread.Join(TimeSpan.FromMilliseconds(500)))
        {
            XCloseDisplay(display);
            _ = Close(wake);
        }
    }

    /// <summary>The engine key of each X key code, as GLFW's own scan code of each key names it.</summary>
    private static Key[] MapKeyCodes(delegate* unmanaged<int, int> scancodeOf)
    {
        var map = new Key[256];
        foreach (var key in Enum.GetValues<Key>())
        {
            var raylibKey = (int)key < KeyMap.ByKey.Length ? KeyMap.ByKey[(int)key] : KeyboardKey.Null;
            if (raylibKey == KeyboardKey.Null)
            {
                continue;
            }

            // raylib's key values are GLFW's.
            var code = scancodeOf((int)raylibKey);
            if (code is > 0 and < 256)
            {
                map[code] = key;
            }
        }

        return map;
    }

    private void Read()
    {
        var fds = stackalloc PollFd[2];
        fds[0] = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        fds[1] = new PollFd { Fd = wake, Events = PollIn };
        XEvent e;
        while (true)
        {
            // XPending reads whatever has arrived without blocking; only an empty queue waits on the sockets.
            if (XPending(display) == 0)
            {
                fds[0].Revents = fds[1].Revents = 0;
                if (Poll(fds, 2, -1) < 0 && Marshal.GetLastPInvokeError() != Interrupted)
                {
                    return;
                }

                if (fds[1].Revents != 0 || (fds[0].Revents & PollErrors) != 0)
                {
                    return;
                }

                continue;
            }

            var stamp = clock.Now;
            var monotonic = MonotonicNs();
            while (XPending(display) > 0)
            {
                XNextEvent(display, &e);
                Handle(in e, stamp - (LateByNs(e.Time, monotonic) / 1e9));
            }
        }
    }

    private void Handle(in XEvent e, double stamp)
    {
        if (e.Type == FocusOut)
        {
            // Keys released while another window has the keyboard never come here.
            Array.Clear(held);
            return;
        }

        if (e.Type is not (KeyPress or KeyRelease) || e.KeyCode >= 256)
        {
            return;
        }

        var code = (int)e.KeyCode;
        var down = e.Type == KeyPress;
        if (down == held[code] || (!down && IsRepeatRelease(in e)))
        {
            // A held key's repeat (as a press, or as a release with its press right behind it).
            return;
        }

        held[code] = down;
        if (keyByCode[code] != Key.None && !Ring.TryWrite(new KeyStamp(keyByCode[code], down, stamp)))
        {
            Dropped++;
        }
    }

    /// <summary>
    /// How much later than the server's date of the event (server milliseconds, 32 bits) the monotonic
    /// clock read <paramref name="monotonicNs"/>, beyond the server's own uncertainty; 0 when not later or
    /// when the date cannot be on our clock.
    /// </summary>
    internal long LateByNs(nuint serverMs, long monotonicNs) => LateBy((uint)serverMs, monotonicNs, serverSlackNs);

    internal static long LateBy(uint serverMs, long monotonicNs, long slackNs)
    {
        if (monotonicNs <= 0)
        {
            return 0;
        }

        // The server's clock in milliseconds wraps at 32 bits: its distance back from ours, in that width.
        var nowMs = monotonicNs / NanosecondsPerMs;
        var backMs = (uint)nowMs - serverMs;
        var latest = ((nowMs - backMs) * NanosecondsPerMs) + slackNs;
        var late = monotonicNs - latest;
        return late > 0 && late <= MaxServerLeadNs ? late : 0;
    }

    /// <summary>
    /// What the server's date leaves open: the rest of its millisecond, and where the coarse monotonic clock
    /// ticks at a millisecond or finer (a server then reads that one), the tick it may lag by.
    /// </summary>
    private static long ServerSlack()
    {
        TimeSpec res;
        var coarse = ClockGetRes(CoarseMonotonicClock, &res) == 0 ? (res.Seconds * 1_000_000_000) + res.Nanoseconds : long.MaxValue;
        return NanosecondsPerMs + (coarse <= NanosecondsPerMs ? coarse : 0);
    }

    private static long MonotonicNs()
    {
        TimeSpec now;
        return ClockGetTime(MonotonicClock, &now) == 0 ? (now.Seconds * 1_000_000_000) + now.Nanoseconds : 0;
    }

    /// <summary>Where the server cannot report repeats alone, a repeat is a release followed by a press of the same key at the same time.</summary>
    private bool IsRepeatRelease(in XEvent release)
    {
        if (XEventsQueued(display, QueuedAfterReading) == 0)
        {
            return false;
        }

        XEvent next;
        XPeekEvent(display, &next);
        return next.Type == KeyPress && next.KeyCode == release.KeyCode && next.Time == release.Time;
    }

    /// <summary>The fields of Xlib's event union read here (a key event's layout on a 64-bit system).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int Type;

        [FieldOffset(56)]
        public nuint Time;

        [FieldOffset(84)]
        public uint KeyCode;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XSelectInput(nint display, nuint window, long mask);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XSync(nint display, int discard);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XkbSetDetectableAutoRepeat(nint display, int detectable, int* supported);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XEventsQueued(nint display, int mode);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XNextEvent(nint display, XEvent* e);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XPeekEvent(nint display, XEvent* e);

    [DllImport(X11)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XConnectionNumber(nint display);

    [DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Poll(PollFd* fds, nuint count, int timeoutMs);

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ClockGetTime(int clock, TimeSpec* time);

    [DllImport("libc", EntryPoint = "clock_getres")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int ClockGetRes(int clock, TimeSpec* resolution);

    [DllImport("libc", EntryPoint = "eventfd")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int EventFd(uint initial, int flags);

    [DllImport("libc", EntryPoint = "write")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint Write(int fd, void* buffer, nuint count);

    [DllImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Close(int fd);
}
