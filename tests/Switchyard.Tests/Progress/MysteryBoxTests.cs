/*
 * Checks how chests draw their prizes, how a drawn prize waits in the profile, and how crediting
 * it reaches the disk. A test loads a small prize table as JSON text, rolls on the fixture's
 * profile through Chest or RewardManager, then compares the reward, the profile's counters or a
 * reopened profile. Chest keeps its tables, symbol weights and generator in statics, so the
 * fixture holds the earlier values and Dispose puts them back. Tests that expect a table prize
 * from their first Roll call PastFirstOpens beforehand, since a new profile is paid introductory
 * prizes first.
 */
using System.Text.Json;
using Switchyard.Powerups;
using Switchyard.Progress;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.Tests.Progress;

public sealed class MysteryBoxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a case gets its own profile
    /// folder and the statics are restored in between.
    /// </summary>
    private readonly EconomyFixture _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Builds one prize as JSON text. The weight goes in as a string in the invariant culture, so a
    /// machine with decimal commas still writes 0.5 with a point.
    /// </summary>
    private static string Entry(string type, float weight, int min = 1, int max = 1, string? prop = null)
        => JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["itemType"] = type, ["weight"] = weight.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["min"] = min, ["max"] = max, ["powerupType"] = prop ?? "_notset",
        });

    /// <summary>The same table for all three sizes.</summary>
    private static void Tables(params string[] entries)
    {
        // The loader takes three nested levels of JSON text: an entry is a string inside a table,
        // and the table is again a string inside the outer array.
        var table = JsonSerializer.Serialize(entries);
        Assert.True(Chest.LoadPrizeTablesText(JsonSerializer.Serialize(new[] { table, table, table }), "test"));
    }

    /// <summary>A profile past the introductory prizes of every size.</summary>
    private void PastFirstOpens()
    {
        // A new profile pays three introductory normal prizes and one super prize of keys; a count
        // of 5 and both key flags put it beyond them.
        var p = _e.Profile;
        p.amountOfChestesOpened = 5;
        p.hasReceivedFirstMBKey = true;
        p.hasReceivedFirstSMBKey = true;
        p.amountOfMiniChestesOpened = 5;
    }

    [Fact]
    public void The_shipped_tables_load_and_every_table_pays_out_without_symbols()
    {
        Assert.True(Chest.LoadPrizeTables());
        foreach (var t in new[] { Chest.Type.Normal, Chest.Type.Super, Chest.Type.Mini })
        {
            var table = Chest.PrizeTable(t)!;
            Assert.NotEmpty(table);
            // A draw needs something to land on when no character needs symbols, so each shipped
            // table must hold another prize with a positive weight.
            Assert.Contains(table, e => e.itemType != CelebrationRewardType.symbol && e.weight > 0);
            Assert.All(table, e => Assert.True(e.max >= e.min));
        }
        Assert.True(Chest.LoadCharacterSymbolWeight());
    }

    [Fact]
    public void Draws_follow_the_table_weights()
    {
        // Weights 6, 3 and 1 sum to 10, giving shares of 0.6, 0.3 and 0.1. The standard deviation
        // of the coin share over 20 000 draws is about 0.0035, so the 0.015 margin is more than
        // four of them.
        Tables(Entry("coins", 6, 10, 20), Entry("keys", 3), Entry("powerup", 1, 1, 1, "helmet"));
        Chest.Random = new Random(12345);
        const int draws = 20000;
        var counts = new Dictionary<CelebrationRewardType, int>();
        for (int i = 0; i < draws; i++)
        {
            var e = Chest.RollFromPrizeEntry(Chest.Type.Normal)!;
            counts[e.itemType] = counts.GetValueOrDefault(e.itemType) + 1;
        }
        // Within 1.5 points of the weights' shares, far wider than the spread of 20 000 fixed-seed draws.
        Assert.InRange(counts[CelebrationRewardType.coins] / (double)draws, 0.585, 0.615);
        Assert.InRange(counts[CelebrationRewardType.keys] / (double)draws, 0.285, 0.315);
        Assert.InRange(counts[CelebrationRewardType.powerup] / (double)draws, 0.085, 0.115);
    }

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 2)]
    public void The_draw_walks_the_running_sum_of_the_weights(double r, int index)
    {
        // The running sums are 1, 2 and 4. A draw of 0.5 gives 0.5 * 4 = 2, which still belongs to
        // the second entry, so a sum includes its own upper edge. A draw of 1.0 gives 4 and must
        // return the last entry instead of running off the table.
        Tables(Entry("coins", 1), Entry("keys", 1), Entry("powerup", 2, 1, 1, "helmet"));
        Chest.Random = new EconomyFixture.FixedRandom(r);
        Assert.Same(Chest.PrizeTable(Chest.Type.Normal)![index], Chest.RollFromPrizeEntry(Chest.Type.Normal));
    }

    [Fact]
    public void The_first_boxes_give_their_introductory_prizes_then_the_table()
    {
        Tables(Entry("coins", 1, 7, 8));
        var p = _e.Profile;
        // Roll advances the profile's state, so ToArray makes the four rolls happen once, in
        // order, before the super boxes below. With min 7 and max 8 the table pays 7, which tells
        // its coins from the introductory 1000.
        var got = Enumerable.Range(0, 4).Select(_ => Chest.Roll(Chest.Type.Normal, p)!).Select(r => (r.rewardType, r.amount, r.powerupType)).ToArray();
        Assert.Equal(new[]
        {
            (CelebrationRewardType.coins, 1000, PropType._notset),
            (CelebrationRewardType.keys, 1, PropType._notset),
            (CelebrationRewardType.powerup, 2, PropType.scorebooster),
            (CelebrationRewardType.coins, 7, PropType._notset),
        }, got);

        var super = Chest.Roll(Chest.Type.Super, p)!;
        // The count is read after the roll: the two introductory keys leave it at 0, and the next
        // super box raises it to 1.
        Assert.Equal((CelebrationRewardType.keys, 2, 0), (super.rewardType, super.amount, p.amountOfSuperChestesOpened));
        Chest.Roll(Chest.Type.Super, p);
        Assert.Equal(1, p.amountOfSuperChestesOpened);
    }

    [Fact]
    public void A_grand_prize_is_reported_and_amounts_stay_below_max()
    {
        PastFirstOpens();
        Tables(Entry("coins", 1, 5000, 5001));
        Assert.Equal(5000, Chest.Roll(Chest.Type.Normal, _e.Profile)!.amount);
        Assert.Contains((TaskTarget.ChestGrandPrize, 1), _e.Reports);

        Tables(Entry("keys", 1, 2, 4));
        // The range 2 to 4 can give 2 or 3. Sorting the distinct amounts keeps the check
        // independent of the order they are drawn in.
        var amounts = Enumerable.Range(0, 200).Select(_ => Chest.Roll(Chest.Type.Normal, _e.Profile)!.amount).Distinct().OrderBy(a => a);
        Assert.Equal(new[] { 2, 3 }, amounts);
    }

    [Fact]
    public void Symbols_go_to_characters_that_still_need_them_and_a_table_of_symbols_only_falls_back_to_coins()
    {
        PastFirstOpens();
        // Both characters are registered before the weights load, because the loader needs their
        // unlock types to build its result.
        Characters.characterData[CharacterType.kiri] = new Characters.Model { Price = 10, unlockType = Characters.UnlockType.symbols };
        Characters.characterData[CharacterType.otto] = new Characters.Model { Price = 0, unlockType = Characters.UnlockType.coins };
        Assert.True(Chest.LoadCharacterSymbolWeightText("""{"otto":5}""", "test"));
        // otto is not won with symbols; kiri is, with the default weight.
        Assert.Equal(new Dictionary<CharacterType, int> { [CharacterType.kiri] = 1 }, Chest.characterSymbolWeight);

        Tables(Entry("symbol", 1, 2, 3));
        var symbol = Chest.Roll(Chest.Type.Normal, _e.Profile)!;
        Assert.Equal((CelebrationRewardType.symbol, 2, CharacterType.kiri), (symbol.rewardType, symbol.amount, symbol.characterType));

        // Every symbol collected: the roll stops and the box still pays.
        _e.Profile.CollectSymbol(CharacterType.kiri, 10);
        // kiri's price of 10 is now met, so no character is left to receive symbols. Tables gave
        // the super box the same symbol-only table, and FallbackCoins is indexed by the size's
        // enum value.
        var fallback = Chest.Roll(Chest.Type.Super, _e.Profile)!;
        Assert.Equal((CelebrationRewardType.coins, Chest.FallbackCoins[(int)Chest.Type.Super]), (fallback.rewardType, fallback.amount));
    }

    /// <summary>
    /// Tables and prizes are numbered from zero. The third case starts with an empty table, which
    /// passes, so the message must point to index 1.
    /// </summary>
    [Theory]
    [InlineData("""["not an array"]""", "table 0")]
    [InlineData("""["[\"{\\\"itemType\\\":\\\"gold\\\"}\"]"]""", "prize 0")]
    [InlineData("""["[]", "[\"{\\\"itemType\\\":\\\"coins\\\",\\\"weight\\\":2}\"]"]""", "table 1")]
    public void A_malformed_prize_table_names_the_file_and_the_place(string text, string place)
    {
        var e = Assert.Throws<InvalidDataException>(() => Chest.LoadPrizeTablesText(text, "Chest.json"));
        Assert.Contains("Chest.json", e.Message);
        Assert.Contains(place, e.Message);
    }

    [Fact]
    public void Queued_boxes_survive_a_restart_and_crediting_one_removes_only_it()
    {
        PastFirstOpens();
        Tables(Entry("coins", 1, 100, 101));
        var a = RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, _e.Profile, save: true)!;
        var b = RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.SuperChest, _e.Profile, save: true)!;
        Assert.NotEqual(a.Uid, b.Uid);
        // An award is not a box: it returns null and adds nothing, as the two-element queue below
        // confirms.
        Assert.Null(RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Award, _e.Profile, save: true));
        Assert.False(_e.Profile.NeedsSave);

        // A process that ends without another save.
        _e.Folder.Close(_e.Profile);
        _e.Profile = _e.Folder.Open();
        var queued = _e.Profile.pendingRewards;
        Assert.Equal(new[] { (a.Uid, CelebrationRewardOrigin.Chest), (b.Uid, CelebrationRewardOrigin.SuperChest) },
            queued.Select(r => (r.Uid, r.CelebrationRewardOrigin)));

        int coins = _e.Profile.amountOfCoins;
        // Credits the second box, so the check that a remains shows removal by identity and not
        // from the front of the queue.
        RewardManager.Credit(queued[1], _e.Profile);
        Assert.Equal(coins + 100, _e.Profile.amountOfCoins);
        Assert.Equal(new[] { a.Uid }, _e.Profile.pendingRewards.Select(r => r.Uid));
        _e.Restart();
        Assert.Equal(new[] { a.Uid }, _e.Profile.pendingRewards.Select(r => r.Uid));
        Assert.Equal(coins + 100, _e.Profile.amountOfCoins);
    }
    [Fact]
    public void A_box_taken_in_a_run_is_saved_at_once_on_a_worker_and_costs_the_frame_only_its_prize()
    {
        PastFirstOpens();
        Tables(Entry("coins", 1, 100, 101));
        var profile = _e.Profile;
        // The first call warms up the path, and waiting for its save leaves the worker idle, so
        // the measured call below starts a save of its own.
        Assert.NotNull(RewardManager.AddRewardFromRun(CelebrationRewardOrigin.Chest, profile));
        Assert.True(profile.FinishBackgroundSave(wait: true));

        // This counter covers the calling thread alone, so what the worker allocates while writing
        // does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var box = RewardManager.AddRewardFromRun(CelebrationRewardOrigin.Chest, profile)!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(profile.IsBackgroundSaveRunning);

        long r0 = GC.GetAllocatedBytesForCurrentThread();
        _ = new CelebrationReward();
        // One bare reward sets the budget. The match is exact, so a single extra string or closure
        // on the frame's thread fails the test.
        Assert.Equal(GC.GetAllocatedBytesForCurrentThread() - r0, allocated);

        // On disk once the worker is done, without any save on this thread.
        Assert.True(profile.FinishBackgroundSave(wait: true));
        Assert.False(profile.NeedsSave);
        // Close releases the folder without saving, so the reopened profile can show the box just
        // from the worker's write.
        _e.Folder.Close(profile);
        _e.Profile = _e.Folder.Open();
        Assert.Contains(_e.Profile.pendingRewards, r => r.Uid == box.Uid);
    }

    [Fact]
    public void A_prize_credited_on_screen_is_saved_at_once_on_a_worker()
    {
        // The celebration credits prizes inside a frame (the game over's first): a write on this thread would stop it.
        PastFirstOpens();
        Tables(Entry("coins", 1, 100, 101));
        var profile = _e.Profile;
        var box = RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, profile, save: true)!;
        int coins = profile.amountOfCoins;

        // The box was queued with a finished save, so the running save seen next belongs to
        // Credit.
        RewardManager.Credit(box, profile);
        Assert.True(profile.IsBackgroundSaveRunning);

        // On disk once the worker is done, with no other save: the process may end right after.
        Assert.True(profile.FinishBackgroundSave(wait: true));
        Assert.False(profile.NeedsSave);
        _e.Folder.Close(profile);
        _e.Profile = _e.Folder.Open();
        Assert.Empty(_e.Profile.pendingRewards);
        Assert.InRange(_e.Profile.amountOfCoins, coins + 100, coins + 101);
    }
}
