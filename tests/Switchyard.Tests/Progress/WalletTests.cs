/*
 * Exercises the player's profile: balances, items, upgrade levels, scores, rewards, characters,
 * outfits, popups, the login streak and missions. Each test starts from a new profile in its own
 * folder, with purchase reports and weekly scores caught in lists. Many tests first call
 * SaveClean, so that a later look at the dirty flag tells whether the step under test marked the
 * profile. The hooks, run boosts and character catalogues are static, so Dispose resets them for
 * the tests that follow.
 */
using Switchyard.Powerups;
using Switchyard.Progress;
using CharacterType = Switchyard.Progress.Characters.CharacterType;

namespace Switchyard.Tests.Progress;

public sealed class WalletTests : IDisposable
{
    private readonly ProfileFolder _f = new();
    private readonly PlayerInfo _p;
    private readonly List<(string item, int count, double price)> _purchases = new();
    private readonly List<int> _submitted = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the test replaced it.
    /// </summary>
    private readonly Action<string, int, double> _oldReport = PlayerInfo.ReportPurchase;
    private readonly Action<int> _oldSubmit = PlayerInfo.SubmitWeeklyScore;

    public WalletTests()
    {
        PlayerInfo.ReportPurchase = (i, c, pr) => _purchases.Add((i, c, pr));
        PlayerInfo.SubmitWeeklyScore = _submitted.Add;
        // Opened after the hooks are in place, so nothing the profile reports can reach the
        // previous ones.
        _p = _f.Open();
    }

    public void Dispose()
    {
        PlayerInfo.ReportPurchase = _oldReport;
        PlayerInfo.SubmitWeeklyScore = _oldSubmit;
        GameStats.Instance.characterDayEventActivated = false;
        GameStats.Instance.scoreBoosterActivated = false;
        // The static catalogues are emptied, not put back, so a later test must fill in the
        // characters it needs.
        Characters.characterData.Clear();
        CharacterThemes.characterCustomThemes.Clear();
        _f.Dispose();
    }

    /// <summary>
    /// The rewards differ in Uid and origin alone, the two values the queue tests depend on.
    /// </summary>
    private static CelebrationReward Reward(long uid, CelebrationRewardOrigin origin)
        => new() { Uid = uid, CelebrationRewardOrigin = origin, rewardType = CelebrationRewardType.coins, amount = 1 };

    /// <summary>
    /// Gives a known starting point: the save must succeed and must also clear the dirty flag.
    /// </summary>
    private void SaveClean()
    {
        Assert.True(_p.Save());
        Assert.False(_p.dirty);
    }

    /// <summary>
    /// The amount spent is the drop in the stored balance, not in the requested one: going from 100
    /// to -5 stores 0 and reports 100, not 105. A rise reports nothing.
    /// </summary>
    [Theory]
    [InlineData(100, -5, 0, 100)]
    [InlineData(100, 40, 40, 60)]
    [InlineData(100, 150, 150, 0)]
    [InlineData(100, 100, 100, 0)]
    public void Coins_clamp_at_zero_report_what_is_spent_and_mark_every_change(int start, int set, int stored, int spent)
    {
        _p.amountOfCoins = start;
        SaveClean();
        // Drops anything that setting the starting balance reported, so only the assignment under
        // test is judged.
        _purchases.Clear();
        int events = 0;
        _p.onCoinsChanged += () => events++;

        _p.amountOfCoins = set;

        Assert.Equal(stored, _p.amountOfCoins);
        Assert.Equal(1, events);
        if (spent > 0) Assert.Equal(("SpendCoins", spent, 1.0), Assert.Single(_purchases));
        else Assert.Empty(_purchases);
        // Assigning the same balance still raises the event once, as checked above, but does not
        // mark the profile.
        Assert.Equal(stored != start, _p.dirty);
    }

    /// <summary>
    /// A new profile holds 5 keys, as the rows show: storing 2 spends 3 and storing 0 spends 5.
    /// Unlike coins, keys mark the profile on each of these assignments.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(-1, 0, 5)]
    [InlineData(9, 9, 0)]
    public void Keys_clamp_report_and_always_mark_dirty(int set, int stored, int spent)
    {
        SaveClean();
        int events = 0;
        _p.onKeysChanged += () => events++;

        _p.amountOfKeys = set;

        Assert.Equal(stored, _p.amountOfKeys);
        Assert.Equal(1, events);
        Assert.True(_p.dirty);
        if (spent > 0) Assert.Equal(("SpendGems", spent, 1.0), Assert.Single(_purchases));
        else Assert.Empty(_purchases);
        _p.AddSaveGemToUnlock();
        Assert.Equal(stored + 1, _p.amountOfKeys);
    }

    [Fact]
    public void Single_use_items_never_count_below_zero_and_only_known_kinds_change()
    {
        int events = 0;
        _p.onPowerupAmountChanged += () => events++;

        _p.SetUpgradeAmount(PropType.scorebooster, 1);
        Assert.True(_p.UseUpgrade(PropType.scorebooster));
        Assert.Equal(0, _p.GetUpgradeAmount(PropType.scorebooster));
        // The handler was attached before the amount was set, so setting and using the item
        // together raise one event.
        Assert.Equal(1, events);
        SaveClean();
        // With none left, the call returns false and neither changes the count, marks the profile
        // nor raises the event.
        Assert.False(_p.UseUpgrade(PropType.scorebooster));
        Assert.Equal(0, _p.GetUpgradeAmount(PropType.scorebooster));
        Assert.False(_p.dirty);
        Assert.Equal(1, events);

        // A flypack is not a counted item: increasing it just logs, reading its amount throws, and
        // using it has no effect.
        _p.IncreaseUpgradeAmount(PropType.flypack, 1);
        Assert.True(_f.LoggedContaining("Trying to increase upgrade amount for a non-consumable"));
        Assert.Throws<KeyNotFoundException>(() => _p.GetUpgradeAmount(PropType.flypack));
        _p.UseUpgrade(PropType.flypack);
        Assert.False(_p.dirty);
        Assert.Equal(1, events);

        _p.SetUpgradeAmount(PropType.headstart500, 2);
        _p.SetUpgradeAmount(PropType.headstart2000, 1);
        _p.ConvertHeadstartsToMegaHeadstarts();
        Assert.Equal(0, _p.GetUpgradeAmount(PropType.headstart500));
        // Headstarts convert one for one: the two small ones join the single large one to make
        // three.
        Assert.Equal(3, _p.GetUpgradeAmount(PropType.headstart2000));
        Assert.True(_p.dirty);
    }

    [Fact]
    public void Upgrade_levels_rise_only_for_levelled_kinds()
    {
        _p.IncreasePowerupTier(PropType.flypack);
        _p.IncreasePowerupTier(PropType.coinmagnet);
        _p.IncreasePowerupTier(PropType.coinmagnet);
        _p.IncreasePowerupTier(PropType.letters);
        SaveClean();

        // The profile was saved just before, so the clean flag afterwards shows that the refused
        // increase changed nothing to be saved.
        _p.IncreasePowerupTier(PropType.headstart500);

        Assert.True(_f.LoggedContaining("Trying to increase tier for a non-tiered upgrade"));
        Assert.Equal(0, _p.GetCurrentTier(PropType.headstart500));
        Assert.False(_p.dirty);
        // One flypack level and two coinmagnet levels make the three.
        Assert.Equal(3, _p.GetUpgradeTierSum()); // letters do not count
    }

    [Fact]
    public void Durations_come_from_the_catalogue_at_the_owned_level()
    {
        // Scene tests before this one may leave the real catalogue loaded.
        var loaded = Upgrades.upgrades;
        Upgrades.upgrades = null;
        // Without a catalogue the duration is zero and nothing is thrown.
        Assert.Equal(0f, _p.GetPowerupDuration(PropType.coinmagnet));
        Upgrades.upgrades = new Dictionary<PropType, Upgrade>
        {
            [PropType.coinmagnet] = new Upgrade { durations = new List<float> { 10, 13, 16 }, speed = 2, landSpeed = 3 },
        };
        try
        {
            _p.IncreasePowerupTier(PropType.coinmagnet);
            // One increase brings the owned level to 1, which picks the second duration, while the
            // speeds are single values that do not depend on the level.
            Assert.Equal(13f, _p.GetPowerupDuration(PropType.coinmagnet));
            Assert.Equal(2f, _p.GetPowerupSpeed(PropType.coinmagnet));
            Assert.Equal(3f, _p.GetPowerupLandSpeed(PropType.coinmagnet));
            // A kind missing from a loaded catalogue gives zero as well.
            Assert.Equal(0f, _p.GetPowerupSpeed(PropType.flypack));
        }
        finally { Upgrades.upgrades = loaded; }
    }

    /// <summary>
    /// The starting best is 1000 and the weekly best 500. A score of 800 beats the weekly one
    /// alone, so it is submitted while the best stays at 1000; 300 beats neither. The limit for
    /// submitting includes 5,000,000, and one point more is kept as a best but not submitted.
    /// </summary>
    [Theory]
    [InlineData(5_000_001, 5_000_001, false)]
    [InlineData(5_000_000, 5_000_000, true)]
    [InlineData(300, 1000, false)]
    [InlineData(800, 1000, true)]
    public void A_new_best_is_kept_and_only_ranked_scores_are_submitted(int score, int best, bool submitted)
    {
        _p.ResetHighestScoreTo(1000);
        _p.ResetWeeklyHighestScore(500);

        _p.highestScore = score;

        Assert.Equal(best, _p.highestScore);
        Assert.Equal(submitted, _submitted.Contains(score));
        // Moves a pending weekly score into the weekly best. Without one the old 500 stays, and in
        // both cases nothing is left pending.
        _p.SetWeeklyHighestScore();
        Assert.Equal(submitted ? score : 500, _p.weeklyHighestScore);
        Assert.Equal(0, _p.pendingWeeklyHighestScore);
    }

    [Fact]
    public void Rewards_queue_once_and_ahead_of_a_new_high_score()
    {
        var a = Reward(1, CelebrationRewardOrigin.Chest);
        var h = Reward(2, CelebrationRewardOrigin.NewHighScore);
        var b = Reward(3, CelebrationRewardOrigin.Chest);
        _p.AddPendingReward(a);
        _p.AddPendingReward(h);
        _p.AddPendingReward(b);
        // The high-score reward stays at the back: reward 3 arrives after it but is placed before
        // it.
        Assert.Equal(new long[] { 1, 3, 2 }, _p.pendingRewards.Select(r => r.Uid));

        SaveClean();
        // The Uid alone decides what a duplicate is, so another origin does not get this one
        // queued. It still becomes lastAddedReward, and the profile stays clean.
        var again = Reward(1, CelebrationRewardOrigin.SuperChest);
        _p.AddPendingReward(again);
        Assert.Equal(new long[] { 1, 3, 2 }, _p.pendingRewards.Select(r => r.Uid));
        Assert.Same(again, _p.lastAddedReward);
        Assert.False(_p.dirty);
    }

    [Fact]
    public void Removing_a_reward_removes_that_reward_and_no_other()
    {
        var chest = Reward(1, CelebrationRewardOrigin.Chest);
        var super = Reward(2, CelebrationRewardOrigin.SuperChest);
        var high = Reward(3, CelebrationRewardOrigin.NewHighScore);
        _p.AddPendingReward(chest);
        _p.AddPendingReward(super);
        _p.AddPendingReward(high);

        // Unknown rewards of a box kind take no other box with them.
        _p.RemovePendingReward(Reward(99, CelebrationRewardOrigin.SuperChest));
        _p.RemovePendingReward(Reward(98, CelebrationRewardOrigin.Chest));
        Assert.Equal(new long[] { 1, 2, 3 }, _p.pendingRewards.Select(r => r.Uid));
        // A different object with a different origin removes reward 2, because rewards are matched
        // by Uid.
        _p.RemovePendingReward(Reward(2, CelebrationRewardOrigin.Award));
        _p.RemovePendingReward(chest);
        Assert.Equal(new long[] { 3 }, _p.pendingRewards.Select(r => r.Uid));
        // Removing other rewards leaves lastAddedReward alone; it becomes null once the reward it
        // refers to is removed.
        Assert.Same(high, _p.lastAddedReward);
        _p.RemovePendingReward(high);
        Assert.Empty(_p.pendingRewards);
        Assert.Null(_p.lastAddedReward);
    }

    [Fact]
    public void Symbols_never_go_below_zero_and_collections_follow_the_catalogue()
    {
        var collected = new List<CharacterType>();
        _p.OnSymbolCollected += collected.Add;
        _p.CollectSymbol(CharacterType.nova, 4);
        _p.DecreaseSymbol(CharacterType.nova, 10);
        // Taking 10 from 4 stops at zero. Only the collecting raised the event, so it was heard
        // once.
        Assert.Equal(0, _p.GetCollectedSymbols(CharacterType.nova));
        Assert.Equal(new[] { CharacterType.nova }, collected);

        // Nova needs five symbols, so four leave the collection open and the fifth completes it,
        // after which more symbols are no use. Dash is free and echo costs zero, so both are
        // complete without any.
        Characters.characterData[CharacterType.nova] = new Characters.Model { Price = 5, unlockType = Characters.UnlockType.symbols };
        Characters.characterData[CharacterType.dash] = new Characters.Model { unlockType = Characters.UnlockType.free };
        Characters.characterData[CharacterType.echo] = new Characters.Model { Price = 0, unlockType = Characters.UnlockType.symbols };
        _p.CollectSymbol(CharacterType.nova, 4);
        Assert.False(_p.IsCollectionComplete(CharacterType.nova));
        Assert.True(_p.IsSymbolUseful(CharacterType.nova));
        _p.CollectSymbol(CharacterType.nova, 1);
        Assert.True(_p.IsCollectionComplete(CharacterType.nova));
        Assert.False(_p.IsSymbolUseful(CharacterType.nova));
        Assert.True(_p.IsCollectionComplete(CharacterType.dash));
        Assert.True(_p.IsCollectionComplete(CharacterType.echo));
        _p.UnlockTheme(CharacterType.otto, 1);
        // Three characters are complete and one outfit is unlocked for otto, which together give
        // the expected four.
        Assert.Equal(4, _p.HasThemeUnlockedForCharactersNum());
    }

    [Fact]
    public void The_selected_outfit_is_stored_only_above_zero_and_read_only_for_characters_with_outfits()
    {
        _p.currentCharacter = (int)CharacterType.otto;
        _p.currentThemeIndex = 2;
        Assert.Equal(0, _p.currentThemeIndex); // otto has no outfit list in the catalogue
        CharacterThemes.characterCustomThemes[CharacterType.otto] = new List<CharacterTheme> { new(), new() };
        // The stored choice was kept while it read as zero and shows up once the character has a
        // list. Index 2 is valid with two listed outfits, so it is not a zero-based position in
        // that list.
        Assert.Equal(2, _p.currentThemeIndex);

        _p.SetLastSelectedTheme(CharacterType.otto, 0);
        Assert.Equal(0, _p.currentThemeIndex);
        Assert.True(_p.Save());
        // Choosing outfit 0 removes the character's entry, so the saved text is empty instead of
        // holding a zero.
        Assert.Equal("", TestPayload.ReadNewest(_f)["CharacterLastSelectedThemes"]);

        Assert.True(_p.IsThemeUnlockedForCharacter(CharacterType.otto, 0));
        Assert.False(_p.IsThemeUnlockedForCharacter(CharacterType.otto, 1));
        // Unlocked and seen are kept apart: outfit 0 is available from the start but unseen until
        // ThemeSeen is called.
        Assert.False(_p.IsThemeSeenForCharacter(CharacterType.otto, 0));
        _p.ThemeSeen(CharacterType.otto, 0);
        Assert.True(_p.IsThemeSeenForCharacter(CharacterType.otto, 0));
    }

    /// <summary>
    /// The base is the set plus one, at least 1 and at most 30: set -1 gives 1, set 2 gives 3 and
    /// set 40 gives 30. The boosted rows fit five per boost, added before doubling: 3 + 5 + 5 = 13,
    /// and (3 + 5) * 2 = 16.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false, false, 1)]
    [InlineData(2, false, false, false, 3)]
    [InlineData(2, true, true, false, 13)]
    [InlineData(2, false, true, true, 16)]
    [InlineData(40, false, false, false, 30)]
    public void The_score_multiplier_follows_the_mission_set_and_the_run_boosts(int set, bool dayEvent, bool booster, bool doubled, int expected)
    {
        _p.InitCurrentTaskSet(set, 3, true);
        // These two boosts are static and outlive the profile, so every row sets both and Dispose
        // switches them off.
        GameStats.Instance.characterDayEventActivated = dayEvent;
        GameStats.Instance.scoreBoosterActivated = booster;
        _p.doubleScore = doubled;
        Assert.Equal(expected, _p.scoreMultiplier);
        Assert.Equal(set < 1, _p.IsNewUser());
    }

    [Fact]
    public void The_tenth_run_of_a_player_on_set_two_who_never_saw_the_mission_hint_asks_for_it()
    {
        _p.InitCurrentTaskSet(2, 3, true);
        for (int i = 0; i < 10; i++) _p.RunCompleted();

        // The hint is requested but not yet marked as shown, and the player menu is not offered in
        // the meantime.
        Assert.True(_p.shouldShowTask1Popup);
        Assert.False(_p.hasShownTask1Popup);
        Assert.False(_p.shouldShowPlayerMenuPopup);
        Assert.False(_p.hasShownPlayerMenuPopup);
        Assert.Equal(10, _p.numberOfRuns);
        Assert.True(_p.isSaveMePopupEnabled);
        // The total keeps all ten runs, while the count since the last guideline is back at zero.
        Assert.Equal(0, _p.numberOfRunsSinceLastGuideline);
    }

    [Fact]
    public void An_experienced_player_skips_the_mission_hint_and_is_offered_the_player_menu()
    {
        _p.InitCurrentTaskSet(4, 3, true);
        for (int i = 0; i < 5; i++) _p.RunCompleted();
        // On set 4 the hint is marked as shown without having been requested, and the player menu
        // is offered within five runs.
        Assert.True(_p.hasShownTask1Popup);
        Assert.False(_p.shouldShowTask1Popup);
        Assert.True(_p.shouldShowPlayerMenuPopup);
    }

    /// <summary>
    /// A payout today keeps the streak of 4 and counts as paid. One from yesterday keeps the streak
    /// but leaves today unpaid, and one from two days ago resets the streak to 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, 4)]
    [InlineData(1, false, 4)]
    [InlineData(2, false, 0)]
    public void The_daily_login_streak_runs_on_the_local_calendar(int daysSincePayout, bool today, int streak)
    {
        var last = DateTime.Now.AddDays(-daysSincePayout).DayOfYear;
        // The slot has to be written before the second profile is opened, since that is the one
        // meant to load it.
        new TestPayload().Set("DailyLandingInRow", "4").Set("DailyLandingLastPayoutDayOfYear", last.ToString())
            .Set("DailyLandingPayedOut", "True").WriteSlot(_f, 0);
        var p = _f.Open(); // read-only: this folder is owned by the fixture's profile
        // Starts as the opposite of the expected answer, so the test fails if the method does not
        // write to it.
        bool isToday = !today;

        Assert.Equal(streak, p.GetDailyLandingDaysInRow(ref isToday));
        Assert.Equal(today, isToday);
        // The file says paid in every row, so a false here shows that the flag was cleared for a
        // new day.
        Assert.Equal(today, p.dailyLandingPayedOut);
        Assert.Equal(streak, p.dailyLandingInRow);
    }

    [Fact]
    public void Mission_progress_counts_up_to_its_target()
    {
        Assert.Equal(0, _p.GetCurrentTaskProgress(0));
        // Without a mission list, setting progress is ignored and reading it gives zero.
        _p.SetCurrentTaskProgress(0, 5); // no list yet
        Assert.Equal(0, _p.taskCompletedSum);

        int multiplierEvents = 0;
        _p.onScoreMultiplierChanged += () => multiplierEvents++;
        _p.InitCurrentTaskSet(1, 3, true);
        _p.InitCurrentTaskSet(1, 3, true);
        // Starting the same set a second time does not raise the event again.
        Assert.Equal(1, multiplierEvents);
        Assert.Equal(2, _p.taskCompletedSum);

        // The target is 2 and each call adds one. True comes back just on the call that reaches
        // the target; the third call returns false and leaves the progress at 2.
        Assert.False(_p.IncrementCurrentTaskProgress(2, 2));
        Assert.True(_p.IncrementCurrentTaskProgress(2, 2));
        Assert.False(_p.IncrementCurrentTaskProgress(2, 2));
        Assert.Equal(2, _p.GetCurrentTaskProgress(2));
    }

    [Fact]
    public void Changed_ranking_data_is_written_at_once()
    {
        _p.TopRunData.country = "DE";
        _p.TopRunDataHasChanged();
        // The call saves by itself, so the profile is already clean and the newest slot holds the
        // new country.
        Assert.False(_p.dirty);
        Assert.Equal("DE", TestPayload.ReadNewest(_f)["Country"]);
    }

    /// <summary>
    /// Each row makes one change to a newly saved profile. Assigning the install date to itself
    /// must count too, so that property marks the profile even when the value is the same.
    /// </summary>
    public static TheoryData<string, Action<PlayerInfo>> StoredValueChanges => new()
    {
        { "tutorial", p => p.tutorialCompleted = true },
        { "character", p => p.currentCharacter = 4 },
        { "hoverboard", p => p.currentHelmet = Helmets.HelmType.monster },
        { "item count", p => p.SetUpgradeAmount(PropType.chest, 2) },
        { "hint", p => p.shouldShowDuelsBreadcrumb = false },
        { "install date", p => p.firstInstallDate = p.firstInstallDate },
        { "seen character", p => p.MarkCharacterAsSeen(CharacterType.pixie) },
    };

    [Theory]
    [MemberData(nameof(StoredValueChanges))]
    public void Every_stored_change_marks_the_profile_dirty(string what, Action<PlayerInfo> change)
    {
        // Without this save, a flag left over from opening the profile could make a row pass by
        // accident.
        SaveClean();
        change(_p);
        Assert.True(_p.dirty, what);
    }

    [Fact]
    public void Unsaved_flags_change_without_marking_dirty()
    {
        SaveClean();
        _p.shouldShowDailyLandingPopup = true;
        _p.hasShowDailyLandingPopup = true;
        _p.willShowSMBAfterDailyChallenge = true;
        _p.doubleScore = true;
        _p.highestMeters = 100;
        _p.taskCompletedSum = 9;
        _p.tutorialCompleted = false; // unchanged
        // One check covers all the assignments above, so a single one that marks the profile is
        // enough to fail it.
        Assert.False(_p.dirty);
    }
}
