using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lumotune.Game.Tests.Play.Window;

/// <summary>
/// A second X connection that watches a window's key presses and stamps the moment each one reaches the
/// process, on the caller's clock. The X server hands every client that asked for a window's key events
/// its own copy at the same time, so this is when the game's window could first have seen the press:
/// measuring from here leaves out whatever the sender (xdotool) took to send it.
/// </summary>
internal sealed class XKeyWatcher : IDisposable
{
    /// <summary>
    /// A key event's arrival: wall seconds (Stopwatch, the monotonic clock) and the caller's clock, whether it
    /// was a press, and the X server's own date of the event (whole milliseconds of the monotonic clock on a
    /// local server, 32 bits).
    /// </summary>
    public readonly record struct KeyArrival(double Wall, double Clock, bool Down, uint ServerMs)
    {
        /// <summary>
        /// How much later this thread stamped the event than it can have arrived (the server's millisecond
        /// plus one), in seconds; 0 when not later, or when the server's date is not on this clock.
        /// </summary>
        public double LateBy
        {
            get
            {
                var nowMs = (long)Math.Floor(Wall * 1000.0);
                var latest = (nowMs - (uint)((uint)nowMs - ServerMs) + 1) / 1000.0;
                var late = Wall - latest;
                return late is > 0 and <= 0.05 ? late : 0;
            }
        }
    }

    private const long KeyPressMask = 1L << 0;
    private const long KeyReleaseMask = 1L << 1;
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const short PollIn = 1;

    private readonly nint display;
    private readonly Func<double> clock;
    private readonly Thread thread;
    private readonly List<KeyArrival> events = [];
    private volatile bool stopping;

    public XKeyWatcher(nint window, Func<double> clock)
    {
        this.clock = clock;
        display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot open a second connection to the X display");
        }

        XSelectInput(display, window, KeyPressMask | KeyReleaseMask);
        XFlush(display);
        thread = new Thread(Watch) { IsBackground = true, Name = "X key watcher", Priority = ThreadPriority.Highest };
        thread.Start();
    }

    /// <summary>Every press and release seen so far, with its stamps.</summary>
    public List<KeyArrival> Events
    {
        get
        {
            lock (events)
            {
                return [.. events];
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        XCloseDisplay(display);
    }

    /// <summary>Takes the keyboard focus away from every window (as another application taking it would).</summary>
    public static void DropFocus()
    {
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            throw new InvalidOperationException("cannot open a connection to the X display");
        }

        // Focus None, revert to None, at the current time.
        XSetInputFocus(display, 0, 0, 0);
        XFlush(display);
        XCloseDisplay(display);
    }

    private void Watch()
    {
        var fd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
        var e = new byte[192];
        while (!stopping)
        {
            // Blocks on the connection's socket, so a press is stamped as soon as its bytes arrive.
            if (XPending(display) == 0)
            {
                _ = Poll(ref fd, 1, 50);
                continue;
            }

            var stamp = clock();
            var wall = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            XNextEvent(display, e);
            var type = BitConverter.ToInt32(e, 0);
            if (type is KeyPress or KeyRelease)
            {
                lock (events)
                {
                    events.Add(new KeyArrival(wall, stamp, type == KeyPress, (uint)BitConverter.ToUInt64(e, 56)));
                }
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XSelectInput(nint display, nint window, long mask);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XSetInputFocus(nint display, nint focus, int revertTo, nint time);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XNextEvent(nint display, [Out] byte[] e);

    [DllImport("libX11.so.6")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int XConnectionNumber(nint display);

    [DllImport("libc", EntryPoint = "poll")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Poll(ref PollFd fds, nuint count, int timeoutMs);
}
