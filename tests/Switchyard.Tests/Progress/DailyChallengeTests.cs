/*
 * Plays the daily word, the login awards and the free rewards through days that GameClock is set
 * to, on a real profile that can be saved and read again. Install sets the word of the current
 * day, CollectWord picks up its letters, CollectLanding takes the login award, and NextDay moves
 * the clock. Payments are read as differences in the profile's coins and keys and as boxes in
 * _boxes. The clock, the reward tables and the FreeRewardManager are static, so the constructor
 * sets them and Dispose puts them back.
 */
using Switchyard.App;
using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.Tests.Progress;

/// <summary>The daily word, the login awards and the free rewards over simulated days of the test clock.</summary>
public sealed class DailyChallengeTests : IDisposable
{
    private readonly ProfileFolder _f = new();
    /// <summary>
    /// Restart replaces this object, so the manager gets it through a lambda that reads the field
    /// at the time of the call.
    /// </summary>
    private PlayerInfo _p;
    private readonly List<(TaskTarget target, int n)> _reports = new();
    private readonly List<CelebrationRewardOrigin> _boxes = new();
    /// <summary>
    /// Three words make the list come round after three days, which the streak and wrap tests use.
    /// </summary>
    private readonly DailyWordSource _words = new(new[] { "TRACK", "AAB", "SIGNAL" });
    /// <summary>
    /// Field initialisers run before the constructor body, so this and _oldRewards hold the tables
    /// as they were before the test ones went in.
    /// </summary>
    private readonly DailyLandingAward[] _oldAwards = DailyLandingAwards.awards;
    private readonly DailyWord.DailyWordReward[] _oldRewards = DailyWord.REWARDS;

    // Seven word rewards: day n in a row pays 100 * n coins, except day 3 (keys) and day 5 (a box).
    private static readonly DailyWord.DailyWordReward[] WordTable =
    {
        new(DailyWord.DailyWordRewardType.Coins, 100, Chest.Type.Normal),
        new(DailyWord.DailyWordRewardType.Coins, 200, Chest.Type.Normal),
        new(DailyWord.DailyWordRewardType.Keys, 3, Chest.Type.Normal),
        new(DailyWord.DailyWordRewardType.Coins, 400, Chest.Type.Normal),
        new(DailyWord.DailyWordRewardType.Chest, 1, Chest.Type.Super),
        new(DailyWord.DailyWordRewardType.Coins, 600, Chest.Type.Normal),
        new(DailyWord.DailyWordRewardType.Coins, 700, Chest.Type.Normal),
    };

    public DailyChallengeTests()
    {
        // The clock is fixed before the profile is opened, and the manager is reset before Open
        // hangs its callbacks on the new Instance.
        GameClock.Fix(new DateTime(2026, 3, 10, 9, 0, 0));
        FreeRewardManager.ResetForTests();
        DailyWord.REWARDS = WordTable;
        // Day 5 gives a box and days 3 and 6 give keys; the coin amounts differ, so a sum shows
        // which days were paid.
        DailyLandingAwards.awards = new[]
        {
            Award(DailyLandingAward.DailyLandingRewardType.Coins, 10), Award(DailyLandingAward.DailyLandingRewardType.Coins, 20),
            Award(DailyLandingAward.DailyLandingRewardType.Keys, 1), Award(DailyLandingAward.DailyLandingRewardType.Coins, 40),
            Award(DailyLandingAward.DailyLandingRewardType.Chest, 1), Award(DailyLandingAward.DailyLandingRewardType.Keys, 2),
            Award(DailyLandingAward.DailyLandingRewardType.Coins, 70),
        };
        _p = Open();
    }

    public void Dispose()
    {
        GameClock.Reset();
        FreeRewardManager.ResetForTests();
        DailyWord.REWARDS = _oldRewards;
        DailyLandingAwards.awards = _oldAwards;
        _f.Dispose();
    }

    private static DailyLandingAward Award(DailyLandingAward.DailyLandingRewardType t, int n) => new() { type = t, Amount = n };

    /// <summary>
    /// The report and box hooks belong to one PlayerInfo, so they are set again each time the
    /// profile is opened. StartRun and ShowPopup do nothing here; a test that cares puts in its
    /// own.
    /// </summary>
    private PlayerInfo Open()
    {
        var p = _f.Open();
        p.ReportDailyMission = (t, n) => _reports.Add((t, n));
        p.AddDailyBox = _boxes.Add;
        var free = FreeRewardManager.Instance;
        free.Profile = () => _p;
        free.AddBox = _boxes.Add;
        free.StartRun = () => { };
        free.ShowPopup = () => { };
        return p;
    }

    /// <summary>A restart of the game: the profile saved, closed and read again.</summary>
    private void Restart()
    {
        // The save must succeed before the close, or the profile read next would lack the latest
        // changes and the test would blame the wrong code.
        Assert.True(_p.Save());
        _f.Close(_p);
        _p = Open();
    }

    /// <summary>
    /// A negative count sets the clock back. The time of day stays the same.
    /// </summary>
    private void NextDay(int days = 1) => GameClock.Advance(TimeSpan.FromDays(days));
    /// <summary>
    /// Calling this again on the same day keeps the word and its letters.
    /// </summary>
    private void Install() => DailyChallenges.InstallWord(_p, _words, GameClock.Now);

    private void CollectWord()
    {
        // A letter that occurs twice, as in AAB, is handed over twice; the first time already
        // unlocks both places and the second changes nothing.
        foreach (var c in _p.dailyWord) _p.PickedupLetter(c);
        Assert.True(_p.isDailyWordComplete());
    }

    /// <summary>Opens today's login award and takes it; false when nothing was offered.</summary>
    private bool CollectLanding()
    {
        // The payout offers the award through the manager, and TakeReward then collects it. On a
        // second call the same day nothing is offered, so TakeReward returns false.
        _p.ReceiveDailyLandingPayout(null);
        return FreeRewardManager.Instance.TakeReward();
    }

    // ---------------------------------------------------------------- the word

    [Fact]
    public void One_pickup_collects_every_position_of_its_letter_and_the_next_letter_follows_word_order()
    {
        _p.InitDailyWord("AAB", 3600);
        Assert.Equal('A', _p.GetNewDailyLetter());
        _p.PickedupLetter('A');
        // Bit i of the mask stands for position i of the word: A is at 0 and 1, which gives 0b011,
        // and B would add 0b100.
        Assert.Equal(0b011, _p.dailyWordUnlockedMask);
        Assert.Equal('B', _p.GetNewDailyLetter());
        // A letter that is not in the word is ignored.
        _p.PickedupLetter('Z');
        Assert.False(_p.isDailyWordComplete());
        _p.PickedupLetter('B');
        // With no letter missing, the next letter is the null character.
        Assert.Equal('\0', _p.GetNewDailyLetter());
        Assert.Equal(100, _p.amountOfCoins);
    }

    [Fact]
    public void A_completed_word_pays_once_and_reports_to_missions()
    {
        Install();
        CollectWord();
        // Collecting the letters once more after completion must add no coins, no streak day and
        // no report.
        foreach (var c in _p.dailyWord) _p.PickedupLetter(c);
        Assert.Equal(100, _p.amountOfCoins);
        Assert.Equal(1, _p.dailyWordInRow);
        Assert.Equal(new[] { (TaskTarget.DailyQuests, 1), (TaskTarget.DailyQuestInRow, 1) }, _reports);
    }

    [Fact]
    public void Letters_stay_across_runs_and_restarts_of_a_day_and_reset_at_local_midnight()
    {
        GameClock.Fix(new DateTime(2026, 3, 10, 23, 0, 0));
        Install();
        string word = _p.dailyWord;
        _p.PickedupLetter(word[0]);
        _p.PickedupLetter(word[1]);

        // A later start the same day: the same word, the same letters.
        GameClock.Fix(new DateTime(2026, 3, 10, 23, 59, 59));
        Restart();
        Install();
        Assert.Equal(word, _p.dailyWord);
        Assert.Equal(0b11, _p.dailyWordUnlockedMask);
        Assert.Equal(word[2], _p.GetNewDailyLetter());

        // One second later the date has changed, which is enough for a new word with no letters
        // and no payment made.
        GameClock.Fix(new DateTime(2026, 3, 11, 0, 0, 0));
        Install();
        Assert.NotEqual(word, _p.dailyWord);
        Assert.Equal(0, _p.dailyWordUnlockedMask);
        Assert.False(_p.dailyWordPayedOut);
    }

    [Fact]
    public void Consecutive_days_raise_the_word_streak_and_a_streak_past_the_table_keeps_its_last_reward()
    {
        var paid = new List<int>();
        for (int day = 1; day <= 9; day++)
        {
            Install();
            int coins = _p.amountOfCoins, keys = _p.amountOfKeys, boxes = _boxes.Count;
            CollectWord();
            Assert.Equal(day, _p.dailyWordInRow);
            // Packs three kinds of payment into one number: 3 keys show as 3000 and one box as
            // 10,000. Days 8 and 9 lie past the seven rewards and repeat the 700 of the last.
            paid.Add(_p.amountOfCoins - coins + 1000 * (_p.amountOfKeys - keys) + 10_000 * (_boxes.Count - boxes));
            NextDay();
        }
        Assert.Equal(new[] { 100, 200, 3000, 400, 10_000, 600, 700, 700, 700 }, paid);
        Assert.Equal(CelebrationRewardOrigin.SuperChest, Assert.Single(_boxes));
        Assert.True(_p.willShowSMBAfterDailyChallenge);
    }

    [Theory]
    [InlineData(1, 2, 200)]   // the next day: the streak goes on
    [InlineData(2, 1, 100)]   // a missed day: back to the first reward
    [InlineData(3, 1, 100)]   // the list comes round to the same word: still a new day with its own letters
    public void The_word_streak_across_days(int daysLater, int streak, int pays)
    {
        Install();
        CollectWord();
        // After three days the list gives the same word again, so the new day must be told by its
        // date; comparing words would keep the old letters and payment.
        NextDay(daysLater);
        Install();
        int before = _p.amountOfCoins;
        CollectWord();
        Assert.Equal(streak, _p.dailyWordInRow);
        Assert.Equal(pays, _p.amountOfCoins - before);
    }

    [Fact]
    public void New_year_continues_both_streaks()
    {
        // The streaks must count across the turn of the year, where the day of the year falls back
        // to 1.
        GameClock.Fix(new DateTime(2026, 12, 31, 20, 0, 0));
        Install();
        CollectWord();
        Assert.True(CollectLanding());
        GameClock.Fix(new DateTime(2027, 1, 1, 8, 0, 0));
        Install();
        CollectWord();
        Assert.True(CollectLanding());
        Assert.Equal(2, _p.dailyWordInRow);
        Assert.Equal(2, _p.dailyLandingInRow);
    }

    // ---------------------------------------------------------------- the login awards

    [Fact]
    public void Seven_days_in_a_row_pay_each_award_once_then_the_last_award_repeats()
    {
        int coins = _p.amountOfCoins, keys = _p.amountOfKeys;
        for (int day = 1; day <= 8; day++)
        {
            // The word is installed but not collected, so the coins counted below come from login
            // awards alone.
            Install();
            Assert.True(_p.IsDailyLandingDue());
            Assert.True(CollectLanding());
            Assert.False(CollectLanding()); // the second ask the same day offers nothing
            Assert.False(_p.IsDailyLandingDue());
            NextDay();
            // Reopening the profile daily makes the streak depend on what was saved and not on
            // what is in memory.
            Restart();
        }
        // Day 8 repeats the 70 coins of day 7; the keys come from days 3 and 6 and the box from
        // day 5.
        Assert.Equal(10 + 20 + 40 + 70 + 70, _p.amountOfCoins - coins);
        Assert.Equal(1 + 2, _p.amountOfKeys - keys);
        Assert.Equal(CelebrationRewardOrigin.Chest, Assert.Single(_boxes));
        Assert.Equal(8, _p.dailyLandingInRow);
    }

    [Fact]
    public void A_missed_day_restarts_the_login_streak_at_its_first_award()
    {
        Assert.True(CollectLanding());
        NextDay();
        Assert.True(CollectLanding());
        // Two days on means one day without a login.
        NextDay(2);
        bool today = false;
        // The broken streak already reads 0 before the award is taken; taking it starts the count
        // at 1 and pays the first 10 coins.
        Assert.Equal(0, _p.GetDailyLandingDaysInRow(ref today));
        int before = _p.amountOfCoins;
        Assert.True(CollectLanding());
        Assert.Equal(10, _p.amountOfCoins - before);
        Assert.Equal(1, _p.dailyLandingInRow);
    }

    /// <summary>
    /// Ids count from 1, so 0 and 8 are the nearest values outside a table of seven.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-1)]
    public void An_award_id_outside_the_table_gives_nothing(int id) => Assert.Null(DailyLandingAwards.GetDailyLandingAwardByID(id));

    // ---------------------------------------------------------------- the clock set backwards

    [Fact]
    public void A_clock_set_back_a_day_neither_pays_again_nor_loses_a_streak()
    {
        Install();
        Assert.True(CollectLanding());
        NextDay();
        Install();
        Assert.True(CollectLanding());
        string word = _p.dailyWord;
        _p.PickedupLetter(word[0]);
        // Read after both awards, so a payment made while the clock is back would show.
        int coins = _p.amountOfCoins;

        // The clock now reads the first day, which has another word. The profile must hold on to
        // the later day's word and its one letter, and refuse an award.
        NextDay(-1);
        Install();
        Assert.Equal(word, _p.dailyWord);
        Assert.Equal(1, _p.dailyWordUnlockedMask);
        Assert.False(_p.IsDailyLandingDue());
        Assert.False(CollectLanding());
        Assert.Equal(coins, _p.amountOfCoins);

        // Back to the true date and on to the next day: the streak carries on.
        NextDay(2);
        Install();
        Assert.True(CollectLanding());
        Assert.Equal(3, _p.dailyLandingInRow);
    }

    [Fact]
    public void A_clock_far_behind_is_believed()
    {
        Install();
        string word = _p.dailyWord;
        // One day past the limit, a clock this far back counts as the true date and the word is
        // installed for it.
        NextDay(-(PlayerInfo.MaxDaysClockBehind + 1));
        Assert.False(_p.IsClockBehind(GameClock.Now));
        Install();
        Assert.NotEqual(word, _p.dailyWord);
    }

    // ---------------------------------------------------------------- the free rewards

    [Theory]
    [InlineData(FreeRewardType.coins, 200, "200 Coins Reward", true)]
    [InlineData(FreeRewardType.keys, 1, "1 Gem Reward", true)]
    [InlineData(FreeRewardType.viewcoins, 200, "200 Coins Reward", false)]
    [InlineData(FreeRewardType.viewkeys, 2, "2 Gems Reward", false)]
    public void Free_coins_and_keys_pay_their_amount_once(FreeRewardType type, int num, string description, bool close)
    {
        // The profile's own starting amounts are taken off, and the kind that is not offered must
        // change by 0.
        int coinsBefore = _p.amountOfCoins, keysBefore = _p.amountOfKeys;
        FreeRewardManager.SetFreeRewardType(type);
        var d = FreeRewardManager.Instance.GetRewardPopupData()!;
        Assert.Equal((num, description, close), (d.num, d.popupDescription.Trim(), d.useCloseBtn));
        Assert.True(FreeRewardManager.Instance.TakeReward());
        Assert.False(FreeRewardManager.Instance.TakeReward());
        bool coins = type is FreeRewardType.coins or FreeRewardType.viewcoins;
        Assert.Equal(coins ? num : 0, _p.amountOfCoins - coinsBefore);
        Assert.Equal(coins ? 0 : num, _p.amountOfKeys - keysBefore);
    }

    [Fact]
    public void Double_coins_offers_the_coins_of_the_run()
    {
        // The amount comes from this callback when the popup data is asked for, so 57 ends up in
        // both the number and the text.
        FreeRewardManager.Instance.RunCoins = () => 57;
        FreeRewardManager.SetFreeRewardType(FreeRewardType.doublecoins);
        var d = FreeRewardManager.Instance.GetRewardPopupData()!;
        Assert.Equal((57, "57 Coins Reward"), (d.num, d.popupDescription));
    }

    [Fact]
    public void A_head_start_reward_adds_the_item_and_starts_a_run_taken_or_not()
    {
        int runs = 0;
        // Takes the place of the empty StartRun set in Open, to count the runs. One reward is
        // taken and the other dismissed, and both must start a run, hence 2.
        FreeRewardManager.Instance.StartRun = () => runs++;
        int before = _p.GetUpgradeAmount(PropType.headstart2000);
        FreeRewardManager.SetFreeRewardType(FreeRewardType.headstart2000);
        FreeRewardManager.Instance.TakeReward();
        Assert.Equal(before + 1, _p.GetUpgradeAmount(PropType.headstart2000));
        FreeRewardManager.SetFreeRewardType(FreeRewardType.scorebooster);
        FreeRewardManager.Instance.Dismiss();
        Assert.Equal(2, runs);
    }

    // ---------------------------------------------------------------- tables, word lists and the integrity check

    [Fact]
    public void The_shipped_tables_and_word_list_load()
    {
        // Loading replaces the test tables in the static fields, and Dispose restores the ones
        // from before the test.
        Assert.True(DailyLandingAwards.LoadFile());
        Assert.True(DailyWord.LoadFile());
        Assert.Equal(7, DailyLandingAwards.awards.Length);
        Assert.Equal(7, DailyWord.REWARDS.Length);
        Assert.NotEmpty(DailyWordSource.Load("english").Words);
        // A language with no list must still yield words, so a day is never without one.
        Assert.NotEmpty(DailyWordSource.Load("a-language-without-a-list").Words);
    }

    [Fact]
    public void A_reward_with_an_unknown_name_keeps_its_defaults_and_logs_it()
    {
        // The two unknown names fall back to Coins and Normal while the valid Amount of 5 is kept.
        // In the award below Amount is missing and becomes 1.
        var r = DailyWord.DailyWordReward.Parse("{\"type\":\"Diamonds\",\"Amount\":5,\"mysteryBoxType\":\"Huge\"}");
        Assert.Equal((DailyWord.DailyWordRewardType.Coins, 5, Chest.Type.Normal), (r.type, r.Amount, r.mysteryBoxType));
        var a = DailyLandingAward.Parse("{\"type\":\"Keys\"}");
        Assert.Equal((DailyLandingAward.DailyLandingRewardType.Keys, 1), (a.type, a.Amount));
        Assert.Contains(_f.Logged, l => l.message.EndsWith("Parse Error.", StringComparison.Ordinal));
        // Writing the reward out and parsing it again must give an equal one.
        Assert.Equal(r, DailyWord.DailyWordReward.Parse(DailyWord.DailyWordReward.ToJson(r)));
    }

    /// <summary>
    /// Lines count from 1. The first row fails on lower case, the second on the Ü of its third line
    /// while STRASSE passes, and the third is a word of sixteen letters.
    /// </summary>
    [Theory]
    [InlineData("TRACK\nrail\n", "2")]
    [InlineData("TRACK\nSTRASSE\nGRÜN\n", "3")]
    [InlineData("ABCDEFGHIJKLMNOP\n", "1")]
    public void A_word_the_track_cannot_show_fails_with_its_file_and_line(string text, string line)
    {
        var e = Assert.Throws<InvalidDataException>(() => DailyWordSource.Parse(text, "words.txt"));
        Assert.StartsWith("words.txt:" + line + ":", e.Message);
    }

    [Fact]
    public void The_word_of_a_day_is_the_same_all_day_and_the_list_wraps()
    {
        var d = new DateTime(2026, 1, 1);
        Assert.Equal("TRACK", _words.WordFor(d));
        // 23.99 hours later is still the same date, so the time of day plays no part.
        Assert.Equal("TRACK", _words.WordFor(d.AddHours(23.99)));
        Assert.Equal("AAB", _words.WordFor(d.AddDays(1)));
        Assert.Equal("TRACK", _words.WordFor(d.AddDays(3)));
        // The day before the first word gives the last one: going backwards must wrap round too,
        // where a plain remainder would be negative.
        Assert.Equal("SIGNAL", _words.WordFor(d.AddDays(-1)));
    }

    [Fact]
    public void The_integrity_check_hashes_with_the_setting_and_fails_on_a_change()
    {
        var items = new List<string> { "a", "b", "c", "", "e", "f", "g", "h", "i", "j" };
        // Item 3 holds the digest and is left out of the hashed text: the items before it, the
        // key, the integrity string, then the items after it. Upper case here shows that the
        // comparison ignores the case of the digest.
        items[3] = DailyWord.Digest("abc" + "KEY" + DailyWordSettings.DefaultIntegrityString + "efghij").ToUpperInvariant();
        try
        {
            Assert.Equal(42, DailyWordSettings.DefaultIntegrityString.Length);
            Assert.True(DailyWord.SHA1HashCheck(items, "KEY"));
            Assert.False(DailyWord.SHA1HashCheck(items, "KEZ"));
            // Dropping the last item changes the list, and the check must return false rather than
            // throw.
            Assert.False(DailyWord.SHA1HashCheck(items.Take(9).ToList(), "KEY"));
            items[9] = "J";
            Assert.False(DailyWord.SHA1HashCheck(items, "KEY"));
            items[9] = "j";
            // With the list intact again, the changed setting alone must make the check fail, so
            // it is read at the time of the call. It is static, hence the reset in finally.
            DailyWordSettings.IntegrityString = "another build's string";
            Assert.False(DailyWord.SHA1HashCheck(items, "KEY"));
        }
        finally { DailyWordSettings.ResetIntegrityString(); }
    }
}
