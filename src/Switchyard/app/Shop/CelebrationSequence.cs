using Switchyard.Progress;

namespace Switchyard.App.Shop;

/// <summary>
/// What the celebration popup shows, one reward after another: a mystery box shakes, opens and reveals its
/// prize; other rewards (a new best score) are revealed at once. Each reward is credited and leaves the queue
/// the moment it is revealed, so a reward is never paid twice and one not yet seen stays queued.
/// </summary>
public sealed class CelebrationSequence
{
    public enum Phase { Idle, Shaking, Opening, Revealed, Done }

    public const float ShakeSeconds = 0.9f;
    public const float OpenSeconds = 0.6f;

    private readonly List<CelebrationReward> _rewards = new();
    private readonly Func<PlayerInfo> _profile;
    private int _index = -1;

    public Phase phase { get; private set; } = Phase.Idle;
    /// <summary>Seconds spent in the current phase.</summary>
    public float phaseTime { get; private set; }

    /// <summary>Raised when a reward is revealed (and credited).</summary>
    public event Action<CelebrationReward>? OnRevealed;
    /// <summary>Raised once when the last reward has been seen.</summary>
    public event Action? OnFinished;

    public CelebrationSequence(Func<PlayerInfo> profile) => _profile = profile;

    public CelebrationReward? Current => _index >= 0 && _index < _rewards.Count ? _rewards[_index] : null;
    public int Count => _rewards.Count;
    public int Position => _index;
    public bool IsRunning => phase is not (Phase.Idle or Phase.Done);

    /// <summary>Starts on the rewards waiting in the profile's queue; false when none waits.</summary>
    public bool Begin()
    {
        _rewards.Clear();
        RewardManager.GetRewardsToUnlockForCelebration(_profile(), _rewards);
        _index = -1;
        if (_rewards.Count == 0)
        {
            phase = Phase.Idle;
            return false;
        }
        Next();
        return true;
    }

    /// <summary>Boxes are opened on screen; only boxes shake first.</summary>
    public static bool OpensAsBox(CelebrationReward r) => RewardManager.IsBoxPrize(r);

    public void Advance(float dt)
    {
        if (!IsRunning) return;
        phaseTime += dt;
        if (phase == Phase.Shaking && phaseTime >= ShakeSeconds) Enter(Phase.Opening);
        else if (phase == Phase.Opening && phaseTime >= OpenSeconds) Reveal();
    }

    /// <summary>A key or a click: hurries the box open, or moves on from a revealed prize.</summary>
    public void Continue()
    {
        switch (phase)
        {
            case Phase.Shaking:
            case Phase.Opening:
                Reveal();
                break;
            case Phase.Revealed:
                Next();
                break;
        }
    }

    /// <summary>Reveals and credits everything left at once (closing the popup early loses nothing).</summary>
    public void Finish()
    {
        while (IsRunning)
        {
            if (phase != Phase.Revealed) Reveal();
            Next();
        }
    }

    private void Next()
    {
        _index++;
        if (_index >= _rewards.Count)
        {
            Enter(Phase.Done);
            OnFinished?.Invoke();
            return;
        }
        if (OpensAsBox(_rewards[_index])) Enter(Phase.Shaking);
        else Reveal();
    }

    private void Reveal()
    {
        var r = _rewards[_index];
        Enter(Phase.Revealed);
        RewardManager.Credit(r, _profile());
        OnRevealed?.Invoke(r);
    }

    private void Enter(Phase p)
    {
        phase = p;
        phaseTime = 0f;
    }

    /// <summary>A coin prize big enough to be celebrated as a jackpot.</summary>
    public static bool isJackpot(CelebrationReward reward)
        => reward.rewardType == CelebrationRewardType.coins
           && (reward.CelebrationRewardOrigin == CelebrationRewardOrigin.Chest && reward.amount >= Chest.chestGreatAmount
               || reward.CelebrationRewardOrigin == CelebrationRewardOrigin.SuperChest && reward.amount >= Chest.superchestGreatAmount);
}
