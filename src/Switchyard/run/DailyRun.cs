using System.Globalization;
using Switchyard.Progress;

namespace Switchyard.Run;

/// <summary>
/// What a run starts from: a seed for the track's random source (none: drawn from the game's own source, as
/// every run did before) and whether it is the daily run, whose score also goes to the day's board.
/// </summary>
public readonly record struct RunSetup(int? Seed, bool IsDaily, string Day)
{
    public static RunSetup Normal => default;
}

/// <summary>
/// The daily run: one track a day for every player. The day is the UTC date, so at any moment every player
/// in the world plays the same track and the day's board covers one 24-hour span the server can check
/// against its own clock; a local date would give two tracks at once across time zones and a board open
/// for 50 hours. The seed is a stable hash of the date's text (FNV-1a, then a final mix), the same on every
/// machine, runtime and version: never the runtime's string hash, which changes per process.
/// </summary>
public static class DailyRun
{
    /// <summary>The day's tag as the board names it: "20261225".</summary>
    public static string DayTag(DateOnly day) => day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The daily run's day at a moment: its UTC date.</summary>
    public static DateOnly DayAt(DateTimeOffset now) => DateOnly.FromDateTime(now.UtcDateTime);

    /// <summary>Now by the game's clock (the system's, or the one --date sets); a seam for tests.</summary>
    internal static Func<DateTimeOffset> Now = () => new DateTimeOffset(DateTime.SpecifyKind(GameClock.UtcNow, DateTimeKind.Utc));

    public static DateOnly Today => DayAt(Now());

    public static int SeedFor(DateOnly day)
    {
        uint h = 2166136261u;
        foreach (char c in "switchyard-daily-" + DayTag(day))
        {
            h ^= c;
            h *= 16777619u;
        }
        // FNV alone moves little between neighbouring dates in the last characters; the mix spreads them.
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>The daily run of a day.</summary>
    public static RunSetup For(DateOnly day) => new(SeedFor(day), true, DayTag(day));

    public static RunSetup ForToday() => For(Today);

    /// <summary>Whether a day tag names a real date, and that date.</summary>
    public static bool TryParseDay(string? tag, out DateOnly day)
        => DateOnly.TryParseExact(tag, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}
