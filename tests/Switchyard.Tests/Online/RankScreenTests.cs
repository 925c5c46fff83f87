/*
 * Drives the rank screen as a player would: a RunFixture supplies the game, clicks and keys are
 * fed in, and the assertions read rows, state, popups and the draw list. GameWithTable starts a
 * real server and fills its week, while the offline and silent cases set OrlaCloud.ServerOverride
 * themselves; either way the override is set before the fixture is built. Pump runs frames without
 * game time and waits for HTTP; Seconds passes game time and waits for nothing, so timeouts are
 * tested without real delay. Dispose puts the shared static settings back.
 */
using System.Net;
using System.Net.Sockets;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Leaderboard;
using Switchyard.Online;
using Switchyard.Progress;
using Switchyard.Tests.Progress;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.Online;

/// <summary>The rank screen in the game scene, opened from the main menu, against the real server on loopback.</summary>
public sealed class RankScreenTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    /// <summary>
    /// Preferences, the week clock and the config reader are static and outlive a test, so they are
    /// set afresh here. The reader answers "0" for any id, which matches the app id "0" used in the
    /// store calls below.
    /// </summary>
    public RankScreenTests()
    {
        Preferences.Reload();
        DateManager.Reset();
        OrlaCloud.ReadConfig = _ => "0";
    }

    public void Dispose()
    {
        // Nothing of this game's requests may answer into the next test's frames: past the 30 s every
        // outstanding request is given up, then each one has finished.
        Seconds(31f);
        foreach (var r in OrlaHttpHelper.Instance.InFlight.ToArray()) r.Completion.Wait(TimeSpan.FromSeconds(20));
        // One more frame after the waits gives the game a chance to take in the finished requests
        // while the override still stands.
        FrameLoop.Tick(0f);
        OrlaCloud.ServerOverride = null;
        OrlaCloud.ReadConfig = id => Switchyard.App.KeelSdk.Instance.GetConfig(id.ToString());
        _folder.Dispose();
        Preferences.Reload();
        DateManager.Reset();
    }

    private static UIScreenController Screens => UIScreenController.Instance!;
    /// <summary>
    /// The tests open the screen before they read this; with no such screen in the cache the !
    /// hides a null, and the caller fails on it.
    /// </summary>
    private static RankScreen Rank => (RankScreen)Screens.GetScreenFromCache(RankScreen.Name)!;

    /// <summary>Frames without real time passing, waiting on the HTTP requests in between, until the condition holds.</summary>
    private static void Pump(Func<bool> done, Func<string>? why = null)
    {
        // The zero-length frame lets the game send requests and handle replies without bringing a
        // timeout nearer. The 400 rounds bound the loop, so a condition that stays false ends in a
        // failed assertion and not in a hang. The array copy keeps the inner loop valid if the set
        // of open requests changes while it waits.
        for (int i = 0; i < 400 && !done(); i++)
        {
            FrameLoop.Tick(0f);
            foreach (var r in OrlaHttpHelper.Instance.InFlight.ToArray()) r.Completion.Wait(TimeSpan.FromSeconds(20));
        }
        // The message comes from a delegate so that it describes the state after the last frame,
        // not the state when Pump was called.
        Assert.True(done(), why?.Invoke());
    }

    private static void Seconds(float s)
    {
        // Steps of a tenth of a second, with a part step cut off: 31 gives 310 frames, 0.25 would
        // give 2.
        for (int i = 0; i < (int)(s * 10); i++) FrameLoop.Tick(0.1f);
    }

    /// <summary>The game against a server whose week holds <paramref name="others"/> players above a registered device with <paramref name="ownScore"/>.</summary>
    private static async Task<(LeaderboardHost host, RunFixture game)> GameWithTable(int others, int ownScore)
    {
        var h = await LeaderboardHost.StartAsync();
        // Set before the game is built, so that its first requests already go to this server.
        OrlaCloud.ServerOverride = h.Url;
        var game = new RunFixture();
        var m = TopRunManager.Instance;
        DateManager.SetRankWeekString();
        Pump(() => m.hasRegister && DateManager.serverTime >= 0, () => $"reg {m.hasRegister} active {m.isActive} time {DateManager.serverTime} {string.Join(",", m.requestDataForWWW.Select(e => e.command + ":" + e.waiting))}");
        // Read after the pump has seen a server time, then used for both the bulk rows and the
        // pushed score, so that they land in the same period.
        var week = DateManager.RankWeekString;
        // Scores fall by 10 from 10,000: 25 others end at 9,760, and 3 others hold 10,000, 9,990
        // and 9,980. Countries alternate between DE and FR.
        h.Store.BulkInsert("0", TopRunManager.LeaderBoardsTag, LeaderboardServer.WeekPrefix + week,
            Enumerable.Range(0, others).Select(i => ("o" + i, "Other" + i, i % 2 == 0 ? "DE" : "FR", 10_000 - 10 * i)).ToArray());
        m.PushScore(ownScore, "", week, "", null);
        var uid = OrlaCloud.Instance.GetUid();
        // Waits until the score is in the server's store; a table pulled earlier could come back
        // without the own row.
        Pump(() => h.Store.GetRank("0", TopRunManager.LeaderBoardsTag, LeaderboardServer.WeekPrefix + week, uid)?.Score == ownScore);
        return (h, game);
    }

    private static void OpenFromTheMenu(RunFixture game)
    {
        game.Tick(30); // the menu's buttons have slid in
        var front = (FrontScreen)Screens.GetScreenFromCache(UIScreenController.FrontUI)!;
        // Single also fails when the menu has no button for the rank screen, or has two.
        var entry = front.EntryButtons.Single(b => b.Name == "Open" + RankScreen.Name);
        // The button's rectangle is in UI units, so its centre is scaled to the position that the
        // click takes.
        game.Click(entry.Rect.Center * Screens.UI.ScaleFactor);
        Assert.Equal(RankScreen.Name, Screens.GetTopScreenName());
    }

    /// <summary>
    /// Opens the screen three times: the first pulls a table, the second comes soon enough to reuse
    /// it, and the third comes after it has aged and pulls again.
    /// </summary>
    [Fact]
    public async Task TheMenuOpensTheTablePinsTheOwnRowBelowTheTwentyAndReusesAFreshTable()
    {
        var (h, game) = await GameWithTable(others: 25, ownScore: 5);
        await using var _ = h;
        OpenFromTheMenu(game);
        Assert.Equal(RankLoadingPopup.Name, Screens.GetCurrentPopupName());
        Pump(() => !Rank.IsLoading);
        // Loading ended inside the pump; a normal frame follows before the list and the draw list
        // are read.
        game.Tick();

        Assert.Equal("", Screens.GetCurrentPopupName());
        Assert.Equal(RankScreen.Rows, Rank.List.Children.Count);
        Assert.Equal(new[] { "Other0", "Other1" }, Rank.RowViews.Take(2).Select(r => r.PlayerName.Text).ToArray());
        Assert.All(Rank.RowViews, r => Assert.False(r.IsOwn));
        Assert.True(Rank.OwnRow.Visible);
        // All 25 others score above 5, so the own rank is 26, outside the rows of the list.
        Assert.Equal(("26", "5"), (Rank.OwnRow.Rank.Text, Rank.OwnRow.Score.Text));
        Assert.Equal(UIStyle.Gold, Rank.OwnRow.PlayerName.Color);
        Assert.NotNull(Screens.UI.DrawList.FindText("Other0"));
        Assert.NotNull(Screens.UI.DrawList.FindText("10,000"));
        Assert.Null(Screens.UI.DrawList.FindText("Other24")); // below the fold: the list scrolls to it

        // The focus came back from the loading popup: Enter changes the name, Escape closes the dialog.
        game.Press(Key.Enter);
        game.Tick();
        Assert.Equal(RankNamePopup.Name, Screens.GetCurrentPopupName());
        game.Press(Key.Escape);
        game.Tick();
        Assert.Equal(RankScreen.Name, Screens.GetTopScreenName());

        game.Press(Key.Escape);
        game.Tick();
        Assert.Equal(UIScreenController.FrontUI, Screens.GetTopScreenName());

        // Within two minutes the same table shows again, without asking.
        OpenFromTheMenu(game);
        Assert.False(Rank.IsLoading);
        Assert.Equal("", Screens.GetCurrentPopupName());
        Screens.BackToPrevious();
        // The table's age follows frame time, so 1,210 quick frames carry it just past the two
        // minutes.
        Seconds(121f);
        OpenFromTheMenu(game);
        Assert.True(Rank.IsLoading);
        Assert.Equal(RankLoadingPopup.Name, Screens.GetCurrentPopupName());
    }

    [Fact]
    public async Task AnOwnRowInsideTheTwentyIsHighlightedInPlace()
    {
        // 9,995 lies between 10,000 and 9,990, so the own row is second of four.
        var (h, game) = await GameWithTable(others: 3, ownScore: 9_995);
        await using var _ = h;
        OpenFromTheMenu(game);
        Pump(() => !Rank.IsLoading);
        game.Tick();
        // Reads the list's children, which shows that the order is right and that the ranks nobody
        // holds add no blank rows.
        Assert.Equal(new[] { false, true, false, false }, Rank.List.Children.Cast<TopRunUI>().Select(r => r.IsOwn).ToArray());
        Assert.False(Rank.OwnRow.Visible);
    }

    [Fact]
    public async Task ShowingTheTableAllocatesNothingPerFrame()
    {
        var (h, game) = await GameWithTable(others: 25, ownScore: 5);
        await using var _ = h;
        OpenFromTheMenu(game);
        Pump(() => !Rank.IsLoading);
        // Warm-up: what is allocated once, on the first frames of the table, must be over before
        // counting starts.
        game.Tick(120);
        // The counter belongs to the current thread, so work on other threads stays out of it.
        // Keep any await out from between the two readings, because the test could go on
        // afterwards on another thread with a different count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Tick(600); // ten seconds: the time left changes every second
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void OfflineItSaysNetErrorBehindTheNoNetworkPopup()
    {
        // Without an override there is no server to ask in this setup, so opening the screen leads
        // to the no-network popup and not to the loading popup.
        OrlaCloud.ServerOverride = null;
        var game = new RunFixture();
        OpenFromTheMenu(game);
        Assert.Equal(NoNetworkPopup.Name, Screens.GetCurrentPopupName());
        game.Press(Key.Escape);
        game.Tick();
        Assert.Equal(("", RankScreen.NetError), (Screens.GetCurrentPopupName(), Rank.State));
        Assert.NotNull(Screens.UI.DrawList.FindText(RankScreen.NetError));
        Assert.Equal(RankScreen.Name, Screens.GetTopScreenName());
    }

    [Fact]
    public void AServerThatNeverAnswersEndsTheLoadingAfter25Seconds()
    {
        // Port 0 lets the system pick a free port. Nothing accepts here: the system completes the
        // connection by itself, and the client then waits for a reply that never comes. A closed
        // port would refuse at once and test something else.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            OrlaCloud.ServerOverride = "http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port;
            var game = new RunFixture();
            OpenFromTheMenu(game);
            // Seconds and not Pump, which would sit waiting on the unanswered request. 24 s and
            // then 2 s more bracket the limit of 25 s.
            Seconds(24f);
            Assert.Equal(RankLoadingPopup.Name, Screens.GetCurrentPopupName());
            Assert.Equal(RankScreen.LoadingText, Rank.State);
            Seconds(2f);
            Assert.Equal(("", RankScreen.NetError), (Screens.GetCurrentPopupName(), Rank.State));
            Assert.NotNull(Screens.UI.DrawList.FindText(RankScreen.NetError));
        }
        finally { silent.Stop(); }
    }

    private static void Type(RunFixture game, params Key[] keys)
    {
        // A frame after each key keeps repeated keys, such as three Backspaces, apart as separate
        // presses.
        foreach (var k in keys) { game.Press(k); game.Tick(); }
    }

    [Fact]
    public void TheNameDialogTypesChecksAndSavesOrCancels()
    {
        OrlaCloud.ServerOverride = null;
        var game = new RunFixture();
        OpenFromTheMenu(game);
        game.Press(Key.Escape); // the no-network popup
        game.Tick();
        var profile = Rank.Profile;
        profile.TopRunData.playerName = "Ann";
        // The player's info is JSON carried as a string inside the row, so it is serialised a
        // second time to escape its quotes. g and b are the gold and bronze counts; silver is
        // fixed at 0.
        string Row(int r, string nick, int g, int b)
            => "{\"r\":" + r + ",\"s\":5,\"i\":" + System.Text.Json.JsonSerializer.Serialize(UserInfoText.Write("GB", "202652", g, 0, b, nick)) + "}";
        // The first entry is the player's own row, whatever its rank, and the ranked list follows.
        // Ann with rank 30 therefore goes to OwnRow, and Top becomes the first of RowViews.
        Rank.OnTable("[" + Row(30, "Ann", 0, 0) + "," + Row(1, "Top", 2, 1) + "]");
        game.Tick();
        Assert.Equal("Ann", Rank.OwnRow.PlayerName.Text);
        var top = Rank.RowViews[0];
        Assert.Equal(("Top", "2", "1"), (top.PlayerName.Text, top.MedalCounts[0].Text, top.MedalCounts[2].Text));
        Assert.Equal(new[] { true, false, true }, top.MedalCounts.Select(l => l.Visible).ToArray()); // no silver: no silver shown

        game.Click(Rank.ChangeName.Rect.Center * Screens.UI.ScaleFactor);
        var dialog = (RankNamePopup)Screens.GetScreenFromCache(RankNamePopup.Name)!;
        Assert.Equal((RankNamePopup.Name, "Ann"), (Screens.GetCurrentPopupName(), dialog.Field.Text));

        // Escape leaves the name as it was.
        Type(game, Key.X);
        game.Press(Key.Escape);
        game.Tick();
        Assert.Equal(("", "Ann"), (Screens.GetCurrentPopupName(), profile.TopRunData.playerName));

        // Only blanks are refused and the dialog stays; a real name is taken and shows at once.
        Rank.OpenNameDialog();
        // Three Backspaces and a space leave " " only if the field opened with "Ann" again, so
        // this also shows that the X typed before Escape is gone.
        Type(game, Key.Backspace, Key.Backspace, Key.Backspace, Key.Space);
        Assert.Equal(" ", dialog.Field.Text);
        game.Press(Key.Enter);
        game.Tick();
        Assert.True(dialog.Refused);
        Assert.Equal(RankNamePopup.Name, Screens.GetCurrentPopupName());
        // Shift is held down over the typing of B to make it a capital, and released before the o.
        Input.PressKey(Key.LeftShift);
        Type(game, Key.B);
        Input.ReleaseKey(Key.LeftShift);
        Type(game, Key.O, Key.Alpha7);
        Assert.False(dialog.Refused);
        game.Press(Key.Enter);
        game.Tick();
        Assert.Equal("", Screens.GetCurrentPopupName());
        // The blank from the refused try was still in the field, so the text was " Bo7"; the name
        // is saved without it.
        Assert.Equal("Bo7", profile.TopRunData.playerName);
        Assert.Equal("Bo7", Preferences.GetString(TopRunManager.UserNameKey)); // waits to be sent
        Assert.Equal("Bo7", Rank.OwnRow.PlayerName.Text);

        // Past sixteen characters the field refuses and says the rule.
        Rank.OpenNameDialog();
        // The field opens with "Bo7", so 13 more letters fill it to exactly 16 and the next one is
        // the seventeenth.
        for (int i = 0; i < 13; i++) Type(game, Key.A);
        Assert.Equal(UserInfoText.MaxNameLength, dialog.Field.Text.Length);
        Assert.False(dialog.Refused);
        Type(game, Key.A);
        Assert.Equal(UserInfoText.MaxNameLength, dialog.Field.Text.Length);
        Assert.True(dialog.Refused);
        Assert.Equal(UIStyle.Red, dialog.Body.Color);
    }
}
