using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>The power-up items and upgrade levels the player holds, and the durations and speeds they give.</summary>
public sealed partial class PlayerInfo
{
    // ---------------------------------------------------------------- single-use items and upgrade levels

    /// <summary>Count held for <paramref name="type"/>; a type the inventory does not hold is a lookup failure.</summary>
    public int GetUpgradeAmount(PropType type) => _upgradeAmounts[type];

    /// <summary>Whether the inventory counts <paramref name="type"/> at all.</summary>
    public bool HoldsUpgradeAmount(PropType type) => _upgradeAmounts.ContainsKey(type);

    public void SetUpgradeAmount(PropType type, int n)
    {
        if (!Enum.IsDefined(type))
        {
            // It could never be written back, and would stop every save.
            Log.Error("Trying to set an upgrade amount for an unknown item " + (int)type);
            return;
        }
        if (_upgradeAmounts.TryGetValue(type, out var old) && old == n) return;
        _upgradeAmounts[type] = n;
        MarkDirty();
    }

    public void IncreaseUpgradeAmount(PropType type, int n)
    {
        if (!_upgradeAmounts.TryGetValue(type, out var count))
        {
            Log.Error("Trying to increase upgrade amount for a non-consumable");
            return;
        }
        _upgradeAmounts[type] = count + n;
        MarkDirty();
        onPowerupAmountChanged?.Invoke();
    }

    /// <summary>Uses one item of <paramref name="type"/>; false, with nothing changed, when none is left.</summary>
    public bool UseUpgrade(PropType type)
    {
        if (!_upgradeAmounts.TryGetValue(type, out var count)) return false;
        // A count below 0 would be an item used on credit, paid back by the next one earned.
        if (count <= 0)
        {
            Log.Warning("Trying to use a " + type + " with none left");
            return false;
        }
        _upgradeAmounts[type] = count - 1;
        MarkDirty();
        onPowerupAmountChanged?.Invoke();
        return true;
    }

    public void ConvertHeadstartsToMegaHeadstarts()
    {
        if (!_upgradeAmounts.TryGetValue(PropType.headstart500, out var n) || n < 1) return;
        IncreaseUpgradeAmount(PropType.headstart2000, n);
        SetUpgradeAmount(PropType.headstart500, 0);
    }

    public int GetCurrentTier(PropType type) => _upgradeTiers.TryGetValue(type, out var t) ? t : 0;

    public void IncreasePowerupTier(PropType type)
    {
        if (!_upgradeTiers.TryGetValue(type, out var t))
        {
            Log.Error("Trying to increase tier for a non-tiered upgrade");
            return;
        }
        _upgradeTiers[type] = t + 1;
        MarkDirty();
    }

    public int GetUpgradeTierSum()
        => GetCurrentTier(PropType.flypack) + GetCurrentTier(PropType.doubleMultiplier)
         + GetCurrentTier(PropType.coinmagnet) + GetCurrentTier(PropType.supershoes);

    public float GetPowerupDuration(PropType type)
    {
        if (Upgrades.upgrades == null || !Upgrades.upgrades.TryGetValue(type, out var u)) return 0f;
        int tier = GetCurrentTier(type);
        if (u.durations == null || tier < 0 || tier >= u.durations.Count)
        {
            Log.Error("No duration for " + type + " at level " + tier);
            return 0f;
        }
        return u.durations[tier];
    }

    public float GetPowerupSpeed(PropType type)
        => Upgrades.upgrades != null && Upgrades.upgrades.TryGetValue(type, out var u) ? u.speed : 0f;

    public float GetPowerupLandSpeed(PropType type)
        => Upgrades.upgrades != null && Upgrades.upgrades.TryGetValue(type, out var u) ? u.landSpeed : 0f;

    public float doubleScoreMultiplierDuration => GetPowerupDuration(PropType.doubleMultiplier);

    /// <summary>Seconds before another hoverboard may be used after one was lost.</summary>
    public float GetHelmCoolDown() => 5.0f;

    public bool hasDoubleCoins
    {
        get => _hasDoubleCoins;
        set { if (_hasDoubleCoins != value) { _hasDoubleCoins = value; MarkDirty(); } }
    }

    public bool doubleScore
    {
        get => _doubleScore;
        set
        {
            if (_doubleScore == value) return;
            _doubleScore = value;
            onScoreMultiplierChanged?.Invoke();
        }
    }
}
