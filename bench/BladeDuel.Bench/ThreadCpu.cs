using System.Runtime.InteropServices;

namespace BladeDuel.Bench;

/// <summary>CPU time of the calling thread, so a busy machine's waits do not count as work (Linux; elsewhere the
/// wall clock).</summary>
public static partial class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockTime { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out ClockTime time);

    private static readonly bool Available = OperatingSystem.IsLinux();

    /// <summary>Microseconds of CPU this thread has used.</summary>
    public static double Micros()
    {
        if (Available && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    }
}
