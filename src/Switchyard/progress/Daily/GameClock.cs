namespace Switchyard.Progress;

/// <summary>
/// The one clock the daily challenges (and start-up's dates) read. Local time; tests and the
/// <c>--date</c> option set it to simulate days.
/// </summary>
public static class GameClock
{
    private static Func<DateTime> _now = () => DateTime.Now;

    public static DateTime Now => _now();
    public static DateTime UtcNow => _now().ToUniversalTime();

    /// <summary>Where the clock reads its time now (to put it back after a replay).</summary>
    public static Func<DateTime> Source => _now;

    /// <summary>Reads time from <paramref name="now"/> from here on (null: the system clock again).</summary>
    public static void Use(Func<DateTime>? now) => _now = now ?? (() => DateTime.Now);

    /// <summary>A clock fixed at <paramref name="start"/> that moves only by <see cref="Advance"/>; handy for simulated days.</summary>
    public static void Fix(DateTime start)
    {
        var at = DateTime.SpecifyKind(start, DateTimeKind.Local);
        _fixed = at;
        _now = () => _fixed;
    }

    private static DateTime _fixed;

    public static void Advance(TimeSpan by)
    {
        _fixed += by;
        _now = () => _fixed;
    }

    public static void Reset() => Use(null);
}
