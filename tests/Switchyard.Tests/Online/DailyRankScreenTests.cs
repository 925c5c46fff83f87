/*
 * Drives the whole game through clicks and ticks and reads what the rank screen draws. The
 * client's clock is pinned to Noon, and the online test shifts the server's clock to match, so
 * both agree on the day. That test starts the server before the game, waits for registration,
 * fills the store, records a score and only then opens the board. Pump alternates frames with
 * waiting for requests, and Dispose drains what is left and puts the static hooks back.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Leaderboard;
using Switchyard.Online;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.Online;

/// <summary>The rank screen's daily tab, opened from the daily run's popup, against the real server on loopback and offline.</summary>
public sealed class DailyRankScreenTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Must stay the UTC date of Noon, since rows are stored under it and the screen is expected to
    /// show it.
    /// </summary>
    private const string Day = "20261225";
    private readonly ProfileFolder _folder = new();

    public DailyRankScreenTests()
    {
        Preferences.Reload();
        DateManager.Reset();
        OrlaCloud.ReadConfig = _ => "0";
        DailyRun.Now = () => Noon;
    }

    public void Dispose()
    {
        // Nothing of this game's requests may answer into the next test's frames.
        for (int i = 0; i < 310; i++) FrameLoop.Tick(0.1f);
        // Copied to an array because the collection may change while it is being walked. The tick
        // after the loop lets the finished answers be handled before the hooks are restored.
        foreach (var r in OrlaHttpHelper.Instance.InFlight.ToArray()) r.Completion.Wait(TimeSpan.FromSeconds(20));
        FrameLoop.Tick(0f);
        // Marked as UTC because DateTimeOffset would take a time of unspecified kind as local and
        // shift it.
        DailyRun.Now = () => new DateTimeOffset(DateTime.SpecifyKind(GameClock.UtcNow, DateTimeKind.Utc));
        OrlaCloud.ServerOverride = null;
        OrlaCloud.ReadConfig = id => KeelSdk.Instance.GetConfig(id.ToString());
        _folder.Dispose();
        Preferences.Reload();
        DateManager.Reset();
    }

    private static UIScreenController Screens => UIScreenController.Instance!;
    private static RankScreen Rank => (RankScreen)Screens.GetScreenFromCache(RankScreen.Name)!;

    private static void Pump(Func<bool> done)
    {
        // Each round ticks once so the game can start requests or take in answers, then blocks
        // until those in flight complete. It stops as soon as done holds, and fails after 400
        // rounds without it.
        for (int i = 0; i < 400 && !done(); i++)
        {
            FrameLoop.Tick(0f);
            foreach (var r in OrlaHttpHelper.Instance.InFlight.ToArray()) r.Completion.Wait(TimeSpan.FromSeconds(20));
        }
        Assert.True(done());
    }

    /// <summary>From the main menu: the daily run's entry, then its Board button.</summary>
    private static void OpenTheDailyBoard(RunFixture game)
    {
        game.Tick(30);
        var front = (FrontScreen)Screens.GetScreenFromCache(UIScreenController.FrontUI)!;
        // Rects are in layout units and clicks in screen pixels: at a scale of 2, a centre of
        // (100, 50) is clicked at (200, 100).
        game.Click(front.EntryButtons.Single(b => b.Name == "Open" + DailyRunPopup.Name).Rect.Center * Screens.UI.ScaleFactor);
        game.Tick();
        var popup = (DailyRunPopup)Screens.GetScreenFromCache(DailyRunPopup.Name)!;
        game.Click(popup.BoardButton.Rect.Center * Screens.UI.ScaleFactor);
        Assert.Equal(RankScreen.Name, Screens.GetTopScreenName());
        Assert.Equal(RankScreen.Board.Daily, Rank.Shown);
    }

    [Fact]
    public async Task TheDailyTabShowsTheDaysTopWithTheOwnRowMarkedBesideTheWeek()
    {
        // Seconds from the real time to Noon, negative once that date has passed; added to the
        // server's clock it reads noon.
        long offset = Noon.ToUnixTimeSeconds() - DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await using var h = await LeaderboardHost.StartAsync(configure: s => s.ClockOffsetSeconds = offset);
        OrlaCloud.ServerOverride = h.Url;
        var game = new RunFixture();
        var m = TopRunManager.Instance;
        DateManager.SetRankWeekString();
        Pump(() => m.hasRegister && DateManager.serverTime >= 0);
        // 900 and 100 leave the middle place for the player's own 450, so the expected ranks are
        // 1, 2, 3.
        h.Store.BulkInsert("0", TopRunManager.DailyRunTag, LeaderboardServer.DayPrefix + Day,
            new[] { ("o1", "Early", "DE", 900), ("o2", "Late", "FR", 100) });
        // This score of 5000, and the weekly 7000 below, would lead the list if the day or the
        // board were mixed up.
        h.Store.BulkInsert("0", TopRunManager.DailyRunTag, LeaderboardServer.DayPrefix + "20261224",
            new[] { ("o3", "Yesterday", "AT", 5000) });
        h.Store.BulkInsert("0", TopRunManager.LeaderBoardsTag, LeaderboardServer.WeekPrefix + DateManager.RankWeekString,
            new[] { ("o4", "Weekly", "NL", 7000) });
        var uid = OrlaCloud.Instance.GetUid();
        DailyRunScores.Record(Day, 450, m);
        // The score must have reached the store before the board opens, or the list could be
        // fetched without the own row.
        Pump(() => h.Store.GetRank("0", TopRunManager.DailyRunTag, LeaderboardServer.DayPrefix + Day, uid) != null);

        OpenTheDailyBoard(game);
        Pump(() => !Rank.IsLoading);
        game.Tick();
        Assert.Equal(Day, Rank.DailyDay);
        // The own row's name is blanked, so the comparison does not depend on what the player is
        // called.
        Assert.Equal(new[] { ("1", "Early"), ("2", ""), ("3", "Late") },
            Rank.RowViews.Take(3).Select(r => (r.Rank.Text, r.IsOwn ? "" : r.PlayerName.Text)).ToArray());
        Assert.True(Rank.RowViews[1].IsOwn);
        Assert.Equal("450", Rank.RowViews[1].Score.Text);
        Assert.False(Rank.OwnRow.Visible);   // in the list, so not pinned below it
        Assert.Null(Screens.UI.DrawList.FindText("Yesterday"));
        Assert.Null(Screens.UI.DrawList.FindText("Weekly"));
        // Noon: twelve hours to the next day's track (the week, Friday noon, has 60 left).
        Assert.NotNull(Screens.UI.DrawList.FindText(string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("RANK_UI_HOURS"), 12)));

        // The week's tab: its own table; the daily one comes back without asking again.
        game.Click(Rank.WeekTab.Rect.Center * Screens.UI.ScaleFactor);
        Pump(() => !Rank.IsLoading);
        game.Tick();
        Assert.Equal(RankScreen.Board.Week, Rank.Shown);
        Assert.NotNull(Screens.UI.DrawList.FindText("Weekly"));
        Assert.Null(Screens.UI.DrawList.FindText("Early"));
        game.Click(Rank.DailyTab.Rect.Center * Screens.UI.ScaleFactor);
        // Checked straight after the click with no Pump between, so a new request for the list
        // would show up as loading.
        Assert.False(Rank.IsLoading);
        game.Tick();
        Assert.NotNull(Screens.UI.DrawList.FindText("Early"));

        game.Press(Key.Escape);
        game.Tick();
        Assert.Equal(UIScreenController.FrontUI, Screens.GetTopScreenName());
    }

    [Fact]
    public void OfflineTheDailyTabSaysNetError()
    {
        var game = new RunFixture(); // no server configured
        OpenTheDailyBoard(game);
        game.Tick();
        Assert.Equal(RankScreen.NetError, Rank.State);
        Assert.NotNull(Screens.UI.DrawList.FindText(RankScreen.NetError));
    }
}
