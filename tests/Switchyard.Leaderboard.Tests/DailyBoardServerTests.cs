using Switchyard.Leaderboard;
using Switchyard.Online;

namespace Switchyard.Leaderboard.Tests;

/// <summary>The daily run's boards on the server: one per day, apart from the weeks and from each other, on each store.</summary>
public sealed class DailyBoardServerTests
{
    private const string App = "0", Daily = "DailyRun", Weekly = "Highscores";

    /// <summary>The server's clock put at noon UTC of 25 December 2026 (a run of minutes cannot leave the day).</summary>
    private static Task<LeaderboardHost> Start(string kind = "sqlite")
    {
        long offset = new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds() - DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return LeaderboardHost.StartAsync(kind, s => s.ClockOffsetSeconds = offset);
    }

    private static Task<(int, string)> Register(LeaderboardHost h, string uid)
        => h.Post("/index/commit_info", ("uid", uid), ("appid", App), ("info", UserInfoText.Write("NOTSET", "201740", 0, 0, 0, "N" + uid)));

    private static Task<(int, string)> CommitDay(LeaderboardHost h, string uid, int score, string day, string tag = Daily)
        => h.Post("/index/commit", ("uid", uid), ("appid", App), ("tag", tag), ("score", score.ToString()), ("day", day));

    private static async Task<(long, int)[]> PullDay(LeaderboardHost h, string uid, string day, string tag = Daily)
    {
        var (code, body) = await h.Post("/index/mobile_sv", ("uid", uid), ("appid", App), ("tag", tag), ("start", "0"), ("end", "19"), ("day", day));
        Assert.Equal(200, code);
        Assert.True(UserInfoText.TryRows(body, out var rows), body);
        return rows.Select(r => ((long)r.Rank, r.Score)).ToArray();
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task EachDayIsItsOwnBoardApartFromTheWeek(string kind)
    {
        await using var h = await Start(kind);
        foreach (var p in new[] { "a", "b", "c" }) await Register(h, p);

        Assert.Equal((200, "{\"status\":1}"), await CommitDay(h, "a", 300, "20261225"));
        Assert.Equal((200, "{\"status\":2}"), await CommitDay(h, "a", 200, "20261225")); // a worse try: the best of the day stays
        Assert.Equal((200, "{\"status\":1}"), await CommitDay(h, "b", 500, "20261225"));
        Assert.Equal((200, "{\"status\":1}"), await CommitDay(h, "a", 900, "20261224")); // yesterday's board is still open
        Assert.Equal((200, "{\"status\":1}"), await CommitDay(h, "c", 700, "20261226")); // so is tomorrow's (a clock ahead)
        // A weekly score is not a daily run's: it never reaches the daily board.
        Assert.Equal((200, "{\"status\":1}"), await h.Post("/index/commit", ("uid", "c"), ("appid", App), ("tag", Weekly), ("score", "9999"), ("week", "202652")));

        // Own row first, then the day's rows.
        Assert.Equal(new[] { (2L, 300), (1L, 500), (2L, 300) }, await PullDay(h, "a", "20261225"));
        Assert.Equal(new[] { (0L, 0), (1L, 900) }, await PullDay(h, "b", "20261224"));
        Assert.Equal(new[] { (1L, 700), (1L, 700) }, await PullDay(h, "c", "20261226"));
        Assert.Equal(new[] { (0L, 0) }, await PullDay(h, "c", "20261223"));            // a day nobody played
        Assert.Equal(0, h.Store.CountScores(App, Daily, LeaderboardServer.WeekPrefix + "202652"));
        Assert.Equal(1, h.Store.CountScores(App, Weekly, LeaderboardServer.WeekPrefix + "202652"));
    }

    public static TheoryData<string, string> BadDays => new()
    {
        { "20261223", "Day closed." },   // two days ago: everybody else has moved on
        { "20261227", "Day closed." },
        { "20270229", "Bad day." },      // eight digits, no date
        { "20261325", "Bad day." },
        { "2026122", "Bad day." },
        { "2026-12-25", "Bad day." },
        { "20261225'; DROP TABLE lb_scores; --", "Bad day." },
    };

    [Theory]
    [MemberData(nameof(BadDays))]
    public async Task AScoreForABadOrClosedDayIsRefusedAndNothingIsStored(string day, string msg)
    {
        await using var h = await Start();
        await Register(h, "a");
        var (code, body) = await CommitDay(h, "a", 100, day);
        Assert.Equal(400, code);
        Assert.Equal(Reply.StatusText(0, msg), body);
        Assert.Equal(0, h.Store.CountScores(App, Daily, LeaderboardServer.DayPrefix + day));
    }
}
