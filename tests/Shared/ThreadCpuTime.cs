using System.Runtime.InteropServices;

namespace Lumotune.Tests.Shared;

/// <summary>CPU time of the calling thread, for tests that check a loop sleeps instead of spinning (tests/Shared).</summary>
internal static class ThreadCpuTime
{
    private const int ClockThreadCpuTimeId = 3;

    public static long Nanoseconds()
    {
        _ = GetTime(ClockThreadCpuTimeId, out var t);
        return (t.Seconds * 1_000_000_000) + t.Nanoseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int GetTime(int clock, out TimeSpec time);
}
