using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Leaderboard;
using Switchyard.Online;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;

namespace Switchyard.Tests.Online;

/// <summary>The game's daily-run requests against the real server on loopback, with the forms it sent written down.</summary>
public sealed class DailyRunClientTests : IDisposable
{
    private readonly ProfileFolder _folder = new();
    private readonly PlayerInfo _profile;
    private readonly ConcurrentQueue<(string path, Dictionary<string, string> form)> _sent = new();

    public DailyRunClientTests()
    {
        Preferences.Reload();
        DateManager.Reset();
        // A scene of its own: a ranking manager or HTTP helper an earlier test left in the scene would carry its
        // registration and its requests into this one.
        FrameLoop.ResetAll();
        Scene.Current.Start();
        _profile = _folder.Open();
        OrlaCloud.ReadConfig = _ => "0";
    }

    public void Dispose()
    {
        DailyRun.Now = () => new DateTimeOffset(DateTime.SpecifyKind(GameClock.UtcNow, DateTimeKind.Utc));
        OrlaCloud.ServerOverride = null;
        OrlaCloud.ReadConfig = id => KeelSdk.Instance.GetConfig(id.ToString());
        _folder.Dispose();
        Preferences.Reload();
        DateManager.Reset();
    }

    /// <summary>The server, its clock and the client's both at noon UTC of 25 December 2026, writing down every form it is sent.</summary>
    private async Task<LeaderboardHost> Start()
    {
        var noon = new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
        DailyRun.Now = () => noon;
        long offset = noon.ToUnixTimeSeconds() - DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var h = await LeaderboardHost.StartAsync(configure: s => s.ClockOffsetSeconds = offset, beforeStart: app => app.Use(async (HttpContext ctx, RequestDelegate next) =>
        {
            if (ctx.Request.HasFormContentType)
            {
                var form = await ctx.Request.ReadFormAsync();
                _sent.Enqueue((ctx.Request.Path.Value ?? "", form.ToDictionary(kv => kv.Key, kv => kv.Value.ToString())));
            }
            await next(ctx);
        }));
        OrlaCloud.ServerOverride = h.Url;
        return h;
    }

    private TopRunManager Manager()
    {
        var m = TopRunManager.Instance;
        m.Profile = _profile;
        return m;
    }

    private static void Pump(Func<bool> done, Func<string>? why = null)
    {
        for (int i = 0; i < 400 && !done(); i++)
        {
            FrameLoop.Tick(0f);
            foreach (var r in OrlaHttpHelper.Instance.InFlight.ToArray()) r.Completion.Wait(TimeSpan.FromSeconds(20));
        }
        Assert.True(done(), why?.Invoke() ?? State());
    }

    // What the manager still waits for, so a failure says which request held it.
    private static string State()
    {
        var m = TopRunManager.Instance;
        return $"active {m.isActive} registered {m.hasRegister} in flight {OrlaHttpHelper.Instance.InFlight.Count()} helper active {OrlaHttpHelper.Instance.Object.ActiveInHierarchy} entries "
            + string.Join(",", m.requestDataForWWW.Select(e => e.command + (e.daily ? "(daily)" : "") + (e.waiting ? " waiting" : "") + (e.routine == null ? " no routine" : e.routine.IsDone ? " routine done" : " routine running")));
    }

    private static bool Idle(TopRunManager m) => !m.isActive && !OrlaHttpHelper.Instance.InFlight.Any();

    [Fact]
    public async Task ADailyRunsScoreGoesToItsDayAndOnlyItsRequestsCarryTheDay()
    {
        await using var h = await Start();
        var m = Manager();
        // Before registration is settled: both wait, then both go, neither stopping the other.
        DailyRunScores.Record("20261225", 640, m);
        DailyRunScores.Record("20261225", 410, m);           // a worse try later the same day: the best is sent
        DateManager.AddServerTimeCallBack("PushScore", null);
        DateManager.SetRankWeekString(900, force: true);       // the weekly best, as the profile's setter sends it
        Pump(() => Idle(m) && m.hasRegister && !Preferences.HasKey(TopRunManager.DailyDayKey) && !Preferences.HasKey(TopRunManager.WeekKey),
            () => $"idle {Idle(m)} registered {m.hasRegister} day {Preferences.GetString(TopRunManager.DailyDayKey)} week {Preferences.GetString(TopRunManager.WeekKey)} "
                + string.Join(",", m.requestDataForWWW.Select(e => e.command + ":" + e.waiting + ":" + e.daily)) + " " + string.Join(" | ", _sent.Select(f => f.path + "?" + string.Join("&", f.form.Select(kv => kv.Key + "=" + kv.Value)))));

        var uid = OrlaCloud.Instance.GetUid();
        var week = DateManager.RankWeekString;
        Assert.Equal((1L, 640), h.Store.GetRank("0", TopRunManager.DailyRunTag, LeaderboardServer.DayPrefix + "20261225", uid));
        Assert.Equal((1L, 900), h.Store.GetRank("0", TopRunManager.LeaderBoardsTag, LeaderboardServer.WeekPrefix + week, uid));
        Assert.Null(h.Store.GetRank("0", TopRunManager.DailyRunTag, LeaderboardServer.WeekPrefix + week, uid));
        Assert.Equal(640, DailyRunScores.BestOn("20261225"));

        string? table = null;
        m.PullDailyList("20261225", s => table = s);
        m.PullList(TopRunManager.LeaderBoardsTag, 0, TopRunManager.TopIndex, "", week, "", null);
        Pump(() => table != null && Idle(m));
        Assert.True(UserInfoText.TryRows(table, out var rows));
        Assert.Equal((1, 640), (rows[0].Rank, rows[0].Score));

        var scoreForms = _sent.Where(f => f.path is "/index/commit" or "/index/mobile_sv").Select(f => f.form).ToList();
        Assert.Contains(scoreForms, f => f["tag"] == TopRunManager.DailyRunTag);
        Assert.Contains(scoreForms, f => f["tag"] == TopRunManager.LeaderBoardsTag);
        Assert.All(scoreForms, f =>
        {
            bool daily = f["tag"] == TopRunManager.DailyRunTag;
            Assert.Equal(daily, f.ContainsKey("day"));
            Assert.Equal(!daily, f.ContainsKey("week"));
            if (daily) Assert.Equal("20261225", f["day"]);
        });
    }

    [Theory]
    [InlineData("20261225", true)]    // today: sent again
    [InlineData("20261224", true)]    // yesterday's board is still open
    [InlineData("20261222", false)]   // closed: dropped without asking
    public async Task ADailyScoreLeftUnconfirmedIsSentAtTheNextStartWhileItsDayIsOpen(string day, bool sent)
    {
        await using var h = await Start();
        var uid = OrlaCloud.Instance.GetUid();
        h.Store.UpsertPlayer("0", uid, new Leaderboard.Store.PlayerUpdate(null, null, null, null, null, "Me"),
            new Leaderboard.Store.PlayerRecord("NOTSET", "201740", 0, 0, 0, "Me"));
        Preferences.SetInt(TopRunManager.NetRegisterKey, 1);
        // Sent while the server could not be reached: kept.
        OrlaCloud.ServerOverride = "http://127.0.0.1:9"; // nothing listens there
        var earlier = Manager();
        FrameLoop.Tick(0f); // its start
        Pump(() => Idle(earlier));
        earlier.PushDailyScore(555, day, null);
        Pump(() => Idle(earlier));
        Assert.Equal(day, Preferences.GetString(TopRunManager.DailyDayKey));
        OrlaCloud.ServerOverride = h.Url;

        // The next start of the game.
        FrameLoop.ResetAll();
        Scene.Current.Start();
        var m = Manager();
        FrameLoop.Tick(0f); // its start
        Pump(() => Idle(m));
        Assert.False(Preferences.HasKey(TopRunManager.DailyDayKey));
        var rank = h.Store.GetRank("0", TopRunManager.DailyRunTag, LeaderboardServer.DayPrefix + day, uid);
        Assert.Equal(sent ? (1L, 555) : null, rank);
    }
}
