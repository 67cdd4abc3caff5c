using System.Runtime.InteropServices;

namespace Arrowsong.FrameBench;

/// <summary>The process's CPU time (every thread), read without allocating, so a frame can read it without showing in its allocation figure.</summary>
internal static partial class ProcessClock
{
    private const int ProcessCpuTimeId = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public static double CpuSeconds()
    {
        return clock_gettime(ProcessCpuTimeId, out var t) == 0 ? t.Seconds + (t.Nanoseconds / 1e9) : 0;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
