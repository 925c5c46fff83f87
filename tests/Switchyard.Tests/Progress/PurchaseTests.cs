/*
 * Exercises PurchaseHandler against a small price list and a test profile, checking what a
 * purchase does to coins, levels, item counts, pending rewards, task reports and saved state. The
 * constructor loads the prices and the prize table and then builds the shop, and xUnit creates a
 * new instance for each test case, so balances and button counts start afresh. A test sets the
 * balance, buys through the shop, then compares the returned outcome with the profile and with the
 * callbacks received by the button.
 */
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

public sealed class PurchaseTests : IDisposable
{
    private readonly EconomyFixture _e = new();
    private readonly PurchaseHandler _shop;
    private readonly Button _button = new();

    /// <summary>
    /// Counts the shop's callbacks, so a test can tell that a purchase was answered once and with
    /// the right result.
    /// </summary>
    private sealed class Button : IPurchaseSender
    {
        public int Successes, Failures;
        public void PurchaseSuccessful() => Successes++;
        public void PurchaseFailure() => Failures++;
    }

    public PurchaseTests()
    {
        // Prices and durations are lists indexed by level: coinmagnet at level 0 pays 500 to reach
        // level 1, which lasts 12. The empty scorebooster entry and the absent supershoes both
        // lead to NoPrice. doubleCoins, superchest and skiptask1 do have prices, so their refusal
        // as NotForSale cannot come from a missing one.
        Upgrades.LoadText("""
            {
              "coinmagnet": "{\"numberOfTiers\":3,\"durations\":\"10-12-14\",\"pricesRaw\":\"0-500-1000\",\"levelPriceMultiplyer\":50}",
              "helmet": "{\"pricesRaw\":\"300\",\"durations\":\"30\"}",
              "headstart2000": "{\"pricesRaw\":\"2000\"}",
              "chest": "{\"pricesRaw\":\"750\"}",
              "scorebooster": "{}",
              "doubleCoins": "{\"pricesRaw\":\"100\"}",
              "superchest": "{\"pricesRaw\":\"100\"}",
              "skiptask1": "{\"pricesRaw\":\"100\"}"
            }
            """, "test");
        // The table holds a single coin prize, so drawing from it cannot yield another type of
        // reward.
        Chest.LoadPrizeTablesText("""["[\"{\\\"itemType\\\":\\\"coins\\\",\\\"weight\\\":\\\"1\\\",\\\"min\\\":10,\\\"max\\\":11}\"]"]""", "test");
        _shop = _e.Shop();
    }

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_level_costs_its_price_raises_the_level_reports_and_is_saved_at_once()
    {
        var p = _e.Profile;
        p.amountOfCoins = 500;
        int events = 0;
        _shop.AddOnUpgradePurchase(_ => events++);

        // The balance equals the price exactly, so it drops to 0.
        Assert.Equal(PurchaseOutcome.Bought, _shop.PurchaseUpgrade(PropType.coinmagnet, _button));
        Assert.Equal((0, 1, 1, 0, 1), (p.amountOfCoins, p.GetCurrentTier(PropType.coinmagnet), _button.Successes, _button.Failures, events));
        Assert.Contains((TaskTarget.SpendCoin, 500), _e.Reports);
        Assert.Contains((TaskTarget.HaveUpgrades, 1), _e.Reports);
        // The test never calls Save itself, so a clean profile here means that the purchase wrote
        // it.
        Assert.False(p.NeedsSave);

        _e.Restart();
        // Goes through _e.Profile again rather than p, to read the profile in use after the
        // restart.
        Assert.Equal(1, _e.Profile.GetCurrentTier(PropType.coinmagnet));
        Assert.Equal(12f, _e.Profile.GetPowerupDuration(PropType.coinmagnet));
    }

    [Theory]
    // Balance below the price, a levelled power-up at its top level, an item without a price list, things the shop does not sell.
    [InlineData(PropType.coinmagnet, 499, 0, PurchaseOutcome.NotEnoughCoins)]
    [InlineData(PropType.coinmagnet, 99999, 2, PurchaseOutcome.AlreadyOwned)]
    [InlineData(PropType.scorebooster, 99999, 0, PurchaseOutcome.NoPrice)]
    [InlineData(PropType.supershoes, 99999, 0, PurchaseOutcome.NoPrice)]
    [InlineData(PropType.doubleCoins, 99999, 0, PurchaseOutcome.NotForSale)]
    [InlineData(PropType.superchest, 99999, 0, PurchaseOutcome.NotForSale)]
    [InlineData(PropType.skiptask1, 99999, 0, PurchaseOutcome.NotForSale)]
    public void A_refused_purchase_changes_nothing_and_tells_the_button(PropType type, int coins, int tier, PurchaseOutcome outcome)
    {
        var p = _e.Profile;
        p.amountOfCoins = coins;
        // Levels run from 0 to 2 for three tiers, so two increases reach the top. Cases with tier
        // 0 skip the loop.
        for (int i = 0; i < tier; i++) p.IncreasePowerupTier(PropType.coinmagnet);
        // Saving clears the changes made by the setup, so the later check on dirty detects only
        // what the refused purchase did.
        Assert.True(p.Save());
        int events = 0;
        _shop.AddOnUpgradePurchase(_ => events++);

        Assert.Equal(outcome, _shop.PurchaseUpgrade(type, _button));
        Assert.Equal((coins, tier, 1, 0, 0), (p.amountOfCoins, p.GetCurrentTier(PropType.coinmagnet), _button.Failures, _button.Successes, events));
        Assert.Equal(0, p.GetUpgradeAmount(PropType.scorebooster));
        Assert.Empty(p.pendingRewards);
        Assert.False(p.dirty);
        Assert.DoesNotContain(_e.Reports, r => r.target == TaskTarget.SpendCoin);
    }

    [Fact]
    public void A_balance_equal_to_the_price_buys_and_the_next_level_shows_the_mission_set_increase()
    {
        var p = _e.Profile;
        p.InitCurrentTaskSet(4, 3, true);
        // The set number 4 times the multiplier 50 adds 200 to the listed price: 500 becomes 700
        // here, and 1000 becomes 1200 after the first purchase.
        Assert.Equal(700, _shop.NextPrice(PropType.coinmagnet));
        p.amountOfCoins = 700;
        // The sender may be null; the purchase still goes through.
        Assert.Equal(PurchaseOutcome.Bought, _shop.PurchaseUpgrade(PropType.coinmagnet, null));
        Assert.Equal(0, p.amountOfCoins);
        Assert.Equal(1200, _shop.NextPrice(PropType.coinmagnet));
        p.IncreasePowerupTier(PropType.coinmagnet);
        Assert.True(_shop.IsAtTopLevel(PropType.coinmagnet));
        // At the top level there is no next price, which is reported as -1.
        Assert.Equal(-1, _shop.NextPrice(PropType.coinmagnet));
    }

    [Fact]
    public void Single_use_items_add_one_each_and_a_mega_head_start_reports_itself()
    {
        var p = _e.Profile;
        p.amountOfCoins = 2600;
        Assert.Equal(PurchaseOutcome.Bought, _shop.PurchaseUpgrade(PropType.headstart2000, _button));
        Assert.Equal(PurchaseOutcome.Bought, _shop.PurchaseUpgrade(PropType.helmet, _button));
        // 2600 less 2000 and 300 leaves 300, enough for one more helmet. The profile starts with
        // three helmets, so the first purchase makes four.
        Assert.Equal((300, 1, 4), (p.amountOfCoins, p.GetUpgradeAmount(PropType.headstart2000), p.GetUpgradeAmount(PropType.helmet)));
        Assert.Contains((TaskTarget.HaveHeadStartLarge, 1), _e.Reports);
        Assert.Equal(PurchaseOutcome.Bought, _shop.PurchaseUpgrade(PropType.helmet, _button));
        Assert.Equal(PurchaseOutcome.NotEnoughCoins, _shop.PurchaseUpgrade(PropType.helmet, _button));
        Assert.Equal((0, 5, 3, 1), (p.amountOfCoins, p.GetUpgradeAmount(PropType.helmet), _button.Successes, _button.Failures));
    }

    [Fact]
    public void A_bought_mystery_box_is_queued_as_a_box_and_reported()
    {
        var p = _e.Profile;
        p.amountOfCoins = 800;
        int opened = 0;
        _shop.OnChestBought += () => opened++;
        Assert.Equal(PurchaseOutcome.Bought, _shop.PurchaseUpgrade(PropType.chest, _button));
        // 800 less 750 leaves 50: the prize is not added to the balance, and the box waits in
        // pendingRewards instead.
        Assert.Equal(50, p.amountOfCoins);
        var box = Assert.Single(p.pendingRewards);
        Assert.Equal(CelebrationRewardOrigin.Chest, box.CelebrationRewardOrigin);
        Assert.Equal(1, opened);
        Assert.Contains((TaskTarget.BuyMysterybox, 1), _e.Reports);
        Assert.False(p.NeedsSave);
    }

    /// <summary>
    /// Three boards at 300 cost 900, and 899 is one coin short. A pack of zero is refused as having
    /// no price, not given away for nothing. The starting three boards explain the final counts of
    /// 6 and 3.
    /// </summary>
    [Theory]
    [InlineData(3, 900, 900, PurchaseOutcome.Bought, 6)]
    [InlineData(3, 899, 899, PurchaseOutcome.NotEnoughCoins, 3)]
    [InlineData(0, 900, 900, PurchaseOutcome.NoPrice, 3)]
    public void A_pack_of_hoverboards_costs_its_size_times_the_price(int number, int coins, int before, PurchaseOutcome outcome, int boards)
    {
        var p = _e.Profile;
        p.amountOfCoins = coins;
        Assert.Equal(outcome, _shop.PurchaseHelmet(number, _button));
        Assert.Equal(outcome == PurchaseOutcome.Bought ? before - 900 : before, p.amountOfCoins);
        Assert.Equal(boards, p.GetUpgradeAmount(PropType.helmet));
        Assert.Equal(outcome == PurchaseOutcome.Bought ? 1 : 0, _button.Successes);
    }
}
