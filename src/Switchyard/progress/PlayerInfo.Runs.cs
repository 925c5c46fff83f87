/*
 * Holds the part of the profile that changes around a run: the queue of unopened rewards, the run
 * counters, the popup flags, progress in the current task set, and what was last sent to the
 * server. Changes stay in memory, and MarkDirty flags them for a later save; TopRunDataHasChanged
 * saves at once. Rewards are matched by Uid, not by reference. Task progress sits in an array that
 * InitCurrentTaskSet sizes, and an index outside it reads as 0 and is not written.
 */
namespace Switchyard.Progress;

/// <summary>Rewards waiting to be opened, finished runs, mission progress and what the ranking was last sent.</summary>
public sealed partial class PlayerInfo
{
    // ---------------------------------------------------------------- pending rewards

    public List<CelebrationReward> pendingRewards
    {
        get => _pendingRewards;
        // Null becomes an empty list, so the loops over the queue need no null check.
        set { _pendingRewards = value ?? new List<CelebrationReward>(); MarkDirty(); }
    }

    public CelebrationReward? lastAddedReward => _lastAddedReward;

    /// <summary>Queues a reward once (by <see cref="CelebrationReward.Uid"/>), ahead of any new-high-score reward.</summary>
    public void AddPendingReward(CelebrationReward reward)
    {
        // Set before the duplicate check, so a reward that is already queued still becomes the
        // last added one.
        _lastAddedReward = reward;
        if (HasPendingReward(reward.Uid)) return;
        int at = -1;
        // Finds the first new-high-score reward. With a queue of [box, high score], a new reward
        // goes in at index 1 and the high score moves to 2.
        for (int i = 0; i < _pendingRewards.Count && at < 0; i++)
            if (_pendingRewards[i].CelebrationRewardOrigin == CelebrationRewardOrigin.NewHighScore) at = i;
        if (at >= 0) _pendingRewards.Insert(at, reward);
        else _pendingRewards.Add(reward);
        MarkDirty();
    }

    /// <summary>Whether a reward with this identity is queued.</summary>
    public bool HasPendingReward(long uid)
    {
        for (int i = 0; i < _pendingRewards.Count; i++)
            if (_pendingRewards[i].Uid == uid) return true;
        return false;
    }

    public void RemovePendingReward(CelebrationReward reward)
    {
        // Only that reward: taking another box in its place would lose a prize the player never saw.
        // A plain search: a predicate capturing the reward would be built at each payout.
        int i = -1;
        for (int k = 0; k < _pendingRewards.Count; k++) if (_pendingRewards[k].Uid == reward.Uid) { i = k; break; }
        if (i < 0) return;
        var removed = _pendingRewards[i];
        _pendingRewards.RemoveAt(i);
        // Compared by Uid, because the last added object may be a duplicate that never entered the
        // queue.
        if (_lastAddedReward != null && _lastAddedReward.Uid == removed.Uid) _lastAddedReward = null;
        MarkDirty();
    }

    // ---------------------------------------------------------------- runs, missions, ranking data

    public void RunCompleted()
    {
        // Marked before any change because the method has early returns further down.
        MarkDirty();
        _numberOfRunsSinceLastGuideline++;
        _numberOfRuns++;
        if (_numberOfRuns >= 1 && !_isSaveMePopupEnabled) _isSaveMePopupEnabled = true;

        if (!_hasShowDailyLandingPopup)
        {
            // The popup is asked for after each run until one ends with today set; from then on
            // _hasShowDailyLandingPopup skips this check.
            bool today = false;
            GetDailyLandingDaysInRow(ref today);
            if (today)
            {
                _hasShowDailyLandingPopup = true;
                _shouldShowDailyLandingPopup = false;
            }
            else _shouldShowDailyLandingPopup = true;
        }

        // The checks below run on every fifth run: counts 1 to 4 return here, and 5 starts again
        // from 0.
        if (_numberOfRunsSinceLastGuideline < 5) return;
        _numberOfRunsSinceLastGuideline = 0;
        if (!_hasShownTask1Popup)
        {
            if (rawMultiplier <= 4)
            {
                _shouldShowTask1Popup = true;
                // Leaves the player menu check to a later fifth run, so one pass asks for at most
                // one of these two popups.
                return;
            }
            _hasShownTask1Popup = true;
            _shouldShowTask1Popup = false;
        }
        if (!_hasShownPlayerMenuPopup)
        {
            if (HasThemeUnlockedForCharactersNum() <= 1) _shouldShowPlayerMenuPopup = true;
            else
            {
                _hasShownPlayerMenuPopup = true;
                _shouldShowPlayerMenuPopup = false;
            }
        }
        MarkDirty();
    }

    public int IncrementUnreportedGames()
    {
        // Only the first game of a batch sets the time; a count of 0 after ClearUnreportedGames
        // starts a new batch.
        if (_unreportedGames == 0) _unreportedGamesTimestamp = DateTime.Now.Ticks;
        _unreportedGames++;
        MarkDirty();
        return _unreportedGames;
    }

    public void ClearUnreportedGames()
    {
        _unreportedGames = 0;
        MarkDirty();
    }

    public int unreportedGames => _unreportedGames;
    public long unreportedGamesTimestamp => _unreportedGamesTimestamp;

    public void InitCurrentTaskSet(int set, int count, bool resetProgress)
    {
        // Calling again with the current set keeps its progress, even when resetProgress is true.
        if (set == _currentTaskSet) return;
        _currentTaskSet = set;
        if (resetProgress) _currentTaskSetProgress = new int[Math.Max(0, count)];
        MarkDirty();
        // Raised after the set has changed, because rawMultiplier is computed from
        // _currentTaskSet.
        onScoreMultiplierChanged?.Invoke();
    }

    public int GetCurrentTaskProgress(int i)
        => _currentTaskSetProgress != null && i >= 0 && i < _currentTaskSetProgress.Length ? _currentTaskSetProgress[i] : 0;

    public void SetCurrentTaskProgress(int i, int value)
    {
        if (_currentTaskSetProgress == null || i < 0 || i >= _currentTaskSetProgress.Length) return;
        if (_currentTaskSetProgress[i] == value) return;
        _currentTaskSetProgress[i] = value;
        MarkDirty();
    }

    /// <summary>
    /// True only on the step that reaches the target. With target 3, going from 2 to 3 returns
    /// true; a further call returns false and leaves 3.
    /// </summary>
    public bool IncrementCurrentTaskProgress(int i, int target)
    {
        int p = GetCurrentTaskProgress(i);
        if (p >= target || _currentTaskSetProgress == null || i < 0 || i >= _currentTaskSetProgress.Length) return false;
        _currentTaskSetProgress[i] = p + 1;
        MarkDirty();
        return p + 1 == target;
    }

    public int taskCompletedSum
    {
        get
        {
            // Zero means not yet counted, so the sum starts from the current set: set 4 gives 5.
            if (_taskCompletedSum == 0) _taskCompletedSum = _currentTaskSet + 1;
            return _taskCompletedSum;
        }
        set => _taskCompletedSum = value;
    }

    public TopRunData TopRunData => _topRunData;

    /// <summary>The ranking data changed: write it at once.</summary>
    public void TopRunDataHasChanged()
    {
        // SaveIfDirty depends on this flag, so it has to be set first.
        MarkDirty();
        SaveIfDirty();
    }

    public void SetLastCharacterSentToServer(int character, int theme)
    {
        if (_lastCharacterSentToServer == character && _lastCharacterThemeSentToServer == theme) return;
        _lastCharacterSentToServer = character;
        _lastCharacterThemeSentToServer = theme;
        MarkDirty();
    }

    public void BreadCrumbShownOnFrontPage()
    {
        _numberOfBreadCrumbsShownOnFrontPage++;
        MarkDirty();
    }
}
