using System.Globalization;

namespace Switchyard.Leaderboard.Protocol;

/// <summary>
/// The game's week tags, reckoned the way the game does: Monday-based weeks, year then week number without
/// padding (week 5 of 2018 is 20185); the last, incomplete days of a year belong to week 1 of the next.
/// </summary>
public static class WeekTag
{
    public static string For(DateTime now)
    {
        var dec31 = new DateTime(now.Year, 12, 31);
        int d = (int)(dec31 - now).TotalDays;
        int w = (int)dec31.DayOfWeek;
        if (d < w) return (now.Year + 1).ToString(CultureInfo.InvariantCulture) + "1";
        int s = ((int)new DateTime(now.Year, 1, 1).DayOfWeek + 6) % 7;
        int week = (int)Math.Ceiling((s + now.DayOfYear) / 7.0);
        return now.Year.ToString(CultureInfo.InvariantCulture) + week.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Time from <paramref name="now"/> to the coming Monday 00:00.</summary>
    public static TimeSpan LeftInWeek(DateTime now)
    {
        int dow = ((int)now.DayOfWeek + 6) % 7;
        return now.Date.AddDays(7 - dow) - now;
    }
}
