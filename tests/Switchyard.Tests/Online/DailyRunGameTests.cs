/*
 * Plays the daily run through the real menus with no server: open the popup, run, die, read the
 * game-over screen, play again, then return to the menu for a normal run. RunFixture supplies the
 * frames and input, while the checks read static state: the current run, the track's seed and the
 * stored best. The steps build on each other, so their order matters.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Online;
using Switchyard.Run;
using Switchyard.Tests.Progress;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.Online;

/// <summary>The daily run from the main menu's entry to the game-over screen, offline.</summary>
public sealed class DailyRunGameTests : IDisposable
{
    private readonly ProfileFolder _folder = new();

    public DailyRunGameTests()
    {
        Preferences.Reload();
        DateManager.Reset();
        OrlaCloud.ReadConfig = _ => "0";
        _folder.Open();
    }

    public void Dispose()
    {
        OrlaCloud.ReadConfig = id => KeelSdk.Instance.GetConfig(id.ToString());
        _folder.Dispose();
        Preferences.Reload();
    }

    private static UIScreenController Screens => UIScreenController.Instance!;

    [Fact]
    public void TheMenuEntryStartsTheDaysTrackItsBestIsKeptAndPlayAgainRunsItAgain()
    {
        var game = new RunFixture();
        game.Tick(30);
        var front = (FrontScreen)Screens.GetScreenFromCache(UIScreenController.FrontUI)!;
        // Single makes a missing or doubled menu entry fail here, before anything is clicked.
        var entry = front.EntryButtons.Single(b => b.Name == "Open" + DailyRunPopup.Name);
        game.Click(entry.Rect.Center * Screens.UI.ScaleFactor);
        game.Tick();
        Assert.Equal(DailyRunPopup.Name, Screens.GetCurrentPopupName());

        game.Press(Key.Enter); // the popup's Run has the focus
        game.TickUntil(() => game.Game.characterState == game.Game.running);
        var today = DailyRun.Today;
        // The run's description and the seed are checked separately, since the second shows that
        // the track generator really took the day's seed.
        Assert.Equal(DailyRun.For(today), game.Game.CurrentRun);
        Assert.Equal(DailyRun.SeedFor(today), TrackRand.Seed);

        // Its end: the day's best is kept here (offline, nothing goes out and the game plays on).
        game.Seconds(1f);
        game.Game.Die();
        game.TickUntil(() => game.GameOverShown, 400);
        game.SkipCelebrations();
        game.Tick();
        Assert.NotNull(Screens.UI.DrawList.FindText(Strings.Get("GAMEOVER_UI_DAILY")));
        int best = game.GameOver!.FinalScore;
        // A day without a run reads as 0, so without this check a score that was never kept could
        // still match.
        Assert.True(best > 0);
        Assert.Equal(best, DailyRunScores.BestOn(DailyRun.DayTag(today)));
        Assert.Equal(0, DailyRunScores.BestOn(DailyRun.DayTag(today.AddDays(1))));

        // Again is the day's track again; the menu's Play is a normal run.
        game.GameOver!.PlayAgain();
        game.TickUntil(() => game.Game.characterState == game.Game.running);
        Assert.True(game.Game.CurrentRun.IsDaily);
        // Left on, the popup could come between the second death and the game-over screen awaited
        // below.
        Switchyard.Progress.PlayerInfo.Instance.isSaveMePopupEnabled = false; // a finished run turned it on
        game.Seconds(1f);
        game.Game.Die();
        game.TickUntil(() => game.GameOverShown, 400);
        game.LeaveGameOver();
        game.TickUntil(() => Screens.GetTopScreenName() == UIScreenController.FrontUI);
        game.Tick(30);
        // Enter now activates the menu's Play, where earlier it pressed Run in the daily popup.
        game.Press(Key.Enter);
        game.TickUntil(() => game.Game.characterState == game.Game.running);
        Assert.False(game.Game.CurrentRun.IsDaily);
        // The day's seed must not linger from the two daily runs into the normal one.
        Assert.NotEqual(DailyRun.SeedFor(today), TrackRand.Seed);
    }
}
