using System.Globalization;
using Switchyard.Engine;

namespace Switchyard.Online;

/// <summary>
/// The ranking's clock: reads the server time, derives the week tag (Monday-based weeks named like 201740)
/// and the time left in the week, and runs the requests that wait for the tag.
/// </summary>
public static class DateManager
{
    public const string StartWeekString = "201740";

    /// <summary>Real time when the server time was read; −1 before.</summary>
    public static float time = -1f;
    /// <summary>Seconds from that moment to the next local midnight.</summary>
    public static double deltaTime;
    public static string RankWeekString = StartWeekString;
    public static long serverTime = -1;
    public static TimeSpan span;
    private static readonly Dictionary<string, Action<string?>?> serverTimeCallback = new(StringComparer.Ordinal);

    /// <summary>"Connect Error." and the like, for the screen's slide-in.</summary>
    public static event Action<string>? OnError;

    /// <summary>The ranking the waiting callbacks go through (the one on the scene unless a test hands another).</summary>
    internal static Func<TopRunManager> Ranking = () => TopRunManager.Instance;

    /// <summary>Forgets the clock (a new profile, tests).</summary>
    public static void Reset()
    {
        time = -1f; deltaTime = 0; RankWeekString = StartWeekString; serverTime = -1; span = default;
        serverTimeCallback.Clear();
    }

    public static void AddServerTimeCallBack(string name, Action<string?>? listener) => serverTimeCallback[name] = listener;

    /// <summary>At the start of a run: read the server time when it is due, else run what waits for the tag.</summary>
    public static void SetRankWeekString()
    {
        // Offline nothing is asked and nothing is made: the game plays on without the ranking.
        if (!OrlaCloud.IsReachable()) return;
        if (CheckForNewCalc()) { Ranking().GetServerTime(GetServerTimeListener); return; }
        RunWaiting(TopRunManager.ReadStoredScore());
    }

    public static void SetRankWeekString(int score, bool force)
    {
        // A replay's score is not a new score: it is neither stored nor sent.
        if (!OrlaCloud.IsReachable() || Progress.PlayerInfo.Instance.IsReplayCopy) return;
        if ((force && serverTime < 0) || CheckForNewCalc())
        {
            TopRunManager.StoreScore(score);
            Ranking().GetServerTime(GetServerTimeListener);
            return;
        }
        RunWaiting(score);
    }

    private static void RunWaiting(int score)
    {
        if (serverTimeCallback.Remove("PushScore", out var push))
            Ranking().PushScore(score, "", RankWeekString, "", push);
        if (serverTimeCallback.Remove("PullList", out var pull))
            Ranking().PullList(TopRunManager.LeaderBoardsTag, 0, TopRunManager.TopIndex, "", RankWeekString, "", pull);
    }

    public static void GetServerTimeListener(string? s)
    {
        if (s == null || !long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) || t < 0)
        {
            Log.Warning("Ranking: the server time could not be read.");
            OnError?.Invoke("Connect Error.");
            return;
        }
        serverTime = t;
        time = Clock.RealTime;
        RankWeekString = CalcWeekRankString(TranslateServeTicksToDateTime(serverTime));
        RunWaiting(TopRunManager.ReadStoredScore());
        UpdateMedals.UpdateUserInfo();
    }

    /// <summary>True before the first reading and once local midnight has passed since it.</summary>
    public static bool CheckForNewCalc() => time < 0f || Clock.RealTime > time + deltaTime;

    public static DateTime TranslateServeTicksToDateTime(long t) => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddSeconds(t);

    public static string CalcWeekRankString(DateTime now)
    {
        deltaTime = (now.Date.AddDays(1) - now).TotalSeconds;
        var dec31 = new DateTime(now.Year, 12, 31);
        int d = (int)(dec31 - now).TotalDays; // truncated toward zero: the time of day counts
        int w = (int)dec31.DayOfWeek;         // Sunday 0 … Saturday 6
        // The days of the year's last, incomplete week belong to week 1 of the next year.
        if (d < w) return (now.Year + 1).ToString(CultureInfo.InvariantCulture) + "1";
        return now.Year.ToString(CultureInfo.InvariantCulture) + CalcWeekOfYear(now, false).ToString(CultureInfo.InvariantCulture);
    }

    public static int CalcWeekOfYear(DateTime date, bool fremdness)
    {
        int s = (int)new DateTime(date.Year, 1, 1).DayOfWeek;
        if (!fremdness) s = (s + 6) % 7;
        return (int)Math.Ceiling((s + date.DayOfYear) / 7.0);
    }

    /// <summary>Time from <paramref name="date"/> to the coming Monday 00:00.</summary>
    public static TimeSpan CalcRemainTimeToWeekend(DateTime date, bool fremdness)
    {
        int dow = fremdness ? (int)date.DayOfWeek : ((int)date.DayOfWeek + 6) % 7;
        return date.Date.AddDays(7 - dow) - date;
    }

    public static void CalcRemainTimeToWeekend()
    {
        if (serverTime < 0) { span = TimeSpan.FromSeconds(-1); return; }
        var now = TranslateServeTicksToDateTime(serverTime).AddSeconds(Clock.RealTime - time);
        span = CalcRemainTimeToWeekend(now, false);
    }

    /// <summary>"51:4:5LEFT" for 2 days 3 hours 4 minutes 5 seconds; "" when the time is not known.</summary>
    public static string TopRunRemainTimeToString()
    {
        if (span.Days < 0 || span.Hours < 0 || span.Minutes < 0 || span.Seconds < 0) return "";
        var inv = CultureInfo.InvariantCulture;
        return (span.Days * 24 + span.Hours).ToString(inv) + ":" + span.Minutes.ToString(inv) + ":" + span.Seconds.ToString(inv) + "LEFT";
    }
}
