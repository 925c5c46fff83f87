/*
 * Writes a numbered state into a profile and checks a loaded profile against it. Apply and
 * Mismatch hold the same formulas, so a change to one needs the same change in the other. The
 * coins equal the number itself, which lets a caller read the state back from a loaded profile.
 */
using Switchyard.Powerups;
using Switchyard.Progress;
using CharacterType = Switchyard.Progress.Characters.CharacterType;
using HelmType = Switchyard.Progress.Helmets.HelmType;

namespace Switchyard.SaveCrashChild;

/// <summary>
/// A profile state that follows from one number, spread over many keys and both item tables, so that a
/// load that mixes two saves, or drops part of one, cannot go unnoticed.
/// </summary>
public static class CrashState
{
    /// <summary>
    /// Overwrites whatever state was there before. For n = 100 it gives 100 coins, 8 keys, 300
    /// runs, 9 symbols, helmet value 10 and no rewards.
    /// </summary>
    public static void Apply(PlayerInfo p, int n)
    {
        p.amountOfCoins = n;
        p.amountOfKeys = 5 + n % 97;
        p.lastPlayDate = "save-" + n;
        p.numberOfRuns = n * 3;
        p.SetUpgradeAmount(PropType.helmet, n % 50);
        p.SetUpgradeAmount(PropType.headstart2000, n % 7);
        // CollectSymbol adds to the count, so the old count is taken away first; the check expects
        // exactly n % 13.
        p.DecreaseSymbol(CharacterType.otto, int.MaxValue);
        p.CollectSymbol(CharacterType.otto, n % 13);
        p.currentHelmet = (HelmType)(1 + n % 13);
        p.stats[Stat.KeysCollected] = n;
        while (p.pendingRewards.Count > 0) p.RemovePendingReward(p.pendingRewards[0]);
        // Adds none to three rewards to the emptied list. State 7 gets three, with Uids 70, 71 and
        // 72; the cast to long keeps n * 10 from overflowing.
        for (int i = 0; i < n % 4; i++)
            p.AddPendingReward(new CelebrationReward
            {
                CelebrationRewardOrigin = CelebrationRewardOrigin.Chest,
                rewardType = CelebrationRewardType.coins,
                amount = n,
                Uid = (long)n * 10 + i,
            });
    }

    /// <summary>Null when <paramref name="p"/> holds exactly state <paramref name="n"/>, else what differs.</summary>
    public static string? Mismatch(PlayerInfo p, int n)
    {
        // Checks stop at the first difference, so the result names one field even when several are
        // wrong.
        if (p.amountOfCoins != n) return $"coins {p.amountOfCoins}";
        if (p.amountOfKeys != 5 + n % 97) return $"keys {p.amountOfKeys}";
        if (p.lastPlayDate != "save-" + n) return $"lastPlayDate {p.lastPlayDate}";
        if (p.numberOfRuns != n * 3) return $"runs {p.numberOfRuns}";
        if (p.GetUpgradeAmount(PropType.helmet) != n % 50) return $"hoverboards {p.GetUpgradeAmount(PropType.helmet)}";
        if (p.GetUpgradeAmount(PropType.headstart2000) != n % 7) return "headstarts";
        if (p.GetCollectedSymbols(CharacterType.otto) != n % 13) return "symbols";
        if (p.currentHelmet != (HelmType)(1 + n % 13)) return $"hoverboard {p.currentHelmet}";
        if (p.stats[Stat.KeysCollected] != n) return "stats";
        if (p.pendingRewards.Count != n % 4) return $"rewards {p.pendingRewards.Count}";
        // The count already matches here, so this finds rewards that are out of order or left from
        // another state.
        for (int i = 0; i < p.pendingRewards.Count; i++)
            if (p.pendingRewards[i].Uid != (long)n * 10 + i || p.pendingRewards[i].amount != n) return "reward " + i;
        return null;
    }
}
