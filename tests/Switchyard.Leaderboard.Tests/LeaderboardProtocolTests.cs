/*
 * Drives a running leaderboard server with form posts and checks status codes, reply bodies and
 * the rows read back. Register has to come before Commit, because a score from an unknown uid is
 * turned down. Register and Commit hand back the raw status and body for the test to judge, while
 * Pull asserts success itself and returns parsed rows. The ranking and player info tests run once
 * per kind in Stores.Kinds; the others use the default SQLite store. Tests share no data: every
 * host gets a store of its own, removed when the host is disposed.
 */
using System.Net;
using System.Net.Http;
using System.Text.Json;
using Switchyard.Leaderboard;
using Switchyard.Online;

namespace Switchyard.Leaderboard.Tests;

/// <summary>The server's replies and refusals, through HTTP, on each store.</summary>
public sealed class LeaderboardProtocolTests
{
    /// <summary>
    /// Commit and Pull fall back to this one week, so a test names a week only when it wants a
    /// different board.
    /// </summary>
    private const string App = "0", Tag = "Highscores", Week = "202652";

    /// <summary>
    /// Only the nick is required here; the order differs from UserInfoText.Write, which takes
    /// country and week first, then the g, s and b counts, and the nick last.
    /// </summary>
    private static string Info(string nick, int g = 0, int s = 0, int b = 0, string c = "NOTSET", string w = "201740")
        => UserInfoText.Write(c, w, g, s, b, nick);

    /// <summary>
    /// A null info leaves the field out of the form altogether instead of sending it empty, which
    /// is how a test asks the server to keep what it has.
    /// </summary>
    private static Task<(int, string)> Register(LeaderboardHost h, string uid, string? info = null)
        => info == null ? h.Post("/index/commit_info", ("uid", uid), ("appid", App))
                        : h.Post("/index/commit_info", ("uid", uid), ("appid", App), ("info", info));

    private static Task<(int, string)> Commit(LeaderboardHost h, string uid, int score, string week = Week)
        => h.Post("/index/commit", ("uid", uid), ("appid", App), ("tag", Tag), ("score", score.ToString()), ("week", week));

    /// <summary>
    /// Index 0 of the result is the asking player's own row, whatever the range; the rows from
    /// start to end follow from index 1. That player can therefore appear twice, and callers use
    /// Skip(1) to get the board alone.
    /// </summary>
    private static async Task<List<UserInfoText.Row>> Pull(LeaderboardHost h, string uid, int start, int end, string week = Week)
    {
        var (code, body) = await h.Post("/index/mobile_sv", ("uid", uid), ("appid", App), ("tag", Tag), ("start", start.ToString()), ("end", end.ToString()), ("week", week));
        Assert.Equal(200, code);
        // The body is passed as the assertion's message, so a reply that does not parse is shown
        // in the failure.
        Assert.True(UserInfoText.TryRows(body, out var rows), body);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task ScoresKeepTheBestAndRankWithTiesToTheEarlierSubmission(string kind)
    {
        await using var h = await LeaderboardHost.StartAsync(kind);
        foreach (var p in new[] { "a", "b", "c", "d", "late" }) Assert.Equal((200, "{\"status\":1}"), await Register(h, p, Info("N" + p)));

        Assert.Equal((200, "{\"status\":1}"), await Commit(h, "a", 500));   // first score: a new best
        Assert.Equal((200, "{\"status\":2}"), await Commit(h, "a", 400));   // lower: kept as it was
        Assert.Equal((200, "{\"status\":2}"), await Commit(h, "a", 500));   // equal is no new best either
        Assert.Equal((200, "{\"status\":1}"), await Commit(h, "b", 700));
        Assert.Equal((200, "{\"status\":1}"), await Commit(h, "c", 300));
        Assert.Equal((200, "{\"status\":1}"), await Commit(h, "c", 700));   // raised later than b: ranks below b
        // 100 is below a's 500 and still answers status 1, since the best is kept per week.
        Assert.Equal((200, "{\"status\":1}"), await Commit(h, "a", 100, "202651")); // another week is another board

        var rows = await Pull(h, "c", 0, 19);
        Assert.Equal((2, 700), (rows[0].Rank, rows[0].Score));               // own row first
        Assert.Equal("Nc", UserInfoText.Str(rows[0].Info, "nick"));
        // The players d and late are registered but have no score, so they take no place on the
        // board.
        Assert.Equal(new[] { ("Nb", 1, 700), ("Nc", 2, 700), ("Na", 3, 500) },
            rows.Skip(1).Select(r => (UserInfoText.Str(r.Info, "nick") ?? "", r.Rank, r.Score)).ToArray());

        // Start 1 skips b at rank 1, leaving c at rank 2 and a at rank 3; a's own row still comes
        // first.
        var window = await Pull(h, "a", 1, 2);                                // rows start..end, ranks from start + 1
        Assert.Equal((3, 500), (window[0].Rank, window[0].Score));
        Assert.Equal(new[] { 2, 3 }, window.Skip(1).Select(r => r.Rank).ToArray());

        var none = await Pull(h, "d", 0, 1);                                  // no score this week: r 0, s 0
        Assert.Equal((0, 0), (none[0].Rank, none[0].Score));
        Assert.Equal("Nd", UserInfoText.Str(none[0].Info, "nick"));
    }

    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task PlayerInfoKeepsWhatARequestLeavesOutAndNamesRoundTrip(string kind)
    {
        await using var h = await LeaderboardHost.StartAsync(kind);
        // Quotes, a backslash and angle brackets all need to survive both the JSON text and the
        // form encoding.
        const string odd = "Ann \"Q\" \\x <b>";
        await Register(h, "p1", Info(odd, g: 2, s: 3, b: 4, c: "GB", w: "202651"));
        await Register(h, "p1");                                              // no info: everything kept
        await Register(h, "p1", "{\"c\":\"FR\"}");                            // only the country changes

        var (code, body) = await h.Post("/index/getname", ("uuid", "p1"), ("appid", App));
        Assert.Equal(200, code);
        Assert.True(UserInfoText.TryNameReply(body, out var me), body);
        // The country comes from the third request, everything else from the first.
        Assert.Equal(("FR", "202651", 2, 3, 4, odd),
            (UserInfoText.Str(me, "c"), UserInfoText.Str(me, "w"), UserInfoText.Int(me, "g"), UserInfoText.Int(me, "s"), UserInfoText.Int(me, "b"), UserInfoText.Str(me, "nick")));

        Assert.Equal((200, "{\"status\":1}"), await h.Post("/index/upname", ("uuid", "p1"), ("appid", App), ("nick", "Zoë")));
        // The range 0 to 0 is enough, because the own row is present even for a player without a
        // score.
        Assert.Equal("Zoë", UserInfoText.Str((await Pull(h, "p1", 0, 0))[0].Info, "nick"));

        // An unknown device gets a status, which the client reads as "not registered".
        var (_, unknown) = await h.Post("/index/getname", ("uuid", "nobody"), ("appid", App));
        Assert.False(UserInfoText.TryNameReply(unknown, out _));
        // Unlike a malformed field, which gets a 400, an unregistered player gets a 200 whose body
        // carries status 0.
        Assert.Equal((200, "{\"status\":0,\"msg\":\"Not registered.\"}"), await Commit(h, "nobody", 10));
    }

    [Fact]
    public async Task ServerTimeIsUtcSecondsWithTheConfiguredOffset()
    {
        // The offset is one day in seconds, far larger than any delay of the request, so a server
        // that ignored it would fall outside the range.
        await using var h = await LeaderboardHost.StartAsync(configure: s => s.ClockOffsetSeconds = 86_400);
        // Reading the clock on both sides of the request gives exact bounds, even if a second
        // ticks over in between.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var text = await h.Http.GetStringAsync("/index/gettime");
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long t = long.Parse(text);
        Assert.InRange(t, before + 86_400, after + 86_400);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise valid request, so the expected message can only
    /// come from that field.
    /// </summary>
    public static TheoryData<string, string, string, string> Refusals => new()
    {
        // path, field, value, message
        { "/index/commit", "score", "5000001", "Bad score." },
        { "/index/commit", "score", "-1", "Bad score." },
        { "/index/commit", "score", "12a", "Bad score." },
        { "/index/commit", "week", "2017", "Bad week." },
        { "/index/commit", "week", "2017401", "Bad week." },
        { "/index/commit", "week", "", "No month, week or day." },
        { "/index/commit", "tag", "High scores", "Bad tag." },
        { "/index/commit", "uid", "", "Bad uid." },
        { "/index/commit", "uid", "a'; DROP TABLE lb_scores; --", "Bad uid." },
        { "/index/commit", "appid", "x/y", "Bad appid." },
        { "/index/commit_info", "info", "{\"c\":\"gb\"}", "Bad country." },
        { "/index/commit_info", "info", "{\"c\":\"GBR\"}", "Bad country." },
        { "/index/commit_info", "info", "{\"w\":\"2017\"}", "Bad week." },
        { "/index/commit_info", "info", "{\"w\":201740}", "Bad week." },
        { "/index/commit_info", "info", "{\"g\":-1}", "Bad medal count." },
        { "/index/commit_info", "info", "{\"s\":1.5}", "Bad medal count." },
        { "/index/commit_info", "info", "{\"nick\":\"\"}", "Bad name." },
        { "/index/commit_info", "info", "{\"nick\":\"seventeen chars!!\"}", "Bad name." },
        { "/index/commit_info", "info", "{\"nick\":\"a\\u0007b\"}", "Bad name." },
        { "/index/commit_info", "info", "[1,2]", "Info is not an object." },
        { "/index/commit_info", "info", "{\"nick\":", "Info is not JSON." },
        { "/index/upname", "nick", "   ", "Bad name." },
        { "/index/mobile_sv", "start", "5", "Bad start or end." },     // end is 1: start past end
        { "/index/mobile_sv", "end", "500", "Too many rows." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task EveryBadFieldGetsAStatusReply(string path, string field, string value, string msg)
    {
        await using var h = await LeaderboardHost.StartAsync();
        // Without this player a commit would be answered as not registered, with a 200.
        await Register(h, "ok", Info("Ok"));
        // One set serves all the paths, so it holds both uid and uuid, and fields that a given
        // path has no use for.
        var fields = new Dictionary<string, string>
        {
            ["uid"] = "ok", ["uuid"] = "ok", ["appid"] = App, ["tag"] = Tag, ["score"] = "10", ["week"] = Week,
            ["start"] = "0", ["end"] = "1", ["nick"] = "Fine", ["info"] = Info("Fine"),
        };
        fields[field] = value;
        var (code, body) = await h.Post(path, fields.Select(kv => (kv.Key, kv.Value)).ToArray());
        Assert.Equal(400, code);
        Assert.Equal(Reply.StatusText(0, msg), body);
        // The sum is 1 only when the count is 0; a stored score would make it 2.
        Assert.Equal(1, h.Store.CountScores(App, Tag, LeaderboardServer.WeekPrefix + Week) + 1); // nothing was stored
    }

    [Fact]
    public async Task OversizedAndMalformedRequestsGetAStatusNotAStackTrace()
    {
        await using var h = await LeaderboardHost.StartAsync(configure: s => s.MaxRequestBytes = 1024);
        // The 4000 characters exceed the 1024 byte limit and are not JSON either; the 413 shows
        // that size is judged before content.
        var (big, bigBody) = await h.Post("/index/commit_info", ("uid", "x"), ("appid", App), ("info", new string('a', 4000)));
        Assert.Equal(413, big);
        Assert.Contains("\"status\":0", bigBody);

        // The Post helper can only send forms, so this request goes through the HttpClient
        // directly.
        using var json = new StringContent("{\"uid\":\"x\"}", System.Text.Encoding.UTF8, "application/json");
        using var resp = await h.Http.PostAsync("/index/commit", json);
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Equal(Reply.StatusText(0, "Expected a form."), await resp.Content.ReadAsStringAsync());

        using var missing = await h.Http.GetAsync("/index/none");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.DoesNotContain("Exception", await missing.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task RateLimitsAnswer429PerPlayerAndPerAddressThroughARealSocket()
    {
        // This setting is applied after the host's own defaults, so the address limit stays at
        // 100,000 and only the player limit can be hit. The host's window of an hour keeps the
        // count from starting over midway.
        await using (var h = await LeaderboardHost.StartAsync(configure: s => s.PermitsPerPlayer = 3))
        {
            for (int i = 0; i < 3; i++) Assert.Equal(200, (await Register(h, "busy")).Item1);
            var (code, body) = await Register(h, "busy");
            Assert.Equal(429, code);
            Assert.Equal(Reply.StatusText(0, "Too many requests."), body);
            Assert.Equal(200, (await Register(h, "calm")).Item1);            // another player is not held up
        }
        // A second server with the limits swapped: every request uses a new uid, so only the
        // shared loopback address can use up the 4 permits.
        await using (var h = await LeaderboardHost.StartAsync(configure: s => s.PermitsPerAddress = 4))
        {
            for (int i = 0; i < 4; i++) Assert.Equal(200, (await Register(h, "p" + i)).Item1);
            var (code, body) = await Register(h, "p9");                      // a new player, the same address
            Assert.Equal(429, code);
            Assert.Equal(Reply.StatusText(0, "Too many requests."), body);
        }
    }
}
