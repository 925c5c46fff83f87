using System.Diagnostics;
using System.Globalization;

namespace Switchyard.Desktop;

/// <summary>
/// With SWITCHYARD_STARTUP_TRACE=1 set, prints when each stage of start-up is reached (seconds since the process
/// started) and the time the JIT had spent by then, to find what the first frames wait on.
/// </summary>
internal static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("SWITCHYARD_STARTUP_TRACE") == "1";

    /// <summary>Lets the game's own stages (<see cref="Switchyard.Engine.StartupStages"/>) print here too.</summary>
    public static void Install()
    {
        if (Enabled) Switchyard.Engine.StartupStages.Reached = Mark;
    }
    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime;

    public static double SecondsSinceLaunch => (DateTime.Now - Started).TotalSeconds;

    public static void Mark(string stage)
    {
        if (!Enabled) return;
        // The thread's own processor time too: on a loaded machine the wall clock says more about the neighbours.
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "start-up: {0,-24} {1:0.000} s (JIT {2:0.000} s, {3} methods, {5} collections, {6:0.000} s paused, {7} MB allocated, thread {4}, its processor time {8:0.000} s)",
            stage, SecondsSinceLaunch, System.Runtime.JitInfo.GetCompilationTime(false).TotalSeconds,
            System.Runtime.JitInfo.GetCompiledMethodCount(false), Environment.CurrentManagedThreadId, GC.CollectionCount(0), GC.GetTotalPauseDuration().TotalSeconds, GC.GetTotalAllocatedBytes() >> 20,
            Switchyard.Engine.ThreadCpuClock.Nanoseconds() / 1e9));
    }
}

