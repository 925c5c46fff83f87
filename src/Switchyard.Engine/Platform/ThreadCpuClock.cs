using System.Runtime.InteropServices;

namespace Switchyard.Engine;

/// <summary>
/// The processor time the calling thread has used. A frame timed on the wall clock also counts the time the
/// thread was descheduled (a busy machine, another thread on the same core); on this clock it does not, so a
/// frame's own work can be told from the machine's load.
/// </summary>
public static class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>Whether the platform has the clock (Linux); elsewhere <see cref="Nanoseconds"/> is always -1.</summary>
    public static bool Available { get; } = Probe();

    /// <summary>The calling thread's processor time in nanoseconds, or -1 where the clock is missing.</summary>
    public static long Nanoseconds()
    {
        if (!Available || ClockGetTime(ClockThreadCpuTimeId, out var t) != 0) return -1;
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ClockThreadCpuTimeId, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
