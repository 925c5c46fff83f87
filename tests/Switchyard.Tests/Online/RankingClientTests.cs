/*
 * Runs the ranking client's manager without the game around it: a test gets the manager through
 * Manager, queues work, and turns frames until the replies have been handled. Preferences play a
 * part in this, because a score or name the server has not confirmed stays there under its key and
 * is sent at the next start; the tests read those keys to see what is still open. Results are
 * checked in the server's own store. A second class covers the week tags, the remaining time, the
 * parsing of replies and the country code, none of which needs a server.
 */
using System.Net;
using System.Net.Sockets;
using Switchyard.Engine;
using Switchyard.Leaderboard;
using Switchyard.Online;
using Switchyard.Progress;
using Switchyard.Tests.Progress;

namespace Switchyard.Tests.Online;

/// <summary>The game's ranking client against the real server on loopback, driven frame by frame.</summary>
public sealed class RankingClientTests : IDisposable
{
    private readonly ProfileFolder _folder = new();
    private readonly PlayerInfo _profile;

    /// <summary>
    /// The folder field is set up before this body runs, so preferences are reloaded after the
    /// folder exists. Dispose keeps the matching order: folder first, then the reload.
    /// </summary>
    public RankingClientTests()
    {
        Preferences.Reload();
        DateManager.Reset();
        Scene.Current.Start();
        _profile = _folder.Open();
        OrlaCloud.ReadConfig = id => id == OrlaCloud.AppIdConfigId ? "0" : "0";
    }

    /// <summary>
    /// xUnit builds a new object for each test, but these settings are static and would carry over
    /// into the next one.
    /// </summary>
    public void Dispose()
    {
        OrlaCloud.ServerOverride = null;
        OrlaCloud.ReadConfig = id => Switchyard.App.KeelSdk.Instance.GetConfig(id.ToString());
        _folder.Dispose();
        Preferences.Reload();
        DateManager.Reset();
    }

    /// <summary>
    /// The manager is reached through a static Instance, so this test's profile has to be handed to
    /// it before frames run or a screen reads the profile.
    /// </summary>
    private TopRunManager Manager()
    {
        var m = TopRunManager.Instance;
        m.Profile = _profile;
        return m;
    }

    /// <summary>Frames without real time passing, waiting on the HTTP requests in between, until the condition holds.</summary>
    private static void Pump(Func<bool> done)
    {
        // Game time stands still here, so the client's own 30 s limit cannot run out however long
        // a reply takes; the real wait is bounded at 20 s for each request.
        for (int i = 0; i < 400 && !done(); i++)
        {
            FrameLoop.Tick(0f);
            foreach (var r in OrlaHttpHelper.Instance.InFlight.ToArray()) r.Completion.Wait(TimeSpan.FromSeconds(20));
        }
        Assert.True(done());
    }

    /// <summary>
    /// The HTTP helper is shared, so its open requests are checked besides the manager's own flag.
    /// </summary>
    private static bool Idle(TopRunManager m) => !m.isActive && !OrlaHttpHelper.Instance.InFlight.Any();

    [Fact]
    public async Task AScorePushedBeforeRegistrationIsSentAfterItAndTheTableShowsIt()
    {
        await using var h = await LeaderboardHost.StartAsync();
        // With 900 and 100 in place, the pushed 450 must come out second of three.
        h.Store.BulkInsert("0", TopRunManager.LeaderBoardsTag, LeaderboardServer.WeekPrefix + "202652",
            new[] { ("o1", "Other1", "DE", 900), ("o2", "Other2", "FR", 100) });
        OrlaCloud.ServerOverride = h.Url;
        // Quotes and a backslash test the escaping on the whole way: into the request, into the
        // store, and back as JSON inside a JSON string.
        _profile.TopRunData.playerName = "Ann \"Q\" \\x";

        var m = Manager();
        m.PushScore(450, "", "202652", "", null);   // not registered yet: waits
        Assert.Contains(m.requestDataForWWW, e => e.command == OrlaCloud.RequestCommand.PushScore && e.waiting);
        // The week key marks a score that is not yet confirmed, so its removal, and not just an
        // idle manager, shows that the push arrived.
        Pump(() => Idle(m) && !Preferences.HasKey(TopRunManager.WeekKey) && m.hasRegister);

        Assert.Equal(1, Preferences.GetInt(TopRunManager.NetRegisterKey));
        var uid = Preferences.GetString(OrlaCloud.DeviceUidKey);
        Assert.Matches("^[0-9a-f]{32}$", uid);
        Assert.Equal((2L, 450), h.Store.GetRank("0", TopRunManager.LeaderBoardsTag, LeaderboardServer.WeekPrefix + "202652", uid));

        string? table = null;
        m.PullList(TopRunManager.LeaderBoardsTag, 0, TopRunManager.TopIndex, "", "202652", "", s => table = s);
        Pump(() => table != null);
        Assert.True(UserInfoText.TryRows(table, out var rows));
        Assert.Equal("Ann \"Q\" \\x", UserInfoText.Str(rows[0].Info, "nick")); // the quoted name came back whole
        // The first row is the player's own and appears again at its rank, so the ranked list
        // starts at the second entry.
        Assert.Equal(new[] { "Other1", "Ann \"Q\" \\x", "Other2" }, rows.Skip(1).Select(r => UserInfoText.Str(r.Info, "nick")).ToArray());
    }

    [Fact]
    public async Task UnconfirmedChangesFromAnEarlierRunAreSentAtStart()
    {
        await using var h = await LeaderboardHost.StartAsync();
        OrlaCloud.ServerOverride = h.Url;
        // The device id is made first, so that the player can be put into the store under the same
        // id that the manager will use.
        var uid = OrlaCloud.Instance.GetUid();
        h.Store.UpsertPlayer("0", uid, new Leaderboard.Store.PlayerUpdate(null, null, null, null, null, "Before"),
            new Leaderboard.Store.PlayerRecord("NOTSET", "201740", 0, 0, 0, "Before"));
        // Marks the device as registered, which matches the player just stored, so the start can
        // go on to the unsent changes.
        Preferences.SetInt(TopRunManager.NetRegisterKey, 1);
        Preferences.SetString(TopRunManager.WeekKey, "202652");
        // Goes through StoreScore because the score is kept masked; plain digits written straight
        // to the key would not have that form.
        TopRunManager.StoreScore(777);
        Preferences.SetString(TopRunManager.UserNameKey, "After");
        Assert.NotEqual("777", Preferences.GetString(TopRunManager.ScoreKey)); // stored masked

        // Fetched after the preferences are written, because the unsent changes are looked for at
        // the start.
        var m = Manager();
        // Both keys must be gone: the score and the name are confirmed separately.
        Pump(() => Idle(m) && !Preferences.HasKey(TopRunManager.WeekKey) && !Preferences.HasKey(TopRunManager.UserNameKey));
        Assert.Equal((1L, 777), h.Store.GetRank("0", TopRunManager.LeaderBoardsTag, LeaderboardServer.WeekPrefix + "202652", uid));
        Assert.Equal("After", h.Store.GetPlayer("0", uid)!.Nick);
        Assert.Equal(1, Preferences.GetInt(TopRunManager.UpdateUserNameKey));
    }

    [Fact]
    public async Task TheMedalChecksPullDoesNotCutOffTheRankScreensPull()
    {
        await using var h = await LeaderboardHost.StartAsync();
        OrlaCloud.ServerOverride = h.Url;
        var m = Manager();
        // Registration is finished first, so that it cannot hold back either of the two pulls.
        Pump(() => Idle(m) && m.hasRegister);   // registered at start
        string? screen = null, medals = null;
        // Two pulls with the same tag overlap and differ in week and row count. Each callback must
        // get a reply of its own; if the second pull replaced the first, screen would stay null
        // and the pump would fail.
        m.PullList(TopRunManager.LeaderBoardsTag, 0, TopRunManager.TopIndex, "", "202652", "", s => screen = s);
        m.PullList(TopRunManager.LeaderBoardsTag, 0, 1, "", "202651", "", s => medals = s);
        Pump(() => screen != null && medals != null);
        Assert.True(UserInfoText.TryRows(screen, out _));
        Assert.True(UserInfoText.TryRows(medals, out _));
    }

    [Fact]
    public void AScorePushedOfflineIsNotStored()
    {
        OrlaCloud.ServerOverride = null; // no server configured: offline
        var m = Manager();
        // Set by hand, so that the missing server decides the outcome and not a missing
        // registration.
        m.hasRegister = true;
        m.PushScore(300, "", "202652", "", null);
        // Neither the week key nor a queued request remains, unlike with a server that accepts the
        // connection and stays silent, where the score is kept.
        Assert.False(Preferences.HasKey(TopRunManager.WeekKey));
        Assert.Empty(m.requestDataForWWW);
    }

    [Fact]
    public async Task ARequestTheServerNeverAnswersIsAbandonedAfter30Seconds()
    {
        // A socket that accepts and never replies.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            OrlaCloud.ServerOverride = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
            var m = Manager();
            FrameLoop.Tick(0f); // its start asks for the cloud name
            // The silent server cannot confirm a registration, and without one the push would wait
            // and not be sent.
            m.hasRegister = true;
            bool heard = false;
            m.PushScore(300, "", "202652", "", _ => heard = true);
            // Taken now, while the requests are open, because they are awaited below after the
            // manager has given them up.
            var pending = OrlaHttpHelper.Instance.InFlight.ToArray();
            Assert.NotEmpty(pending);

            // 290 steps make 29 s and the next 20 make 31 s, so the limit of 30 s is crossed
            // between the two checks.
            for (int i = 0; i < 29 * 10; i++) FrameLoop.Tick(0.1f); // 29 s of real time
            Assert.Contains(m.requestDataForWWW, e => e.command == OrlaCloud.RequestCommand.PushScore);
            for (int i = 0; i < 2 * 10; i++) FrameLoop.Tick(0.1f);  // past 30 s
            Assert.Empty(m.requestDataForWWW);
            Assert.False(m.isActive);
            foreach (var r in pending) await r.Completion.WaitAsync(TimeSpan.FromSeconds(20)); // given up, not left hanging
            // An abandoned push does not call back, so a caller cannot count on hearing about the
            // end of its request.
            Assert.False(heard);
            Assert.Equal("202652", Preferences.GetString(TopRunManager.WeekKey)); // kept for the next start
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void ADeviceIdIsMadeOnceFromRandomBits()
    {
        Assert.False(Preferences.HasKey(OrlaCloud.DeviceUidKey));
        var first = OrlaCloud.Instance.GetUid();
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, OrlaCloud.Instance.GetUid());
        // This stored value stands for having no id, so the next call makes a new one and does not
        // return it.
        Preferences.SetString(OrlaCloud.DeviceUidKey, OrlaCloud.NoDeviceUid);
        var second = OrlaCloud.Instance.GetUid();
        Assert.NotEqual(first, second);
        Assert.Matches("^[0-9a-f]{32}$", second);
    }

    /// <summary>
    /// The four replies are no answer, a refusal whose own message is shown, valid JSON without a
    /// row, and text that is not JSON. The last two give the same state.
    /// </summary>
    [Theory]
    [InlineData(null, "Net Error")]
    [InlineData("{\"status\":0,\"msg\":\"Not registered.\"}", "Not registered.")]
    [InlineData("[]", "Data Error.")]
    [InlineData("<html>oops</html>", "Data Error.")]
    public void TheRankScreenSaysWhyThereIsNoTable(string? reply, string state)
    {
        var screen = new RankScreen();
        // Called for its side effect: the screen works on the profile that is set on the manager.
        Manager();
        screen.OnTable(reply);
        Assert.Equal(state, screen.State);
        Assert.Empty(screen.Table);
    }

    [Fact]
    public void TheRankScreenShowsTheTableAndTakesTheOwnRowsBest()
    {
        var screen = new RankScreen();
        Manager();
        string Row(int r, int sc, string nick, string c, int g = 0)
            => "{\"r\":" + r + ",\"s\":" + sc + ",\"i\":" + System.Text.Json.JsonSerializer.Serialize(UserInfoText.Write(c, "202652", g, 0, 0, nick)) + "}";
        // The own row comes first with rank 25. The third row has a control character in its name
        // and "x" as country, which must turn into "?" and NOTSET while the row itself stays in
        // the table.
        screen.OnTable("[" + Row(25, 640, "Me", "GB") + "," + Row(1, 9000, "Top", "DE", g: 2) + "," + Row(2, 800, "Bad\u0001Name", "x") + "]");
        Assert.Equal("", screen.State);
        Assert.Equal(new[] { (25, "Me", "GB"), (1, "Top", "DE"), (2, "?", "NOTSET") },
            screen.Table.Select(t => (t.rank, t.playerName, t.coutryCode)).ToArray()); // a bad name or country is not shown
        // Medals runs parallel to Table, so index 1 is Top with the two gold medals.
        Assert.Equal((2, 0, 0), screen.Medals[1]);
        Assert.Equal(640, _profile.weeklyHighestScore);
        Assert.Equal(("Me", "GB"), (_profile.TopRunData.playerName, _profile.TopRunData.country));
        Assert.Equal(3, _profile.TopRunData.pendingTopRun.Count);                          // kept with the profile
        Assert.True(screen.TryChangeName("New \"Name\""));
        // 17 characters are one over the limit; the refused name leaves the one accepted just
        // before in place.
        Assert.False(screen.TryChangeName(new string('x', 17)));
        Assert.Equal("New \"Name\"", screen.Own!.playerName);
    }

    /// <summary>
    /// The cases sit on the edges: rank 3 still brings gold, 10 silver, 20 bronze, and 21 nothing.
    /// Rank 0 brings nothing either, although it is below 3.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 1, 0)]
    [InlineData(3, 1, 0, 0)]
    [InlineData(20, 0, 0, 1)]
    [InlineData(21, 0, 0, 0)]
    [InlineData(0, 0, 0, 0)]
    public void ThePreviousWeeksRankBringsItsMedal(int rank, int gold, int silver, int bronze)
    {
        OrlaCloud.ServerOverride = null;
        Manager();
        DateManager.RankWeekString = "202652";
        // The profile stands one week behind the current one, so the reply for 202651 is still to
        // be settled.
        _profile.TopRunData.WeekString = "202651";
        UpdateMedals.hasOldUseInfo = true;
        // The info in the reply carries no medals, so a medal in the profile afterwards can come
        // only from the rank.
        var info = UserInfoText.Write("GB", "202651", 0, 0, 0, "Me");
        UpdateMedals.UpdateUserInfoListener("[{\"r\":" + rank + ",\"s\":5,\"i\":" + System.Text.Json.JsonSerializer.Serialize(info) + "}]");
        var d = _profile.TopRunData;
        Assert.Equal((gold, silver, bronze), (d.hasGoldMedal, d.hasSliverMedal, d.hasBronzeMedal));
        Assert.Equal("202652", d.WeekString);              // this week's medals are settled
        Assert.Equal(d.ToUserInfo(), Preferences.GetString(TopRunManager.UserInfoKey)); // and go to the server
    }
}

public sealed class RankingClockTests
{
    /// <summary>
    /// A tag is the year followed by the week without padding, so 20201 is week 1 of 2020. Sunday
    /// 29 December 2019 is still week 52 at midnight but belongs to the new year's first week by
    /// noon. The numbers are not ISO weeks: 25 September 2017 is in ISO week 39 and gives 40 here.
    /// </summary>
    [Theory]
    [InlineData("2019-12-30 00:00", "20201")]
    [InlineData("2019-12-29 12:00", "20201")]
    [InlineData("2019-12-29 00:00", "201952")]
    [InlineData("2018-01-01 00:00", "20181")]
    [InlineData("2018-01-07 00:00", "20181")]
    [InlineData("2018-01-08 00:00", "20182")]
    [InlineData("2018-02-01 00:00", "20185")]
    [InlineData("2017-09-25 09:30", "201740")]
    public void WeekTags(string date, string tag)
        => Assert.Equal(tag, DateManager.CalcWeekRankString(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void TimeLeftInTheWeek()
    {
        // Days are folded into the hours, 2 * 24 + 3 = 51, and minutes and seconds are not padded.
        // A negative span gives empty text.
        DateManager.span = new TimeSpan(2, 3, 4, 5);
        Assert.Equal("51:4:5LEFT", DateManager.TopRunRemainTimeToString());
        DateManager.span = TimeSpan.FromSeconds(-1);
        Assert.Equal("", DateManager.TopRunRemainTimeToString());
        // Saturday 2026-12-26 12:00 → Monday 00:00 is 36 hours away.
        Assert.Equal(TimeSpan.FromHours(36), DateManager.CalcRemainTimeToWeekend(new DateTime(2026, 12, 26, 12, 0, 0), false));
    }

    /// <summary>
    /// One unusable row refuses the whole reply, and "i" has to be a string that itself holds JSON.
    /// </summary>
    [Theory]
    [InlineData("[{\"r\":1,\"s\":2}]")]                       // no "i"
    [InlineData("[{\"r\":1,\"s\":2,\"i\":\"not json\"}]")]
    [InlineData("[{\"r\":\"1\",\"s\":2,\"i\":\"{}\"}]")]      // rank as text
    [InlineData("{\"status\":1}")]
    [InlineData("<html>")]
    public void UnexpectedTablesCountAsNoReply(string reply) => Assert.False(UserInfoText.TryRows(reply, out _));

    /// <summary>
    /// The accepted form is a label, an arrow and a JSON object, closed by ;; on the next line. A
    /// plain status object does not count as registered.
    /// </summary>
    [Theory]
    [InlineData("player => {\"nick\":\"A\"}\n;;", true)]
    [InlineData("{\"status\":0,\"msg\":\"Not registered.\"}", false)]
    [InlineData("nick => {broken\n;;", false)]
    public void NameReplies(string reply, bool registered) => Assert.Equal(registered, UserInfoText.TryNameReply(reply, out _));

    /// <summary>
    /// The region is the part between the underscore and the dot. LC_ALL wins over LANG, and a
    /// locale without a region, or no variable at all, gives NOTSET.
    /// </summary>
    [Theory]
    [InlineData(null, null, "en_GB.UTF-8", "GB")]
    [InlineData("de_AT.UTF-8", null, "en_GB.UTF-8", "AT")]
    [InlineData(null, null, "C.UTF-8", "NOTSET")]
    [InlineData(null, null, null, "NOTSET")]
    public void TheCountryComesFromTheSystemsRegion(string? lcAll, string? lcMessages, string? lang, string country)
    {
        // The lookup function is swapped, so the process's real environment stays untouched, and
        // finally puts it back even when the assertion fails.
        var old = SystemRegion.Env;
        SystemRegion.Env = n => n switch { "LC_ALL" => lcAll, "LC_MESSAGES" => lcMessages, "LANG" => lang, _ => null };
        try { Assert.Equal(country, SystemRegion.CountryCode()); }
        finally { SystemRegion.Env = old; }
    }

    [Fact]
    public void ANameFromTheServerIsCheckedBeforeItIsTaken()
    {
        var d = new TopRunData { playerName = "Mine" };
        // Each field is judged alone: the name with a NUL character leaves "Mine" in place, the
        // country ends as NOTSET, and the gold count of 3 is still taken.
        UserInfoText.TryParseObject("{\"nick\":\"bad\\u0000name\",\"c\":\"<script>\",\"g\":3}", out var o);
        d.PopulateFromJson(o);
        Assert.Equal(("Mine", "NOTSET", 3), (d.playerName, d.country, d.hasGoldMedal));
    }
}
