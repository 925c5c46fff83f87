using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress;

/// <summary>The shop's buy button (or anything else that asks for a purchase) is told how it went.</summary>
public interface IPurchaseSender
{
    void PurchaseSuccessful();
    void PurchaseFailure();
}

/// <summary>The hoverboard screen's select button, told how a board or set purchase went.</summary>
public interface IHelmetPurchaseButton
{
    void PurchaseHelmetSuccess(bool isTheme);
    void PurchaseHelmetFailure();
}

public enum PurchaseOutcome
{
    Bought = 0,
    NotEnoughCoins = 1,
    /// <summary>No price for it: the catalogue has no entry, no price list, or a negative price.</summary>
    NoPrice = 2,
    /// <summary>A levelled power-up already at its top level: nothing left to buy.</summary>
    AlreadyOwned = 3,
    /// <summary>Not something the shop sells (or what it would do is not available yet).</summary>
    NotForSale = 4,
}

/// <summary>
/// The coin purchases of the shop: a power-up's next level, single-use items, mystery boxes and packs of
/// hoverboards. A purchase is checked before any coin moves, and a bought one is saved at once.
/// </summary>
public sealed class PurchaseHandler
{
    private static PurchaseHandler? _instance;
    public static PurchaseHandler Instance => _instance ??= new PurchaseHandler(() => PlayerInfo.Instance, () => Upgrades.upgrades, () => TasksManager.Instance);

    internal static void ResetInstance() => _instance = null;

    private readonly Func<PlayerInfo> _profile;
    private readonly Func<Dictionary<PropType, Upgrade>?> _catalogue;
    private readonly Func<TasksManager> _tasks;

    /// <summary>Skips the mission in a slot (0..2) and says whether it did; set by the missions when they load.</summary>
    public static Func<int, bool>? SkipTask;

    /// <summary>Raised after every successful <see cref="PurchaseUpgrade"/>, with the kind bought.</summary>
    public event Action<PropType>? _onUpgradePurchase;

    /// <summary>Raised when a bought mystery box has been queued, so the screens can open it.</summary>
    public event Action? OnChestBought;

    public PurchaseHandler(Func<PlayerInfo> profile, Func<Dictionary<PropType, Upgrade>?> catalogue, Func<TasksManager> tasks)
    {
        _profile = profile;
        _catalogue = catalogue;
        _tasks = tasks;
    }

    public void AddOnUpgradePurchase(Action<PropType> action) => _onUpgradePurchase += action;
    public void RemoveOnUpgradePurchase(Action<PropType> action) => _onUpgradePurchase -= action;

    private static bool IsLevelledKind(PropType t)
        => t is PropType.flypack or PropType.supershoes or PropType.coinmagnet or PropType.letters or PropType.doubleMultiplier;

    private static bool IsCountedKind(PropType t)
        => t is PropType.helmet or PropType.headstart500 or PropType.headstart2000 or PropType.scorebooster;

    private static bool IsSkipKind(PropType t) => t is PropType.skiptask1 or PropType.skiptask2 or PropType.skiptask3;

    /// <summary>The price the shop shows and charges for the next purchase of <paramref name="type"/>, or -1 when there is none.</summary>
    public int NextPrice(PropType type)
    {
        var catalogue = _catalogue();
        if (catalogue == null || !catalogue.TryGetValue(type, out var entry)) return -1;
        if (!entry.IsLevelled) return entry.getPrice(0);
        int next = _profile().GetCurrentTier(type) + 1;
        return next < entry.numberOfTiers ? entry.getPrice(next) : -1;
    }

    /// <summary>Whether <paramref name="type"/> is a levelled power-up at its top level.</summary>
    public bool IsAtTopLevel(PropType type)
    {
        var catalogue = _catalogue();
        return catalogue != null && catalogue.TryGetValue(type, out var entry) && entry.IsLevelled
            && _profile().GetCurrentTier(type) >= entry.numberOfTiers - 1;
    }

    /// <summary>Buys one level or one item of <paramref name="type"/>.</summary>
    public PurchaseOutcome PurchaseUpgrade(PropType type, IPurchaseSender? sender)
    {
        var outcome = TryPurchase(type);
        if (outcome != PurchaseOutcome.Bought)
        {
            sender?.PurchaseFailure();
            return outcome;
        }
        sender?.PurchaseSuccessful();
        _onUpgradePurchase?.Invoke(type);
        return outcome;
    }

    private PurchaseOutcome TryPurchase(PropType type)
    {
        var catalogue = _catalogue();
        if (catalogue == null || !catalogue.TryGetValue(type, out var entry))
        {
            Log.Warning("Purchase: no catalogue entry for " + type);
            return PurchaseOutcome.NoPrice;
        }
        var profile = _profile();
        bool levelled = IsLevelledKind(type);
        if (!levelled && !IsCountedKind(type) && type != PropType.chest && !IsSkipKind(type))
        {
            // Taking coins for something that gives nothing would be a failure reported as success.
            Log.Warning("Purchase: " + type + " is not sold in the shop");
            return PurchaseOutcome.NotForSale;
        }
        if (IsSkipKind(type) && SkipTask == null)
        {
            Log.Warning("Purchase: skipping a mission waits for the missions");
            return PurchaseOutcome.NotForSale;
        }
        int tier = 0;
        if (entry.IsLevelled)
        {
            tier = profile.GetCurrentTier(type) + 1;
            if (tier >= entry.numberOfTiers) return PurchaseOutcome.AlreadyOwned;
        }
        int price = entry.getPrice(tier);
        if (price < 0) return PurchaseOutcome.NoPrice;
        if (profile.amountOfCoins < price) return PurchaseOutcome.NotEnoughCoins;

        if (IsSkipKind(type))
        {
            int slot = type - PropType.skiptask1;
            if (!SkipTask!(slot)) return PurchaseOutcome.NotForSale;
            Report(TaskTarget.SpendCoin, price, slot);
        }
        else if (levelled)
        {
            profile.IncreasePowerupTier(type);
            Report(TaskTarget.SpendCoin, price, -1);
            Report(TaskTarget.HaveUpgrades, 1, -1);
        }
        else if (type == PropType.chest)
        {
            Report(TaskTarget.SpendCoin, price, -1);
            Report(TaskTarget.BuyMysterybox, 1, -1);
        }
        else
        {
            profile.IncreaseUpgradeAmount(type, 1);
            Report(TaskTarget.SpendCoin, price, -1);
            if (type == PropType.headstart2000) Report(TaskTarget.HaveHeadStartLarge, 1, -1);
        }
        profile.amountOfCoins -= price;
        if (type == PropType.chest)
        {
            RewardManager.AddRewardToUnlock(CelebrationRewardOrigin.Chest, profile, save: false);
            OnChestBought?.Invoke();
        }
        profile.SaveIfDirty();
        return PurchaseOutcome.Bought;
    }

    /// <summary>Buys a pack of <paramref name="number"/> hoverboards at <paramref name="number"/> times the hoverboard's price.</summary>
    public PurchaseOutcome PurchaseHelmet(int number, IPurchaseSender? sender)
    {
        var outcome = TryPurchaseHelmet(number);
        if (outcome == PurchaseOutcome.Bought) sender?.PurchaseSuccessful();
        else sender?.PurchaseFailure();
        return outcome;
    }

    /// <summary>The price of a pack of <paramref name="number"/> hoverboards, or -1 when there is none.</summary>
    public int HelmetPackPrice(int number)
    {
        var catalogue = _catalogue();
        if (number < 1 || catalogue == null || !catalogue.TryGetValue(PropType.helmet, out var entry)) return -1;
        int one = entry.getPrice(0);
        long price = (long)one * number;
        return one < 0 || price > int.MaxValue ? -1 : (int)price;
    }

    private PurchaseOutcome TryPurchaseHelmet(int number)
    {
        int price = HelmetPackPrice(number);
        if (price < 0) return PurchaseOutcome.NoPrice;
        var profile = _profile();
        if (profile.amountOfCoins < price) return PurchaseOutcome.NotEnoughCoins;
        Report(TaskTarget.SpendCoin, price, -1);
        profile.amountOfCoins -= price;
        profile.IncreaseUpgradeAmount(PropType.helmet, number);
        profile.SaveIfDirty();
        return PurchaseOutcome.Bought;
    }

    /// <summary>Raised after a character (outfit 0) or outfit is bought, with its type and outfit index; the character screen listens.</summary>
    public event Action<Characters.CharacterType, int>? OnCharacterPurchased;

    /// <summary>
    /// Buys a character (<paramref name="themeIndex"/> 0) or one of its outfits with coins or keys. What is
    /// owned already is never charged again, and every purchase is saved at once.
    /// </summary>
    public PurchaseOutcome PurchaseCharacter(Characters.CharacterType characterType, int themeIndex)
    {
        if (!Characters.characterData.TryGetValue(characterType, out var model)) return PurchaseOutcome.NoPrice;
        var profile = _profile();
        var theme = CharacterThemes.GetThemeForCharacter(characterType, themeIndex);
        if (themeIndex > 0 && theme == null) return PurchaseOutcome.NoPrice;
        bool owned = theme == null ? profile.IsCollectionComplete(characterType) : profile.IsThemeUnlockedForCharacter(characterType, themeIndex);
        if (owned) return PurchaseOutcome.AlreadyOwned;
        int price = theme?.price ?? model.Price;
        var unlock = theme?.unlockType ?? model.unlockType;
        if (unlock is not (Characters.UnlockType.coins or Characters.UnlockType.keys))
        {
            Log.Error("Cannot buy character with unlocktype: " + unlock);
            return PurchaseOutcome.NotForSale;
        }
        bool withCoins = unlock == Characters.UnlockType.coins;
        var paid = Charge(profile, withCoins, price);
        if (paid != PurchaseOutcome.Bought) return paid;
        if (withCoins && model.taskTargetKey != TaskTarget.none) Report(model.taskTargetKey, 1, -1);
        // Buying the character fills its collection, however many symbols were held.
        if (theme == null) profile.CollectSymbol(characterType, Math.Max(0, price - profile.GetCollectedSymbols(characterType)));
        else profile.UnlockTheme(characterType, themeIndex);
        OnCharacterPurchased?.Invoke(characterType, themeIndex);
        profile.SaveIfDirty();
        return PurchaseOutcome.Bought;
    }

    /// <summary>
    /// Buys a hoverboard kind (<paramref name="themeIndex"/> 0) or one of its sets (1, 2) with coins or keys;
    /// an owned one is never charged again. Tells <paramref name="btn"/> how it went and saves a purchase at once.
    /// </summary>
    public PurchaseOutcome PurchaseHelmetTheme(Helmets.HelmType helmetType, int themeIndex, IHelmetPurchaseButton? btn)
    {
        var outcome = TryPurchaseHelmetTheme(helmetType, themeIndex);
        if (outcome == PurchaseOutcome.Bought) btn?.PurchaseHelmetSuccess(themeIndex > 0);
        else btn?.PurchaseHelmetFailure();
        return outcome;
    }

    /// <summary>
    /// Takes a price in coins or keys, reporting the spending to the missions: bought, or why not (no price,
    /// not enough) with nothing taken.
    /// </summary>
    private PurchaseOutcome Charge(PlayerInfo profile, bool withCoins, int price)
    {
        int balance = withCoins ? profile.amountOfCoins : profile.amountOfKeys;
        if (price < 0) return PurchaseOutcome.NoPrice;
        if (price > balance) return PurchaseOutcome.NotEnoughCoins;
        if (withCoins)
        {
            Report(TaskTarget.SpendCoin, price, -1);
            profile.amountOfCoins -= price;
        }
        else
        {
            Report(TaskTarget.SpendKeys, price, -1);
            profile.amountOfKeys -= price;
        }
        return PurchaseOutcome.Bought;
    }

    private PurchaseOutcome TryPurchaseHelmetTheme(Helmets.HelmType kind, int themeIndex)
    {
        if (!Helmets.helmData.TryGetValue(kind, out var helm)) return PurchaseOutcome.NoPrice;
        var profile = _profile();
        int price = helm.price;
        var unlock = helm.unlockType;
        var id = HelmetThemes.ThemeIdentifier.none;
        if (themeIndex > 0)
        {
            if (!HelmetThemes.helmetThemes.TryGetValue(kind, out var list) || themeIndex > list.Count) return PurchaseOutcome.NoPrice;
            price = list[themeIndex - 1].price;
            unlock = list[themeIndex - 1].unlockType;
            id = HelmetThemes.GetThemeIdentifier(kind, themeIndex - 1);
            if (id == HelmetThemes.ThemeIdentifier.none) return PurchaseOutcome.NoPrice;
            if (profile.HelmetUserData.IsThemeOwned(kind, id)) return PurchaseOutcome.AlreadyOwned;
        }
        else if (HelmetManager.IsHelmetUnlocked(profile, kind)) return PurchaseOutcome.AlreadyOwned;
        if (unlock is not (Helmets.UnlockType.coins or Helmets.UnlockType.keys))
        {
            Log.Warning("Cannot buy helmet with unlocktype: " + unlock);
            return PurchaseOutcome.NotForSale;
        }
        var paid = Charge(profile, unlock == Helmets.UnlockType.coins, price);
        if (paid != PurchaseOutcome.Bought) return paid;
        if (themeIndex < 1) profile.UnlockHelmet(kind);
        else profile.UnlockTheme(kind, id);
        profile.SaveIfDirty();
        return PurchaseOutcome.Bought;
    }

    private void Report(TaskTarget target, int magnitude, int taskToIgnore) => _tasks().PlayerDidThis(target, magnitude, taskToIgnore);
}
