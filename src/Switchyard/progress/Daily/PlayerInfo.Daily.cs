using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>The daily word and the daily landing (login) reward: the profile's side.</summary>
public sealed partial class PlayerInfo
{
    /// <summary>
    /// A clock up to this many days behind the latest day the game has run on is taken as set backwards: that day
    /// stays in force. Further back, the earlier setting is taken as the mistake and the clock is believed.
    /// </summary>
    public const int MaxDaysClockBehind = 7;

    /// <summary>The word was completed and paid: the reward and the new streak.</summary>
    public event Action<DailyWord.DailyWordReward, int>? OnDailyWordPaid;

    /// <summary>Mission reports of the daily challenges; the game hands the mission manager's.</summary>
    public Action<TaskTarget, int> ReportDailyMission = (target, n) => TasksManager.Instance.PlayerDidThis(target, n, -1);
    /// <summary>Where a box won by a daily challenge goes; the mystery-box rewards by default.</summary>
    public Action<CelebrationRewardOrigin> AddDailyBox = RewardManager.AddRewardToUnlock;

    // ---------------------------------------------------------------- the word

    /// <summary>The local calendar day the stored word belongs to (its end is the next local midnight).</summary>
    public DateTime dailyWordDay => _dailyWordExpireTime.ToLocalTime().AddMinutes(-1).Date;

    /// <summary>True when <paramref name="nowLocal"/> lies on a day before the stored word's, but not far: the clock went back.</summary>
    public bool IsClockBehind(DateTime nowLocal)
    {
        if (_dailyWord.Length == 0) return false;
        double behind = (dailyWordDay - nowLocal.Date).TotalDays;
        return behind >= 1 && behind <= MaxDaysClockBehind;
    }

    /// <summary>Installs the day's word; a new word starts with no letters and unpaid.</summary>
    public void InitDailyWord(string word, double secondsLeft)
    {
        word ??= "";
        var end = TruncateToSecond(GameClock.UtcNow.AddSeconds(secondsLeft));
        // A new day starts afresh even when the list brings the same word round again.
        bool newDay = _dailyWord.Length > 0 && end.ToLocalTime().AddMinutes(-1).Date != dailyWordDay;
        if (word != _dailyWord || newDay)
        {
            _dailyWord = word;
            _dailyWordPayedOut = false;
            _dailyWordUnlockedMask = 0;
            MarkDirty();
        }
        if (end != _dailyWordExpireTime)
        {
            _dailyWordExpireTime = end;
            MarkDirty();
        }
        InstanceCache<DailyLetterPickupManager>.Get()?.UpdateLetter();
    }

    private static DateTime TruncateToSecond(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);

    /// <summary>The first letter of the word, in word order, not yet collected; '\0' when none.</summary>
    public char GetNewDailyLetter()
    {
        int n = Math.Min(_dailyWord.Length, 31);
        for (int i = 0; i < n; i++)
            if ((_dailyWordUnlockedMask & (1 << i)) == 0) return _dailyWord[i];
        return '\0';
    }

    public bool IsLetterCollected(int index) => index >= 0 && index < 31 && (_dailyWordUnlockedMask & (1 << index)) != 0;

    public bool isDailyWordComplete()
    {
        int n = Math.Min(_dailyWord.Length, 31);
        return n > 0 && _dailyWordUnlockedMask == (int)((1u << n) - 1);
    }

    /// <summary>Collects every uncollected position holding <paramref name="letter"/>; a completed word pays once.</summary>
    public void PickedupLetter(char letter)
    {
        int n = Math.Min(_dailyWord.Length, 31);
        for (int i = 0; i < n; i++)
        {
            if (_dailyWord[i] != letter || (_dailyWordUnlockedMask & (1 << i)) != 0) continue;
            _dailyWordUnlockedMask |= 1 << i;
            RaisePickedUpLetter();
            MarkDirty();
        }
        if (!isDailyWordComplete() || _dailyWordPayedOut) return;

        bool today = false;
        _dailyWordInRow = GetDailyWordDaysInARow(ref today) + 1;
        _dailyWordLastPayoutDayOfYear = _dailyWordExpireTime.ToLocalTime().AddMinutes(-1).DayOfYear;
        RaiseDailyWordInRowChanged();
        ReportDailyMission(TaskTarget.DailyQuests, 1);
        ReportDailyMission(TaskTarget.DailyQuestInRow, 1);

        var reward = DailyWord.GetRewardForDay(_dailyWordInRow - 1);
        switch (reward.type)
        {
            case DailyWord.DailyWordRewardType.Keys: amountOfKeys += reward.Amount; break;
            case DailyWord.DailyWordRewardType.Coins: amountOfCoins += reward.Amount; break;
            case DailyWord.DailyWordRewardType.Chest:
                AddDailyBox(reward.mysteryBoxType == Chest.Type.Normal ? CelebrationRewardOrigin.Chest : FreeRewardManager.BoxOrigin(reward.mysteryBoxType));
                _willShowSMBAfterDailyChallenge = true;
                break;
            default: Log.Warning("PlayerInfo Unhandled DailyWordRewardType: " + reward.type); break;
        }
        _dailyWordPayedOut = true;
        MarkDirty();
        Log.Info($"Daily word {_dailyWord} complete: day {_dailyWordInRow} in a row pays {reward.type} {reward.Amount}");
        OnDailyWordPaid?.Invoke(reward, _dailyWordInRow);
        SaveIfDirty();
    }

    /// <summary>
    /// Words completed on consecutive days, judged on the day of the stored word: that day (true) or the day
    /// before keeps the streak; anything older gives 0 (the stored count stays until the next payout).
    /// </summary>
    public int GetDailyWordDaysInARow(ref bool mostRecentIsToday)
    {
        var day = dailyWordDay;
        int d = day.DayOfYear;
        int last = _dailyWordLastPayoutDayOfYear;
        mostRecentIsToday = false;
        if (last == d) { mostRecentIsToday = true; return _dailyWordInRow; }
        if (last == day.AddDays(-1).DayOfYear) return _dailyWordInRow;
        return 0;
    }

    // ---------------------------------------------------------------- the landing reward

    public void InitDailyLanding()
    {
        _dailyLandingPayedOut = false;
        MarkDirty();
    }

    /// <summary>
    /// The login streak on the local calendar: today already paid (true), yesterday paid (the streak goes on and
    /// today's reward is due), or broken (back to 0). With the clock set back behind the latest day played, nothing
    /// is due and nothing is lost: it answers as for a day already paid.
    /// </summary>
    public int GetDailyLandingDaysInRow(ref bool Istoday)
    {
        var now = GameClock.Now;
        int t = now.DayOfYear;
        int last = _dailyLandingLastPayoutDayOfYear;
        if (last == t || (IsClockBehind(now) && last != 0))
        {
            Istoday = true;
            return _dailyLandingInRow;
        }
        Istoday = false;
        if (_dailyLandingPayedOut) { _dailyLandingPayedOut = false; MarkDirty(); }
        if (last == now.AddDays(-1).DayOfYear) return _dailyLandingInRow;
        if (_dailyLandingInRow != 0) { _dailyLandingInRow = 0; MarkDirty(); }
        return 0;
    }

    /// <summary>True when today's login reward has not been collected yet.</summary>
    public bool IsDailyLandingDue()
    {
        bool today = false;
        GetDailyLandingDaysInRow(ref today);
        return !today && !_dailyLandingPayedOut;
    }

    /// <summary>
    /// Offers today's login award through the free-reward popup; taking it advances the streak. Nothing when today's
    /// is paid. A streak past the end of the table gets the table's last award.
    /// </summary>
    public void ReceiveDailyLandingPayout(Action? callback)
    {
        bool today = false;
        GetDailyLandingDaysInRow(ref today);
        if (_dailyLandingPayedOut || today) return;
        var award = DailyLandingAwards.AwardForStreak(_dailyLandingInRow);
        if (award == null) { Log.Warning("Daily landing: no award table loaded"); return; }
        FreeRewardManager.SetFreeRewardType(award, () =>
        {
            if (_dailyLandingPayedOut) return;
            _dailyLandingLastPayoutDayOfYear = GameClock.Now.DayOfYear;
            _dailyLandingInRow += 1;
            _dailyLandingPayedOut = true;
            _hasShowDailyLandingPopup = true;
            _shouldShowDailyLandingPopup = false;
            MarkDirty();
            ReportDailyMission(TaskTarget.DailyQuests, 1);
            ReportDailyMission(TaskTarget.DailyQuestInRow, 1);
            Log.Info($"Daily landing day {_dailyLandingInRow} paid: {award.type} {award.Amount}");
            callback?.Invoke();
        });
    }

    /// <summary>A missed login day resets the progress of missions counting days in a row.</summary>
    public void CheckIfWeShouldRemoveProgressForDailyQuestInRow()
    {
        bool today = false;
        if (GetDailyLandingDaysInRow(ref today) != 0 || today) return;
        TasksManager.Instance.RemoveProgressForThis(TaskTarget.DailyQuestInRow);
    }
}
