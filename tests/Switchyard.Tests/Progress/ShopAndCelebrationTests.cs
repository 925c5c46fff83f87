/*
 * Checks spending and winning coins: upgrade rows and the quick offer on the shop side, and the
 * sequence that opens queued reward boxes on the other. `EconomyFixture` supplies a profile and a
 * shop; the magnet test uses the process-wide profile instead. The constructor loads the upgrade
 * list and replaces the prize tables with fixed ones, so expected amounts can be written as plain
 * numbers. Rewards are queued through `RewardManager`, then a `CelebrationSequence` is stepped
 * with `Advance` or `Continue` and credits each one as it is revealed.
 */
using System.Text.Json;
using Switchyard.App.Shop;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

public sealed class ShopAndCelebrationTests : IDisposable
{
    private readonly EconomyFixture _e = new();

    public ShopAndCelebrationTests()
    {
        Assert.NotNull(Upgrades.Load());
        // Each prize is a JSON text inside a JSON array, and the three tables are again texts in
        // an array, hence the two rounds of serialising. A range from 300 to 301 pays 300, as the
        // upper end is not reached, and three equal tables make the prize the same whichever is
        // used.
        var coins = JsonSerializer.Serialize(new[] { """{"itemType":"coins","weight":"1","min":300,"max":301}""" });
        Assert.True(Chest.LoadPrizeTablesText(JsonSerializer.Serialize(new[] { coins, coins, coins }), "test"));
    }

    public void Dispose()
    {
        // The flag is static, so it would otherwise carry over into later tests.
        RewardManager.canShowMultipleQueuedCelebrations = false;
        _e.Dispose();
    }

    [Fact]
    public void Buying_a_magnet_level_makes_the_next_magnet_last_longer()
    {
        // The run's timers ask the process-wide profile, so the purchase goes through it too.
        PlayerInfo.ResetInstance();
        var profile = PlayerInfo.Instance;
        Upgrade.CurrentTaskSet = () => profile.currentTaskSet;
        var shop = new PurchaseHandler(() => PlayerInfo.Instance, () => Upgrades.upgrades, () => TasksManager.Instance);
        var row = UpgradeHelper.InitPermanent(PropType.coinmagnet, () => PlayerInfo.Instance, shop);
        Assert.Equal((0, 5, 10f, 12f, 500, false), (row.level, row.slots, row.currentDuration, row.nextDuration, row.price, row.canAfford));
        // Taken before the purchase, to compare with the duration the run's timers get after it.
        float before = PowerupTuning.Duration(PropType.coinmagnet);

        profile.amountOfCoins += 520;
        // The row is refreshed after the coins change, before `canAfford` is read again.
        row.RefreshUpgrade();
        Assert.True(row.canAfford);
        Assert.Equal(PurchaseOutcome.Bought, row.Buy());
        // 520 coins less the price of 500 leave 20, too few for the next level at 1000. The old
        // next duration, 12, is now the current one.
        Assert.Equal((1, 12f, 14f, 1000, false, 20), (row.level, row.currentDuration, row.nextDuration, row.price, row.canAfford, profile.amountOfCoins));
        Assert.Equal((10f, 12f), (before, PowerupTuning.Duration(PropType.coinmagnet)));
    }

    [Fact]
    public void Single_use_rows_show_what_is_held_and_the_mystery_box_shows_no_count()
    {
        // One coin short of the helmet's price of 300, so the row must show it as out of reach.
        _e.Profile.amountOfCoins = 299;
        var shop = _e.Shop();
        var board = UpgradeHelper.InitSingle(PropType.helmet, () => _e.Profile, shop);
        Assert.Equal((3, 300, false, true), (board.owned, board.price, board.canAfford, board.ShowsOwned));
        var box = UpgradeHelper.InitSingle(PropType.chest, () => _e.Profile, shop);
        Assert.Equal((0, 750, false), (box.owned, box.price, box.ShowsOwned));
    }

    [Fact]
    public void Queued_boxes_open_one_after_another_each_credited_when_revealed()
    {
        var p = _e.Profile;
        p.amountOfChestesOpened = 5;
        p.hasReceivedFirstMBKey = true;
        RewardManager.canShowMultipleQueuedCelebrations = true;
        RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, p, save: true);
        RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, p, save: true);
        // Read once both boxes are queued, so the later sums measure only what the reveals pay.
        int coins = p.amountOfCoins;

        var seq = new CelebrationSequence(() => _e.Profile);
        var revealed = new List<int>();
        bool finished = false;
        seq.OnRevealed += r => revealed.Add(r.amount);
        seq.OnFinished += () => finished = true;
        Assert.True(seq.Begin());
        Assert.Equal(CelebrationSequence.Phase.Shaking, seq.phase);
        // Advancing by a phase's full length ends that phase. The coins are still unchanged in
        // `Opening`; the 300 arrive on reaching `Revealed`, and one box stays pending.
        seq.Advance(CelebrationSequence.ShakeSeconds);
        Assert.Equal(CelebrationSequence.Phase.Opening, seq.phase);
        Assert.Equal(coins, p.amountOfCoins);
        seq.Advance(CelebrationSequence.OpenSeconds);
        Assert.Equal(CelebrationSequence.Phase.Revealed, seq.phase);
        Assert.Equal((coins + 300, 1), (p.amountOfCoins, p.pendingRewards.Count));

        // The player quits before the second box: it is still waiting after a restart. The payout wrote the
        // profile itself, on the writer's thread, with nothing left for a save at exit.
        Assert.True(p.FinishBackgroundSave(wait: true));
        Assert.False(p.NeedsSave);
        _e.Folder.Close(p);
        // The fixture's profile is replaced by the reopened one. The next sequence gets it through
        // its delegate and pays into that one, not into the closed `p`.
        _e.Profile = _e.Folder.Open();
        Assert.Single(_e.Profile.pendingRewards);
        Assert.Equal(coins + 300, _e.Profile.amountOfCoins);

        var again = new CelebrationSequence(() => _e.Profile);
        again.OnFinished += () => finished = true;
        Assert.True(again.Begin());
        // `Continue` skips the shaking and opening at once, and the prize is still credited. The
        // second call finds nothing more to show and finishes, with both boxes paid: 2 × 300 =
        // 600.
        again.Continue();
        Assert.Equal(CelebrationSequence.Phase.Revealed, again.phase);
        again.Continue();
        Assert.True(finished);
        Assert.Empty(_e.Profile.pendingRewards);
        Assert.Equal(coins + 600, _e.Profile.amountOfCoins);
        Assert.False(again.Begin());
    }

    [Fact]
    public void A_new_best_score_is_revealed_without_a_box_and_closing_early_credits_the_rest()
    {
        var p = _e.Profile;
        p.amountOfChestesOpened = 5;
        p.hasReceivedFirstMBKey = true;
        RewardManager.canShowMultipleQueuedCelebrations = true;
        RewardManager.AddRewardToUnlock(new CelebrationReward
        {
            CelebrationRewardOrigin = CelebrationRewardOrigin.NewHighScore, rewardType = CelebrationRewardType.highscore, score = 9000,
        }, true, p);
        RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, p, save: true);
        // The score was queued first, yet the box stands at the front and is opened first.
        Assert.Equal(CelebrationRewardOrigin.Chest, p.pendingRewards[0].CelebrationRewardOrigin);

        var seq = new CelebrationSequence(() => _e.Profile);
        Assert.True(seq.Begin());
        Assert.Equal(CelebrationSequence.Phase.Shaking, seq.phase);
        // The first call reveals the box and the second moves on to the score, which starts in
        // `Revealed` without shaking or opening.
        seq.Continue();
        seq.Continue();
        Assert.Equal((CelebrationSequence.Phase.Revealed, CelebrationRewardOrigin.NewHighScore), (seq.phase, seq.Current!.CelebrationRewardOrigin));
        seq.Finish();
        Assert.Equal(CelebrationSequence.Phase.Done, seq.phase);
        Assert.Empty(p.pendingRewards);
    }

    [Fact]
    public void The_quick_offer_is_the_cheapest_next_level_then_the_items()
    {
        var shop = _e.Shop();
        var p = _e.Profile;
        // At level 1 the magnet's next level costs 1000 instead of 500, so it is no longer the
        // cheapest and the offer goes to `supershoes`.
        p.IncreasePowerupTier(PropType.coinmagnet);
        Assert.Equal(new[] { PropType.supershoes, PropType.helmet, PropType.headstart2000 }, UpgradesQuickScreen.Offers(shop));
        // With every power-up at its top level there is no next level to offer, so only the two
        // items remain.
        foreach (var kind in UpgradesShopScreen.PowerUps)
            while (!shop.IsAtTopLevel(kind)) p.IncreasePowerupTier(kind);
        Assert.Equal(new[] { PropType.helmet, PropType.headstart2000 }, UpgradesQuickScreen.Offers(shop));
    }

    /// <summary>
    /// The limits are inclusive and depend on the box: 100000 is enough for a normal one and 99999
    /// is not, a super box needs more than 100000 and has it at 300000, and a mini box does not
    /// count even at 300000.
    /// </summary>
    [Theory]
    [InlineData(CelebrationRewardOrigin.Chest, 100000, true)]
    [InlineData(CelebrationRewardOrigin.Chest, 99999, false)]
    [InlineData(CelebrationRewardOrigin.SuperChest, 100000, false)]
    [InlineData(CelebrationRewardOrigin.SuperChest, 300000, true)]
    [InlineData(CelebrationRewardOrigin.ChestMini, 300000, false)]
    public void Jackpots_are_big_coin_prizes_of_normal_and_super_boxes(CelebrationRewardOrigin origin, int amount, bool jackpot)
        => Assert.Equal(jackpot, CelebrationSequence.isJackpot(new CelebrationReward { CelebrationRewardOrigin = origin, rewardType = CelebrationRewardType.coins, amount = amount }));
}
