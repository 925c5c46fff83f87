/*
 * Runs the upgrades shop and the box-opening popup on the real screen stack, with fixed prizes so
 * that coin sums can be checked exactly. The constructor loads the upgrades and prize tables,
 * renews the process-wide profile and shop, and only then builds the controller whose screens use
 * them. The tests buy by click, step through the celebration with Enter, and compare coins,
 * pending rewards and the front popup.
 */
using System.Text.Json;
using Switchyard.App;
using Switchyard.App.Shop;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;
using Switchyard.Progress;
using Switchyard.Run;
using Switchyard.Tests.Progress;

namespace Switchyard.Tests.UI;

/// <summary>The shop and the celebration popup on the real screen stack, driven by clicks and keys.</summary>
public sealed class ShopScreensTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    private readonly ControllerFixture _ui;
    private readonly PlayerInfo _profile;

    public ShopScreensTests()
    {
        Assert.NotNull(Upgrades.Load());
        // Each row is JSON text held as a string in a JSON array, and the tables are wrapped the
        // same way once more, hence the two Serialize calls. The range from 300 to 301 yields 300,
        // the amount the tests count on.
        var coins = JsonSerializer.Serialize(new[] { """{"itemType":"coins","weight":"1","min":300,"max":301}""" });
        // The three tables are equal, so a box pays 300 whichever of them it draws from.
        Assert.True(Chest.LoadPrizeTablesText(JsonSerializer.Serialize(new[] { coins, coins, coins }), "test"));
        // The screens use the process-wide profile and shop.
        PlayerInfo.ResetInstance();
        PurchaseHandler.ResetInstance();
        _profile = PlayerInfo.Instance;
        // Upgrade reads the task set through this static delegate, so it has to be pointed at the
        // profile made for this test.
        Upgrade.CurrentTaskSet = () => _profile.currentTaskSet;
        _profile.amountOfChestesOpened = 5;
        _profile.hasReceivedFirstMBKey = true;
        _ui = new ControllerFixture();
        // Registers the real popup under the celebration name, so opening a box runs its actual
        // sequence.
        _ui.Screens.RegisterScreen(UIScreenController.CelebrationPopup, () => new CelebrationPopupScreen(), popup: true);
    }

    public void Dispose()
    {
        // The screens go first, while the profile and shop they use still exist.
        _ui.Dispose();
        RewardManager.canShowMultipleQueuedCelebrations = false;
        PurchaseHandler.ResetInstance();
        _e.Dispose();
    }

    /// <summary>
    /// Allows 30 frames before the cards are used, so that the clicks find them in their places.
    /// </summary>
    private UpgradesShopScreen OpenShop()
    {
        _ui.Screens.PushScreen(UpgradesShopScreen.Name);
        _ui.Tick(30);
        return (UpgradesShopScreen)_ui.Screens.GetScreenFromCache(UpgradesShopScreen.Name)!;
    }

    private void Click(UINode node) => _ui.Click(node.Rect.Center);

    [Fact]
    public void Buying_a_level_by_click_and_a_dimmed_card_opens_the_not_enough_popup()
    {
        // The first level costs 500, which leaves 100. The next costs 1000, so the same button is
        // now dimmed.
        _profile.amountOfCoins = 600;
        var shop = OpenShop();
        var magnet = shop.Cards.First(c => c.Row.type == PropType.coinmagnet);
        Assert.True(magnet.BuyButton.Enabled);
        Click(magnet.BuyButton);
        Assert.Equal((1, 100), (_profile.GetCurrentTier(PropType.coinmagnet), _profile.amountOfCoins));
        Assert.Equal(1, magnet.Pips.Lit);
        Assert.False(magnet.BuyButton.Enabled);

        // A dimmed button still reacts: it opens the popup with the price of 1000 and the 100 in
        // hand, and changes neither tier nor coins.
        Click(magnet.BuyButton);
        Assert.Equal(SaveMeButton.NotEnoughPopupName, _ui.Screens.GetCurrentPopupName());
        Assert.Equal((NotEnoughCurrencyPopup.Currency.Coins, 1000, 100), NotEnoughCurrencyPopup.Request);
        Assert.Equal((1, 100), (_profile.GetCurrentTier(PropType.coinmagnet), _profile.amountOfCoins));
    }

    [Fact]
    public void A_bought_box_opens_in_the_celebration_popup_over_the_shop()
    {
        // The box costs 750, so 50 coins remain and its prize brings them to 350.
        _profile.amountOfCoins = 800;
        var shop = OpenShop();
        shop.Tabs.Select(1);
        _ui.Tick(5);
        var box = shop.Cards.First(c => c.Row.type == PropType.chest);
        // The box is the last item: scrolled into view as the wheel would.
        var list = (UIScrollList)box.Parent!;
        list.Scroll = list.MaxScroll;
        _ui.Tick(2);
        Click(box.BuyButton);
        Assert.Equal(UIScreenController.CelebrationPopup, _ui.Screens.GetCurrentPopupName());
        var popup = (CelebrationPopupScreen)_ui.Screens.GetScreenFromCache(UIScreenController.CelebrationPopup)!;
        // No key is pressed here: 120 frames are enough for the box to reach Revealed by itself,
        // and the prize is paid by then.
        _ui.Tick(120);
        Assert.Equal(CelebrationSequence.Phase.Revealed, popup.Sequence.phase);
        Assert.Equal(50 + 300, _profile.amountOfCoins);
        // With a single box, Enter on the revealed prize closes the popup.
        _ui.Press(Key.Enter);
        Assert.Equal("", _ui.Screens.GetCurrentPopupName());
        Assert.Empty(_profile.pendingRewards);
    }

    [Fact]
    public void Boxes_from_a_run_open_one_after_another_at_game_over_before_its_coins_are_paid()
    {
        RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, _profile, save: true);
        RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, _profile, save: true);
        // Read after the two boxes were stored, so it shows that waiting boxes pay nothing until
        // they are opened.
        int coins = _profile.amountOfCoins;
        _ui.Take();
        _ui.Screens.PushScreen(UIScreenController.GameoverUI);
        _ui.Tick();
        Assert.Contains("BeforeChest:" + UIScreenController.GameoverUI, _ui.Take());
        var popup = (CelebrationPopupScreen)_ui.Screens.GetScreenFromCache(UIScreenController.CelebrationPopup)!;
        Assert.Equal(2, popup.Sequence.Count);

        // Enter hurries the first box open, then moves on to the second.
        _ui.Press(Key.Enter);
        Assert.Equal((CelebrationSequence.Phase.Revealed, coins + 300), (popup.Sequence.phase, _profile.amountOfCoins));
        _ui.Press(Key.Enter);
        // Position counts from 0, so 1 is the second box, which starts shaking while its reward is
        // still the one pending.
        Assert.Equal((1, CelebrationSequence.Phase.Shaking), (popup.Sequence.Position, popup.Sequence.phase));
        Assert.Single(_profile.pendingRewards);
        // One Enter reveals and pays the second box, the other closes the popup; only then does
        // the game-over screen get AfterChest.
        _ui.Press(Key.Enter);
        _ui.Press(Key.Enter);
        Assert.Equal(coins + 600, _profile.amountOfCoins);
        Assert.Empty(_profile.pendingRewards);
        Assert.Equal("", _ui.Screens.GetCurrentPopupName());
        Assert.Contains("AfterChest:" + UIScreenController.GameoverUI, _ui.Take());
    }
}
