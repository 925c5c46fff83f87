namespace Switchyard.Engine;

/// <summary>Kinds of heavy work a frame may carry; the benchmark names them for its worst frames.</summary>
[Flags]
public enum FrameWorkKind
{
    None = 0,
    PieceLaid = 1,
    EnvironmentChange = 2,
    RoutineStarted = 4,
    RunStart = 8,
    Death = 16,
    ScreenChange = 32,
    /// <summary>Methods compiled during the frame (first use, or a tier-up); set by the benchmark.</summary>
    Compile = 64,
    /// <summary>A garbage collection ran; set by the benchmark.</summary>
    Collection = 128,
    /// <summary>
    /// Work of the game's own on another thread (a save, a ghost or analytics write) ran during the frame; set by
    /// the benchmark. On one core it takes its time from the frame's wall clock.
    /// </summary>
    Background = 256,
    /// <summary>The main thread wrote a file and waited for the disk (a save that must be on disk when it returns).</summary>
    DiskWrite = 512,
}

/// <summary>
/// Which kinds of work ran this frame: a bit set by the code that does the work, cleared at the start of
/// each frame. One OR per mark, so it can stay on in every build.
/// </summary>
public static class FrameWork
{
    public static FrameWorkKind Current { get; private set; }

    public static void Mark(FrameWorkKind kind) => Current |= kind;

    public static void Clear() => Current = FrameWorkKind.None;

    private static int _backgroundRunning, _backgroundEvents;

    /// <summary>Called by a worker thread as it starts a piece of the game's work (any thread).</summary>
    public static void BackgroundBegan()
    {
        Interlocked.Increment(ref _backgroundRunning);
        Interlocked.Increment(ref _backgroundEvents);
    }

    /// <summary>Called by the worker thread as that work ends (any thread).</summary>
    public static void BackgroundEnded()
    {
        Interlocked.Decrement(ref _backgroundRunning);
        Interlocked.Increment(ref _backgroundEvents);
    }

    /// <summary>
    /// Changes whenever background work begins or ends; with <see cref="BackgroundRunning"/> read before and after a
    /// frame it tells whether any ran during it.
    /// </summary>
    public static int BackgroundEvents => Volatile.Read(ref _backgroundEvents);
    public static int BackgroundRunning => Volatile.Read(ref _backgroundRunning);

    /// <summary>"piece laid + routine started", or "nothing marked" (allocates: for reports only).</summary>
    public static string Describe(FrameWorkKind kinds)
    {
        if (kinds == FrameWorkKind.None) return "nothing marked";
        var parts = new List<string>();
        foreach (FrameWorkKind k in Enum.GetValues<FrameWorkKind>())
            if (k != FrameWorkKind.None && (kinds & k) != 0) parts.Add(k.ToString());
        return string.Join(" + ", parts);
    }
}
