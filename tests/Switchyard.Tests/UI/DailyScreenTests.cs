/*
 * Runs the daily popups against a real game scene with a fixed clock and a fixed word, so that the
 * results depend only on the clicks made. The constructor sets up static state in a strict order
 * (clock, free rewards, award table, scene, word) and Dispose puts it back, because the clock, the
 * awards and the advert SDK outlive each test. The tests take screens from the controller's cache,
 * click the centres of their buttons and tick the fixture so that popups can change. Payments are
 * checked against a coin count taken before the first click.
 */
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Progress;
using Switchyard.Tests.Progress;
using Switchyard.Tests.Run;

namespace Switchyard.Tests.UI;

/// <summary>The daily popups in the game scene, on a fresh profile and the shipped award table, clicked as a player would.</summary>
public sealed class DailyScreenTests : IDisposable
{
    private readonly ProfileFolder _folder = new();
    private readonly RunFixture _f;
    private readonly UIScreenController _screens;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the table as it was before
    /// LoadFile, and Dispose can put it back.
    /// </summary>
    private readonly DailyLandingAward[] _oldAwards = DailyLandingAwards.awards;

    public DailyScreenTests()
    {
        // The clock is fixed before the scene is built and before the word is installed with
        // GameClock.Now, so both see the same moment.
        GameClock.Fix(new DateTime(2026, 5, 4, 10, 0, 0));
        FreeRewardManager.ResetForTests();
        Assert.True(DailyLandingAwards.LoadFile());
        _f = new RunFixture();
        _screens = UIScreenController.Instance!;
        DailyChallenges.InstallWord(PlayerInfo.Instance, new DailyWordSource(new[] { "RAILS" }), GameClock.Now);
    }

    public void Dispose()
    {
        KeelSdk.Reset();
        GameClock.Reset();
        FreeRewardManager.ResetForTests();
        DailyLandingAwards.awards = _oldAwards;
        _folder.Dispose();
    }

    /// <summary>
    /// Cached screens are cast and looked up on each use; the cache is filled by the scene, so
    /// these are valid only once the constructor has built the fixture.
    /// </summary>
    private DailyRewardsPopup Daily => (DailyRewardsPopup)_screens.GetScreenFromCache(DailyRewardsPopup.Name)!;
    private FrontScreen Front => (FrontScreen)_screens.GetScreenFromCache(UIScreenController.FrontUI)!;
    private GetFreeRewardPopup Free => (GetFreeRewardPopup)_screens.GetScreenFromCache(FreeRewardManager.PopupName)!;

    [Fact]
    public void The_first_menu_of_a_day_offers_the_award_and_collecting_it_pays_through_the_free_reward_popup()
    {
        var p = PlayerInfo.Instance;
        _f.Tick();
        DailyChallenges.OfferLanding(p);
        _f.Tick(30);
        Assert.Equal(DailyRewardsPopup.Name, _screens.GetCurrentPopupName());
        Assert.True(Daily.Cells[0].IsToday);
        Assert.NotNull(_screens.UI.DrawList.FindText("Today"));

        // The baseline is read before Collect is clicked, so the later coins + 100 covers both
        // popups: a payment in each would give 200 and fail.
        int coins = p.amountOfCoins;
        _f.Click(Daily.CollectButton.Rect.Center);
        _f.Tick(30);
        Assert.Equal(FreeRewardManager.PopupName, _screens.GetCurrentPopupName());
        Assert.Equal("100 Coins Reward", Free.Body.Text);
        _f.Click(Free.GetButton.Rect.Center);
        _f.Tick(30);

        Assert.Equal(coins + 100, p.amountOfCoins);
        Assert.Empty(_screens.PopupQueue);
        Assert.False(p.IsDailyLandingDue());

        // Opened again from the menu: today's cell is collected and there is nothing more to collect.
        var entry = Front.Root.Find("Open" + DailyRewardsPopup.Name)!;
        _f.Click(entry.Rect.Center);
        _f.Tick(30);
        Assert.Equal(DailyRewardsPopup.Name, _screens.GetCurrentPopupName());
        Assert.False(Daily.CollectButton.Enabled);
        _f.Press(Switchyard.Engine.Key.Escape);
        _f.Tick(30);
        // Raising the flag by hand shows that it is not enough on its own: with today's award
        // already collected, OfferLanding still queues nothing.
        p.shouldShowDailyLandingPopup = true;
        DailyChallenges.OfferLanding(p);
        Assert.Empty(_screens.PopupQueue);
    }

    [Fact]
    public void The_free_coins_button_asks_for_an_advert_and_a_finished_advert_pays_200_coins_once()
    {
        var p = PlayerInfo.Instance;
        _screens.PushPopup(DailyRewardsPopup.Name);
        _f.Tick(30);
        _f.Click(Daily.FreeCoinsButton.Rect.Center);   // no SDK bound: no advert
        Assert.Equal("No advert to watch right now", _screens.MessagePanel.Current);

        KeelSdk.Instance.Init(_folder.Dir, _ => null);
        // Taken before the advert starts, so the final sum counts the advert's own reward and the
        // repeated one together; exactly one AdvertCoins may be added.
        int coins = p.amountOfCoins;
        _f.Click(Daily.FreeCoinsButton.Rect.Center);
        Assert.True(KeelSdk.Instance.Adverts.IsShowing);
        _f.TickUntil(() => !KeelSdk.Instance.Adverts.IsShowing, 600);
        _f.Tick(30);
        Assert.Equal(FreeRewardManager.PopupName, _screens.GetCurrentPopupName());
        Assert.False(Free.CloseButton.Visible);
        _f.Click(Free.GetButton.Rect.Center);
        // The same reward arriving again is not paid twice.
        KeelSdkListener.Receive("onReceiveReward", "0|0|Default|");
        _f.Tick(30);
        Assert.Equal(coins + FreeRewardManager.AdvertCoins, p.amountOfCoins);
    }

    [Fact]
    public void The_run_shows_the_word_and_lights_a_letter_as_it_is_picked_up()
    {
        var p = PlayerInfo.Instance;
        _f.StartRunning();
        var hud = (IngameScreen)_screens.GetScreenFromCache(UIScreenController.IngameUI)!;
        Assert.True(hud.WordLetters.Visible);
        // The fixed word RAILS has a single R, so the same letter is looked up before and after
        // the pick-up and only its colour should differ.
        var before = _screens.UI.DrawList.FindText("R");
        Assert.NotNull(before);
        p.PickedupLetter('R');
        _f.Tick();
        var after = _screens.UI.DrawList.FindText("R");
        Assert.NotEqual(before!.Value.Color, after!.Value.Color);
    }
}
