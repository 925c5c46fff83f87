using System.Globalization;
using Switchyard.App;
using Switchyard.App.UI;
using Switchyard.Engine;
using Switchyard.Powerups;

namespace Switchyard.Progress;

public enum FreeRewardType { notset = 0, coins = 1, keys = 2, viewcoins = 3, viewkeys = 4, doublecoins = 5, headstart2000 = 6, scorebooster = 7 }

/// <summary>What the free-reward popup offers and what taking it does.</summary>
public sealed class FreeRewardPopupData
{
    public string popupDescription = "";
    public FreeRewardType rewardType;
    public int num;
    public bool startGame;
    public bool showAdDelay;
    public bool useCloseBtn;
    public Action? getCallback;
}

/// <summary>
/// Prepares the free-reward popup ("GetFreeRewardPopup"): login awards, and the coins and keys a finished
/// rewarded advert pays. A prepared reward pays once: taking it clears it.
/// </summary>
public sealed class FreeRewardManager
{
    public const string PopupName = "GetFreeRewardPopup";
    /// <summary>What one rewarded advert pays.</summary>
    public const int AdvertCoins = 200, AdvertKeys = 2, FreeCoins = 200, FreeKeys = 1;

    private static FreeRewardManager? _instance;
    public static FreeRewardManager Instance => _instance ??= new FreeRewardManager();
    internal static void ResetForTests() => _instance = null;

    private FreeRewardPopupData? _popupData;

    /// <summary>The profile paid into; tests hand their own.</summary>
    public Func<PlayerInfo> Profile = () => PlayerInfo.Instance;
    /// <summary>The coins of the current run, for "doublecoins".</summary>
    public Func<int> RunCoins = () => GameStats.Instance.coins;
    /// <summary>Where a box award goes: the mystery-box rewards.</summary>
    public Action<CelebrationRewardOrigin> AddBox = RewardManager.AddRewardToUnlock;
    /// <summary>Starts a run (a head start or score booster reward).</summary>
    public Action StartRun = () => MessageCenter.Instance?.Send("StartNewRun", null);

    public FreeRewardPopupData? GetRewardPopupData() => _popupData;

    public static void SetFreeRewardType(FreeRewardType type, Action? callback = null) => Instance.Prepare(type, callback);
    public static void SetFreeRewardType(DailyLandingAward award, Action? callback = null) => Instance.Prepare(award, callback);

    public void Prepare(FreeRewardType type, Action? callback)
    {
        var d = new FreeRewardPopupData { getCallback = callback };
        switch (type)
        {
            case FreeRewardType.coins: Fill(d, type, FreeCoins, " {0} Coins Reward", false, true, true); break;
            case FreeRewardType.keys: Fill(d, type, FreeKeys, "1 Gem Reward", false, true, true); break;
            case FreeRewardType.viewcoins: Fill(d, type, AdvertCoins, " {0} Coins Reward", false, false, false); break;
            case FreeRewardType.viewkeys: Fill(d, type, AdvertKeys, "2 Gems Reward", false, false, false); break;
            case FreeRewardType.doublecoins: Fill(d, type, RunCoins(), "{0} Coins Reward", false, false, false); break;
            case FreeRewardType.headstart2000: Fill(d, type, 1, "1 headstart2000 Reward", true, false, true); break;
            case FreeRewardType.scorebooster: Fill(d, type, 1, "1 scorebooster Reward", true, false, true); break;
        }
        _popupData = d;
        Show();
    }

    public void Prepare(DailyLandingAward award, Action? callback)
    {
        var d = new FreeRewardPopupData { getCallback = callback };
        switch (award.type)
        {
            case DailyLandingAward.DailyLandingRewardType.Keys: Fill(d, FreeRewardType.keys, award.Amount, " {0} Gems Reward", false, false, true); break;
            case DailyLandingAward.DailyLandingRewardType.Coins: Fill(d, FreeRewardType.coins, award.Amount, " {0} Coins Reward", false, false, true); break;
            case DailyLandingAward.DailyLandingRewardType.Chest:
                // The box is paid when the reward is taken (a box award would otherwise pay nothing).
                Fill(d, FreeRewardType.notset, 1, award.chestType == Chest.Type.Super ? "1 Super Mystery Box Reward" : "1 Mystery Box Reward", false, false, true);
                d.getCallback = () => { AddBox(BoxOrigin(award.chestType)); callback?.Invoke(); };
                break;
        }
        _popupData = d;
        Show();
    }

    internal static CelebrationRewardOrigin BoxOrigin(Chest.Type box) => box switch
    {
        Chest.Type.Super => CelebrationRewardOrigin.SuperChest,
        Chest.Type.Mini => CelebrationRewardOrigin.ChestMini,
        _ => CelebrationRewardOrigin.Chest,
    };

    private static void Fill(FreeRewardPopupData d, FreeRewardType type, int num, string description, bool startGame, bool showAdDelay, bool useClose)
    {
        d.rewardType = type;
        d.num = num;
        d.popupDescription = description.Contains("{0}") ? string.Format(CultureInfo.InvariantCulture, description, num) : description;
        d.startGame = startGame;
        d.showAdDelay = showAdDelay;
        d.useCloseBtn = useClose;
    }

    /// <summary>Puts the popup up: by default on the current scene's screens (none, or a controller left from another scene: nothing).</summary>
    public Action ShowPopup = static () =>
    {
        var screens = UIScreenController.Instance;
        if (screens == null || screens.IsDestroyed || screens.Scene != Scene.Current) return;
        if (screens.GetCurrentPopupName() != PopupName) screens.PushPopup(PopupName);
    };

    private void Show() => ShowPopup();

    /// <summary>The popup's get button: pays the prepared reward once, runs its callback. False when nothing was prepared.</summary>
    public bool TakeReward()
    {
        var d = _popupData;
        if (d == null) return false;
        _popupData = null;
        var p = Profile();
        if (d.startGame)
        {
            var item = d.rewardType == FreeRewardType.headstart2000 ? PropType.headstart2000 : PropType.scorebooster;
            p.IncreaseUpgradeAmount(item, d.num);
        }
        else switch (d.rewardType)
        {
            case FreeRewardType.coins: case FreeRewardType.viewcoins: case FreeRewardType.doublecoins: p.amountOfCoins += d.num; break;
            case FreeRewardType.keys: case FreeRewardType.viewkeys: p.amountOfKeys += d.num; break;
        }
        Log.Info($"Free reward taken: {d.rewardType} x{d.num}");
        d.getCallback?.Invoke();
        p.SaveIfDirty();
        if (d.startGame) StartRun();
        return true;
    }

    /// <summary>Closing without taking: a reward that starts a run still starts it.</summary>
    public void Dismiss()
    {
        var d = _popupData;
        _popupData = null;
        if (d != null && d.startGame) StartRun();
    }
}
