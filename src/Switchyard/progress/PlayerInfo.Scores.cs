/*
 * Derives the score multiplier from the current task set and keeps the best scores. A new weekly
 * best passes through two steps: the highestScore setter holds it as pending and submits it, and
 * SetWeeklyHighestScore makes it the weekly best once it is accepted. The reset methods bypass
 * that path and can also lower a score.
 */
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>The score multiplier and the best scores, all-time and weekly.</summary>
public sealed partial class PlayerInfo
{
    // ---------------------------------------------------------------- multiplier and scores

    public int rawMultiplier => Math.Clamp(_currentTaskSet + 1, 1, 30);

    /// <summary>
    /// The boosts are added before doubling: task set 3 gives 4, both boosts make 14, and
    /// _doubleScore makes 28.
    /// </summary>
    public int scoreMultiplier
    {
        get
        {
            int m = rawMultiplier;
            var stats = GameStats.Instance;
            if (stats.characterDayEventActivated) m += 5;
            if (stats.scoreBoosterActivated) m += 5;
            return _doubleScore ? m * 2 : m;
        }
    }

    public void TriggerOnScoreMultiplierChanged() => onScoreMultiplierChanged?.Invoke();

    public bool IsNewUser() => rawMultiplier < 2;

    public int highestScore
    {
        get => _highestScore;
        set
        {
            if (value > _highestScore)
            {
                _highestScore = value;
                MarkDirty();
            }
            // Checked apart from the all-time best, since a score can beat the week's without
            // beating that one. Scores above MaxRankedScore still count as all-time best but are
            // not submitted.
            if (value <= MaxRankedScore && value > _weeklyHighestScore)
            {
                MarkDirty();
                _weeklyHighestScoreTmp = value;
                SubmitWeeklyScore(value);
            }
        }
    }

    public int weeklyHighestScore
    {
        get => _weeklyHighestScore;
        set { if (_weeklyHighestScore != value) { _weeklyHighestScore = value; MarkDirty(); } }
    }

    /// <summary>The score waiting for the ranking server's confirmation.</summary>
    public int pendingWeeklyHighestScore => _weeklyHighestScoreTmp;

    /// <summary>The ranking server accepted the pending score.</summary>
    public void SetWeeklyHighestScore()
    {
        // Does nothing to the weekly best when no score is pending (0) or the stored one is
        // already as high.
        if (_weeklyHighestScoreTmp > _weeklyHighestScore)
        {
            _weeklyHighestScore = _weeklyHighestScoreTmp;
            MarkDirty();
        }
        _weeklyHighestScoreTmp = 0;
    }

    public void ResetWeeklyHighestScore(int score) => weeklyHighestScore = score;

    public void ResetHighestScoreTo(int score)
    {
        if (_highestScore == score) return;
        _highestScore = score;
        MarkDirty();
    }

    public float highestMeters { get => _highestMeters; set => _highestMeters = value; }
}
