using System.Runtime.InteropServices;

namespace Lumotune.Engine.Raylib.Hosting;

/// <summary>
/// Sleeps to a deadline with sub-millisecond accuracy and without spinning: on Linux an absolute
/// clock_nanosleep on the monotonic clock with the thread's timer slack cut to 20 µs (the default 50 µs
/// slack plus Thread.Sleep's whole milliseconds would make a 1 ms update period 1.1-2 ms); elsewhere
/// Thread.Sleep in whole milliseconds.
/// </summary>
internal static partial class PreciseSleep
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsTime = 1;
    private const int PrSetTimerSlack = 29;

    [ThreadStatic]
    private static bool slackSet;

    /// <summary>Sleeps for <paramref name="seconds"/> (nothing when 0 or less).</summary>
    public static void For(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        if (!OperatingSystem.IsLinux())
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1, Math.Floor(seconds * 1000))));
            return;
        }

        if (!slackSet)
        {
            slackSet = true;
            _ = SetTimerSlack(PrSetTimerSlack, 20_000, 0, 0, 0);
        }

        if (GetTime(ClockMonotonic, out var now) != 0)
        {
            Thread.Sleep(1);
            return;
        }

        var nanos = now.Nanoseconds + (long)(seconds * 1e9);
        var due = new TimeSpec { Seconds = now.Seconds + (nanos / 1_000_000_000), Nanoseconds = nanos % 1_000_000_000 };

        // A signal ends the sleep early; the host's loop then simply sleeps again if it is still early.
        _ = NanoSleep(ClockMonotonic, TimerAbsTime, in due, IntPtr.Zero);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int GetTime(int clock, out TimeSpec now);

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int NanoSleep(int clock, int flags, in TimeSpec due, IntPtr remaining);

    [LibraryImport("libc", EntryPoint = "prctl")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int SetTimerSlack(int option, ulong slackNanoseconds, ulong unused2, ulong unused3, ulong unused4);
}
