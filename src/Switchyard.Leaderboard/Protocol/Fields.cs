using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Switchyard.Leaderboard.Protocol;

/// <summary>What each form field and user info member may hold.</summary>
public static partial class Fields
{
    public const int MaxScore = 5_000_000;
    public const int MaxNameLength = 16;
    public const int MaxMedals = 1_000_000;
    public const string NoCountry = "NOTSET";

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")] private static partial Regex IdPattern();
    [GeneratedRegex("^[A-Za-z0-9_]{1,32}$")] private static partial Regex TagPattern();
    [GeneratedRegex("^[0-9]{5,6}$")] private static partial Regex WeekPattern();
    [GeneratedRegex("^[0-9]{8}$")] private static partial Regex DayPattern();
    [GeneratedRegex("^[0-9]{6}$")] private static partial Regex MonthPattern();
    [GeneratedRegex("^[A-Z]{2}$")] private static partial Regex CountryPattern();

    public static bool IsId(string? s) => s != null && IdPattern().IsMatch(s);
    public static bool IsTag(string? s) => s != null && TagPattern().IsMatch(s);
    public static bool IsWeek(string? s) => s != null && WeekPattern().IsMatch(s);
    /// <summary>A calendar date as yyyyMMdd ("20261225"); eight digits that name no date are refused.</summary>
    public static bool IsDay(string? s) => s != null && DayPattern().IsMatch(s)
        && DateOnly.TryParseExact(s, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>
    /// Whether a score may still go to a day's board at <paramref name="now"/>: the UTC day before, the day
    /// itself and the day after (a run begun before midnight, a clock a little ahead); older or later days are
    /// closed, so nobody posts to a board long after everybody else played it.
    /// </summary>
    public static bool IsOpenDay(string day, DateTimeOffset now)
    {
        if (!DateOnly.TryParseExact(day, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return false;
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        return d >= today.AddDays(-1) && d <= today.AddDays(1);
    }
    public static bool IsMonth(string? s) => s != null && MonthPattern().IsMatch(s);
    public static bool IsCountry(string? s) => s != null && (s == NoCountry || CountryPattern().IsMatch(s));
    public static bool IsMedalCount(long n) => n >= 0 && n <= MaxMedals;

    /// <summary>1 to 16 printable characters: no control, format or unpaired surrogate characters, not only blanks.</summary>
    public static bool IsName(string? s)
    {
        if (string.IsNullOrEmpty(s) || string.IsNullOrWhiteSpace(s)) return false;
        int count = 0;
        foreach (var r in s.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(r);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return false;
            if (++count > MaxNameLength) return false;
        }
        // EnumerateRunes turns an unpaired surrogate into U+FFFD; catch it here.
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i])) { if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false; i++; }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>A score as a plain decimal integer in range.</summary>
    public static bool TryScore(string? s, out int score)
    {
        score = 0;
        return s != null && s.Length <= 9
            && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out score)
            && score <= MaxScore;
    }

    public static bool TryIndex(string? s, out int value)
    {
        value = 0;
        return s != null && s.Length <= 9 && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
