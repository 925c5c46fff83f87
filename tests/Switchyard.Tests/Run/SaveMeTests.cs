/*
 * Checks the offer to continue after a death: its price in keys, its limit of three per run, and
 * what accepting, declining or ignoring it does. Each test builds a RunFixture with save-mes on,
 * starts a run, kills the runner and moves the fixture's clock until the popup is queued. It then
 * answers through SaveMeButton, Revive or Escape and reads the result from the Game, SaveMeManager
 * and UIScreenController singletons. The popup switch lives on the shared PlayerInfo, so the
 * constructor sets it and Dispose clears it around each test.
 */
using Switchyard.App;
using Switchyard.Engine;
using Switchyard.Run;
using Switchyard.Progress;

namespace Switchyard.Tests.Run;

public sealed class SaveMeTests : IDisposable
{
    public SaveMeTests() => PlayerInfo.Instance.isSaveMePopupEnabled = true;

    public void Dispose() => PlayerInfo.Instance.isSaveMePopupEnabled = false;

    private static void DieAndWaitForTheOffer(RunFixture f)
    {
        f.Game.Die();
        // Once the guard has caught the runner every death pauses 3 s; a little more covers the fall.
        f.Seconds(3.5f);
    }

    [Fact]
    public void Three_save_mes_revive_the_run_and_the_fourth_death_goes_straight_to_game_over()
    {
        var f = new RunFixture(saveMe: true);
        var screens = UIScreenController.Instance!;
        f.StartRunning();
        // Doubling gives three rounds, at 1, 2 and 4 keys; the third revive leaves the price at 8,
        // which is checked after the loop.
        for (int price = 1; price <= 4; price *= 2)
        {
            Assert.Equal(price, SaveMeManager.GetNumberOfKeysToSaveMe());
            DieAndWaitForTheOffer(f);
            Assert.Contains("SaveMePopup", screens.PopupQueue);
            Assert.True(f.Game.canRevive);
            Assert.False(f.Game.IsInTopMenu.Value);
            Assert.Null(f.Game.characterState);

            // Taken before the revive, so the distance check below shows the run continuing from
            // the place of death and not from a new start.
            float z = f.Character.z;
            SaveMeButton.ReviveGameSuc();
            f.TickUntil(() => f.Game.characterState == f.Game.running, 60);
            Assert.False(f.Game.isDead);
            Assert.DoesNotContain("SaveMePopup", screens.PopupQueue);
            f.Seconds(1f);
            Assert.True(f.Character.z > z + 50f, "the run goes on from where it ended");
        }
        Assert.Equal(8, SaveMeManager.GetNumberOfKeysToSaveMe());

        // A count taken just before the last death, so only the game over that this death causes
        // is measured.
        int gameOvers = screens.GameOverCount;
        DieAndWaitForTheOffer(f);
        Assert.DoesNotContain("SaveMePopup", screens.PopupQueue);
        Assert.True(f.Game.IsInTopMenu.Value);
        Assert.Equal(gameOvers + 1, screens.GameOverCount);
    }

    [Fact]
    public void Declining_the_save_me_ends_the_run_and_resets_the_price()
    {
        var f = new RunFixture(saveMe: true);
        var screens = UIScreenController.Instance!;
        f.StartRunning();
        DieAndWaitForTheOffer(f);
        SaveMeButton.ReviveGameSuc();
        f.Seconds(1f);
        DieAndWaitForTheOffer(f);
        Assert.Equal(2, SaveMeManager.GetNumberOfKeysToSaveMe());
        int gameOvers = screens.GameOverCount;

        Revive.Instance!.SendSkipRevive();
        // The price and canRevive change within the call itself; the top menu and the game over
        // are looked for only after a further 0.2 s.
        Assert.Equal(1, SaveMeManager.GetNumberOfKeysToSaveMe());
        Assert.False(f.Game.canRevive);
        f.Seconds(0.2f);
        Assert.True(f.Game.IsInTopMenu.Value);
        Assert.Equal(gameOvers + 1, screens.GameOverCount);
    }

    [Theory]
    [InlineData(false, 10.3f)]
    [InlineData(true, 1.1f)]
    public void An_unanswered_offer_runs_out_and_escape_declines_it_after_the_first_second(bool pressEscape, float seconds)
    {
        var f = new RunFixture(saveMe: true);
        f.StartRunning();
        f.Game.Die();
        f.TickUntil(() => UIScreenController.Instance!.PopupQueue.Contains("SaveMePopup"), 200);
        f.Seconds(0.5f);
        f.Press(Key.Escape);
        f.Seconds(0.3f);
        Assert.False(f.Game.IsInTopMenu.Value); // too early to decline

        // About 0.8 s of the offer has passed by now. With 10.3 the wait is 9.5 s more and the
        // offer lapses unanswered; with 1.1 it is 0.3 s more, so the second Escape lands just past
        // the first second.
        f.Seconds(seconds - 0.8f);
        if (pressEscape) f.Press(Key.Escape);
        f.Seconds(0.3f);
        Assert.True(f.Game.IsInTopMenu.Value);
        Assert.DoesNotContain("SaveMePopup", UIScreenController.Instance!.PopupQueue);
    }
}
