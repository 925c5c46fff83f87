using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>
/// The queue of rewards waiting for the celebration screen: mystery boxes rolled when won, and prepared rewards.
/// The queue lives in the profile, so it survives a restart; a reward leaves it only when it is credited.
/// </summary>
public static class RewardManager
{
    /// <summary>Show every queued reward rather than only the last added one (set when the popup opens over game over).</summary>
    public static bool canShowMultipleQueuedCelebrations;

    /// <summary>Raised when a reward joins the queue, so a screen can show it.</summary>
    public static event Action<CelebrationReward>? OnRewardQueued;

    private static readonly Random UidRandom = new();

    public static void AddRewardToUnlock(CelebrationRewardOrigin origin) => AddRewardToUnlock(origin, PlayerInfo.Instance, save: true);

    /// <summary>
    /// A box taken during a run: rolled and queued now, and saved at once, but written on a worker so the frame
    /// does not wait on the disk.
    /// </summary>
    public static CelebrationReward? AddRewardFromRun(CelebrationRewardOrigin origin, PlayerInfo profile)
    {
        var reward = AddRewardToUnlock(origin, profile, save: false);
        profile.SaveInBackground();
        return reward;
    }

    /// <summary>Rolls a mystery box of <paramref name="origin"/> and queues its prize.</summary>
    public static CelebrationReward? AddRewardToUnlock(CelebrationRewardOrigin origin, PlayerInfo profile, bool save)
    {
        Chest.Type t;
        switch (origin)
        {
            case CelebrationRewardOrigin.Chest: t = Chest.Type.Normal; break;
            case CelebrationRewardOrigin.SuperChest: t = Chest.Type.Super; break;
            case CelebrationRewardOrigin.ChestMini: t = Chest.Type.Mini; break;
            default:
                Log.Warning("RewardManger Use this method for unknown prize only: MB, SMB,WCMB,WCSMB and MMB.");
                return null;
        }
        var reward = Chest.Roll(t, profile);
        if (reward == null) return null;
        reward.StampOrigin(origin);
        AddChestToUnlock(reward, save, profile);
        return reward;
    }

    public static void AddRewardToUnlock(CelebrationReward? reward, bool shouldSaveToDisk) => AddRewardToUnlock(reward, shouldSaveToDisk, PlayerInfo.Instance);

    public static void AddRewardToUnlock(CelebrationReward? reward, bool shouldSaveToDisk, PlayerInfo profile)
    {
        if (reward == null || reward.CelebrationRewardOrigin == CelebrationRewardOrigin.Notset || reward.rewardType == CelebrationRewardType._notset)
        {
            Log.Warning("RewardManager You can't add a not set reward to unlock");
            return;
        }
        AddChestToUnlock(reward, shouldSaveToDisk, profile);
    }

    public static void AddChestToUnlock(CelebrationReward reward, bool shouldSaveToDisk) => AddChestToUnlock(reward, shouldSaveToDisk, PlayerInfo.Instance);

    public static void AddChestToUnlock(CelebrationReward reward, bool shouldSaveToDisk, PlayerInfo profile)
    {
        if (profile.HasPendingReward(reward.Uid)) return;
        // A fresh identity for a new reward, so two rewards never share one.
        do reward.StampUid(DateTime.Now.Ticks + UidRandom.Next(0, int.MaxValue));
        while (profile.HasPendingReward(reward.Uid));
        profile.AddPendingReward(reward);
        if (shouldSaveToDisk) profile.SaveIfDirty();
        OnRewardQueued?.Invoke(reward);
    }

    public static CelebrationReward[] GetRewardsToUnlockForCelebration() => GetRewardsToUnlockForCelebration(PlayerInfo.Instance);

    public static CelebrationReward[] GetRewardsToUnlockForCelebration(PlayerInfo profile)
    {
        var list = new List<CelebrationReward>();
        GetRewardsToUnlockForCelebration(profile, list);
        return list.ToArray();
    }

    /// <summary>The same rewards added to <paramref name="into"/>: the celebration popup reuses its list.</summary>
    public static void GetRewardsToUnlockForCelebration(PlayerInfo profile, List<CelebrationReward> into)
    {
        var last = profile.lastAddedReward;
        if (last == null || canShowMultipleQueuedCelebrations) into.AddRange(profile.pendingRewards);
        else into.Add(last);
    }

    public static List<CelebrationReward> GetWeeklyHuntRewardsToUnlock() => new(PlayerInfo.Instance.pendingRewards);

    public static int rewardsToUnlockCount => PlayerInfo.Instance.pendingRewards.Count;

    public static bool IsRewardChest(CelebrationReward reward)
        => reward.CelebrationRewardOrigin is CelebrationRewardOrigin.Chest or CelebrationRewardOrigin.SuperChest;

    /// <summary>Whether a reward is a mystery box prize of any size (the popup opens a box for these).</summary>
    public static bool IsBoxPrize(CelebrationReward reward)
        => reward.CelebrationRewardOrigin is CelebrationRewardOrigin.Chest or CelebrationRewardOrigin.SuperChest or CelebrationRewardOrigin.ChestMini;

    /// <summary>Credits what a reward gives (the celebration screen calls this as it shows it) and removes it from the queue.</summary>
    public static void Credit(CelebrationReward reward, PlayerInfo profile)
    {
        switch (reward.rewardType)
        {
            case CelebrationRewardType.coins: profile.amountOfCoins += reward.amount; break;
            case CelebrationRewardType.keys: profile.amountOfKeys += reward.amount; break;
            case CelebrationRewardType.powerup: profile.IncreaseUpgradeAmount(reward.powerupType, reward.amount); break;
            case CelebrationRewardType.symbol: profile.CollectSymbol(reward.characterType, reward.amount); break;
        }
        RewardPayedOut(reward, profile);
    }

    public static void RewardPayedOut(CelebrationReward reward) => RewardPayedOut(reward, PlayerInfo.Instance);

    /// <summary>
    /// Takes the reward off the queue and saves at once, written on a worker: the celebration credits prizes
    /// inside a frame (the game over's first frame among them), which must not wait on the disk.
    /// </summary>
    public static void RewardPayedOut(CelebrationReward reward, PlayerInfo profile)
    {
        profile.RemovePendingReward(reward);
        profile.SaveInBackground();
    }

    /// <summary>Credits, without the screen, every queued reward that is not a normal or super box.</summary>
    public static void PayoutNonChestRewards() => PayoutNonChestRewards(PlayerInfo.Instance);

    public static void PayoutNonChestRewards(PlayerInfo profile)
    {
        var all = profile.pendingRewards.ToArray();
        foreach (var r in all)
        {
            if (IsRewardChest(r)) continue;
            switch (r.rewardType)
            {
                case CelebrationRewardType.coins: profile.amountOfCoins += r.amount; break;
                case CelebrationRewardType.keys: profile.amountOfKeys += r.amount; break;
                case CelebrationRewardType.powerup: profile.IncreaseUpgradeAmount(r.powerupType, r.amount); break;
            }
            profile.RemovePendingReward(r);
        }
        profile.SaveInBackground();
    }
}
