using Switchyard.Powerups;
using Switchyard.Progress;

namespace Switchyard.App.Shop;

/// <summary>
/// One row of the upgrade shop, as numbers: the item, its level marks, what the next level gives, the
/// price and whether the wallet covers it. The shop view draws it; a purchase refreshes it.
/// </summary>
public sealed class UpgradeHelper
{
    public readonly PropType type;
    public readonly bool permanent;
    /// <summary>Hoverboards bought several at once (0: one item per purchase).</summary>
    public readonly int packSize;

    /// <summary>Levels reached (level marks lit) and the marks drawn (levels above 0).</summary>
    public int level;
    public int slots;
    public float currentDuration;
    /// <summary>Seconds at the next level; 0 at the top level and for single-use items.</summary>
    public float nextDuration;
    /// <summary>-1 when there is nothing to buy (top level, no price).</summary>
    public int price;
    public bool canAfford;
    public bool isTopLevel;
    /// <summary>How many the player holds (single-use items that are counted).</summary>
    public int owned;
    public string nameKey = "";
    public string descriptionKey = "";
    public string iconName = "";

    private readonly Func<PlayerInfo> _profile;
    private readonly PurchaseHandler _shop;

    private UpgradeHelper(PropType type, bool permanent, Func<PlayerInfo> profile, PurchaseHandler shop, int packSize = 0)
    {
        this.type = type;
        this.permanent = permanent;
        this.packSize = packSize;
        _profile = profile;
        _shop = shop;
    }

    public static UpgradeHelper InitPermanent(PropType type, Func<PlayerInfo> profile, PurchaseHandler shop)
    {
        var row = new UpgradeHelper(type, true, profile, shop);
        row.RefreshUpgrade();
        return row;
    }

    public static UpgradeHelper InitSingle(PropType type, Func<PlayerInfo> profile, PurchaseHandler shop)
    {
        var row = new UpgradeHelper(type, false, profile, shop);
        row.RefreshUpgrade();
        return row;
    }

    /// <summary>A pack of <paramref name="number"/> hoverboards at that many times the price of one.</summary>
    public static UpgradeHelper InitHelmetPack(int number, Func<PlayerInfo> profile, PurchaseHandler shop)
    {
        var row = new UpgradeHelper(PropType.helmet, false, profile, shop, number);
        row.RefreshUpgrade();
        return row;
    }

    /// <summary>Whether the item shows an owned count (the mystery box opens at once instead).</summary>
    public bool ShowsOwned => !permanent && type != PropType.chest;

    public void RefreshUpgrade()
    {
        var profile = _profile();
        var catalogue = Upgrades.upgrades;
        Upgrade? entry = null;
        catalogue?.TryGetValue(type, out entry);
        nameKey = entry?.name ?? "";
        descriptionKey = entry?.description ?? "";
        iconName = entry?.iconName ?? "";
        if (permanent)
        {
            level = profile.GetCurrentTier(type);
            slots = Math.Max(0, (entry?.numberOfTiers ?? 1) - 1);
            currentDuration = entry?.DurationAt(level) ?? 0f;
            isTopLevel = _shop.IsAtTopLevel(type);
            nextDuration = isTopLevel ? 0f : entry?.DurationAt(level + 1) ?? 0f;
        }
        else
        {
            owned = ShowsOwned && profile.HoldsUpgradeAmount(type) ? profile.GetUpgradeAmount(type) : 0;
            currentDuration = entry?.DurationAt(0) ?? 0f;
        }
        price = packSize > 0 ? _shop.HelmetPackPrice(packSize) : _shop.NextPrice(type);
        canAfford = price >= 0 && profile.amountOfCoins >= price;
    }

    /// <summary>The buy button: the purchase, then the row redrawn.</summary>
    public PurchaseOutcome Buy(IPurchaseSender? sender = null)
    {
        var outcome = packSize > 0 ? _shop.PurchaseHelmet(packSize, sender) : _shop.PurchaseUpgrade(type, sender);
        RefreshUpgrade();
        return outcome;
    }
}
